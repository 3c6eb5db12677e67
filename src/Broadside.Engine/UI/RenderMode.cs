namespace Broadside.Engine;

/// <summary>Where a canvas is drawn.</summary>
public enum RenderMode
{
    /// <summary>Over the whole window, in screen pixels divided by the canvas's scale.</summary>
    ScreenSpaceOverlay,
    /// <summary>A rectangle in the 3D world, placed by the canvas object's transform and seen through the main camera.</summary>
    WorldSpace,
}
