namespace Broadside.Engine;

/// <summary>Draws the loaded scenes; the window backend implements it. Headless runs have none.</summary>
public interface IRenderer
{
    /// <summary>Draws sky, world, canvases. Called in the frame's drawing step, before the GUI passes.</summary>
    void RenderWorld();

    /// <summary>Called after the GUI passes, to present the frame.</summary>
    void EndFrame();

    /// <summary>
    /// Called instead of <see cref="RenderWorld"/> and <see cref="EndFrame"/> in a frame that is not
    /// drawn (<see cref="GameHost.KeepPicture"/>): the picture presented last stays on the screen.
    /// </summary>
    void KeepPicture() { }
}
