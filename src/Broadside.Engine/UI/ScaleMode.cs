namespace Broadside.Engine;

/// <summary>How a <see cref="CanvasScaler"/> sizes its canvas.</summary>
public enum ScaleMode
{
    /// <summary>One canvas unit is one window pixel times <see cref="CanvasScaler.constantScale"/>.</summary>
    ConstantPixelSize,
    /// <summary>The canvas keeps the reference resolution's proportions, scaled to the window.</summary>
    ScaleWithScreenSize,
}
