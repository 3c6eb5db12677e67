namespace Broadside.Engine;

/// <summary>What a camera fills the screen with before it draws the world.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky of <see cref="RenderSettings"/>: a gradient from the horizon colour up to the sky colour.</summary>
    Skybox,

    /// <summary>The camera's background colour, with an enabled <see cref="GradientSky"/> drawn over it.</summary>
    SolidColor,

    /// <summary>Keep the colours drawn so far, clear only depth (a camera drawn on top of another).</summary>
    Depth,

    /// <summary>Clear nothing.</summary>
    Nothing,
}
