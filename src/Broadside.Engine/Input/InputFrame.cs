using System.Numerics;
using System.Text;

namespace Broadside.Engine;

/// <summary>What an input source reports for one frame. The engine derives presses and releases from it.</summary>
public sealed class InputFrame
{
    /// <summary>Pointer position in pixels, origin at the bottom-left of the window.</summary>
    public Vector2 pointerPosition;

    /// <summary>Primary button (or finger) held down.</summary>
    public bool pointerHeld;

    /// <summary>
    /// The primary button went down and up again since the last frame without <see cref="pointerHeld"/>
    /// ever showing it (a touchpad tap, a quick click between two polls). The engine plays it as a press
    /// in this frame and the release in the next.
    /// </summary>
    public bool pointerTapped;

    /// <summary>Secondary button held down.</summary>
    public bool secondaryHeld;

    /// <summary>Wheel movement this frame, positive away from the user.</summary>
    public float scrollDelta;

    /// <summary>Characters typed this frame.</summary>
    public readonly StringBuilder typed = new();

    /// <summary>Keys that went down this frame (key repeats included).</summary>
    public readonly HashSet<KeyCode> keysPressed = new();

    /// <summary>Keys held down.</summary>
    public readonly HashSet<KeyCode> keysHeld = new();

    public void ClearTransient()
    {
        typed.Clear();
        keysPressed.Clear();
        scrollDelta = 0;
        pointerTapped = false;
    }
}
