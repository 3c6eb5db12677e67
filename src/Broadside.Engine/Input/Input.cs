using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// This frame's input, polled once at the start of the frame. Positions are pixels with the origin at
/// the bottom-left of the window, clamped to the window. Button 0 is the primary pointer (mouse or
/// finger), button 1 the secondary one.
/// </summary>
public static class Input
{
    private static readonly InputFrame s_Frame = new();
    private static bool s_Held, s_PrevHeld, s_SecondaryHeld, s_PrevSecondaryHeld;
    private static Vector2 s_Position, s_PrevPosition;
    private static string s_InputString = "";
    // A tap between two frames is held for one frame and released in the next; a second tap that came
    // meanwhile waits one more frame, so that each tap is a press and a release of its own.
    private static bool s_TapRelease, s_TapWaiting;

    /// <summary>When false the game reads no pointer at all (a tool took it this frame).</summary>
    public static bool pointerBlocked { get; set; }

    public static Vector3 mousePosition => new(s_Position, 0);

    public static Vector2 pointerPosition => s_Position;

    public static Vector2 pointerDelta => s_Position - s_PrevPosition;

    public static string inputString => s_InputString;

    public static float mouseScrollDelta => s_Frame.scrollDelta;

    public static bool GetMouseButtonDown(int button) => button switch
    {
        0 => s_Held && !s_PrevHeld,
        1 => s_SecondaryHeld && !s_PrevSecondaryHeld,
        _ => false,
    };

    public static bool GetMouseButton(int button) => button switch
    {
        0 => s_Held,
        1 => s_SecondaryHeld,
        _ => false,
    };

    public static bool GetMouseButtonUp(int button) => button switch
    {
        0 => !s_Held && s_PrevHeld,
        1 => !s_SecondaryHeld && s_PrevSecondaryHeld,
        _ => false,
    };

    public static bool GetKeyDown(KeyCode key) => s_Frame.keysPressed.Contains(key);

    public static bool GetKey(KeyCode key) => s_Frame.keysHeld.Contains(key);

    /// <summary>The primary pointer as a touch: 1 while held and in the frame it lifts, else 0.</summary>
    public static int touchCount => s_Held || s_PrevHeld ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "No such touch");
        var phase = GetMouseButtonDown(0) ? TouchPhase.Began
            : GetMouseButtonUp(0) ? TouchPhase.Ended
            : pointerDelta != Vector2.Zero ? TouchPhase.Moved
            : TouchPhase.Stationary;
        return new Touch(0, s_Position, pointerDelta, phase);
    }

    /// <summary>Polls the source; the first step of every frame.</summary>
    internal static void BeginFrame(IInputSource? source)
    {
        s_PrevHeld = s_Held;
        s_PrevSecondaryHeld = s_SecondaryHeld;
        s_PrevPosition = s_Position;
        s_Frame.ClearTransient();
        source?.Poll(s_Frame);
        s_Held = PrimaryHeld(s_Frame);
        s_SecondaryHeld = s_Frame.secondaryHeld;
        var max = new Vector2(Math.Max(0, Screen.width - 1), Math.Max(0, Screen.height - 1));
        s_Position = Vector2.Clamp(s_Frame.pointerPosition, Vector2.Zero, max);
        s_InputString = s_Frame.typed.Length == 0 ? "" : s_Frame.typed.ToString();
        pointerBlocked = false;
    }

    private static bool PrimaryHeld(InputFrame frame)
    {
        if (s_TapRelease)
        {
            s_TapRelease = false;
            s_TapWaiting |= frame.pointerTapped;
            return false;
        }
        var tapped = frame.pointerTapped;
        if (s_TapWaiting)
        {
            // The waiting tap goes first; this frame's own waits in turn.
            tapped = true;
            s_TapWaiting = frame.pointerTapped;
        }
        if (tapped && !frame.pointerHeld && !s_PrevHeld)
        {
            s_TapRelease = true;
            return true;
        }
        return frame.pointerHeld;
    }

    internal static void Reset()
    {
        s_TapRelease = s_TapWaiting = false;
        s_Held = s_PrevHeld = s_SecondaryHeld = s_PrevSecondaryHeld = false;
        s_Position = s_PrevPosition = Vector2.Zero;
        s_InputString = "";
        s_Frame.ClearTransient();
        s_Frame.keysHeld.Clear();
        s_Frame.pointerHeld = false;
        s_Frame.secondaryHeld = false;
        s_Frame.pointerPosition = Vector2.Zero;
        pointerBlocked = false;
    }
}
