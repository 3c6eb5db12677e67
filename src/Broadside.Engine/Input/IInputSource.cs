namespace Broadside.Engine;

/// <summary>Fills the input frame once per frame: the window's devices, or a test's script.</summary>
public interface IInputSource
{
    /// <summary>
    /// Writes this frame's state into <paramref name="frame"/>. Transient fields (typed text, pressed
    /// keys, scroll) were cleared before the call; persistent ones still hold last frame's values.
    /// </summary>
    void Poll(InputFrame frame);
}
