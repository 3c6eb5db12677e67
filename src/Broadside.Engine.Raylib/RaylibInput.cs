using System.Numerics;
using System.Text;
using RL = Raylib_cs.Raylib;
using Raylib_cs;

namespace Broadside.Engine.Raylib;

/// <summary>
/// Reads the window's mouse and keyboard into the engine's input frame. Positions are turned to the
/// engine's pixels with the origin at the bottom-left; the engine clamps them to the window. A press and
/// release of the primary button that both fell between two of raylib's polls are found in the X
/// server's own button events (where there is one) and reported as a tap.
/// </summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    private readonly X11ButtonEvents? m_Buttons = X11ButtonEvents.TryOpen();
    private readonly Action<bool> m_OnButton;
    // The server's view of the primary button: down since a press not yet released, whether raylib
    // showed it held at any poll since that press, and a tap found at this poll (told at the next).
    private bool m_ServerDown, m_WindowSawPress, m_HeldNow, m_Tapped;

    public RaylibInput() => m_OnButton = OnServerButton;

    /// <summary>True when quick clicks are read from the X server (Linux on X11).</summary>
    public bool ReadsServerButtons => m_Buttons != null;

    public void Dispose() => m_Buttons?.Dispose();

    private static readonly (KeyCode code, KeyboardKey key)[] s_Keys =
    {
        (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Delete, KeyboardKey.Delete),
        (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
        (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space),
        (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
        (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
        (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
        (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
        (KeyCode.F1, KeyboardKey.F1), (KeyCode.F2, KeyboardKey.F2), (KeyCode.F3, KeyboardKey.F3),
        (KeyCode.F11, KeyboardKey.F11), (KeyCode.F12, KeyboardKey.F12), (KeyCode.BackQuote, KeyboardKey.Grave),
        (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
        (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
        (KeyCode.M, KeyboardKey.M), (KeyCode.P, KeyboardKey.P),
    };

    public void Poll(InputFrame frame)
    {
        var mouse = RL.GetMousePosition();
        frame.pointerPosition = ToEngine(mouse, RL.GetScreenHeight());
        frame.pointerHeld = RL.IsMouseButtonDown(MouseButton.Left);
        if (m_Buttons != null)
        {
            m_HeldNow = frame.pointerHeld;
            // A tap found at the last poll is told at this one. Its press and release can reach this
            // reader before the window has heard of a move that came first (a flick onto a button and a
            // tap between the same two frames); by this poll the window has, so the tap lands where the
            // pointer went and not where it was.
            var tapped = m_Tapped;
            m_Tapped = false;
            if (m_ServerDown) m_WindowSawPress |= m_HeldNow;
            m_Buttons.Drain(m_OnButton);
            // Raw button events come from the device: a click elsewhere is not the game's.
            frame.pointerTapped = tapped && RL.IsCursorOnScreen();
        }
        frame.secondaryHeld = RL.IsMouseButtonDown(MouseButton.Right);
        frame.scrollDelta = RL.GetMouseWheelMove();

        // Typed characters come as code points, one per call, until the queue is empty.
        for (var cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
            AppendCodePoint(frame.typed, cp);

        foreach (var (code, key) in s_Keys)
        {
            if (RL.IsKeyDown(key)) frame.keysHeld.Add(code);
            else frame.keysHeld.Remove(code);
            if (RL.IsKeyPressed(key) || RL.IsKeyPressedRepeat(key)) frame.keysPressed.Add(code);
        }

        // A key pressed and let go between two frames leaves raylib's key state as it was, but it is in
        // raylib's queue of pressed keys: it counts as pressed, and as held for this frame (so a quick
        // Alt+Enter still has its Alt).
        for (var key = RL.GetKeyPressed(); key != 0; key = RL.GetKeyPressed())
        {
            if (!s_ByKey.TryGetValue((KeyboardKey)key, out var code)) continue;
            frame.keysPressed.Add(code);
            frame.keysHeld.Add(code);
        }
    }

    private static readonly Dictionary<KeyboardKey, KeyCode> s_ByKey = BuildByKey();

    private static Dictionary<KeyboardKey, KeyCode> BuildByKey()
    {
        var map = new Dictionary<KeyboardKey, KeyCode>();
        foreach (var (code, key) in s_Keys) map[key] = code;
        return map;
    }

    private void OnServerButton(bool press)
    {
        if (press)
        {
            m_ServerDown = true;
            m_WindowSawPress = m_HeldNow;
            return;
        }
        if (!m_ServerDown) return;
        m_ServerDown = false;
        // Down and up again without raylib ever showing it held: the click fell between two polls.
        if (!m_WindowSawPress && !m_HeldNow) m_Tapped = true;
    }

    /// <summary>raylib's top-left pixel coordinates to the engine's bottom-left ones.</summary>
    internal static Vector2 ToEngine(Vector2 topLeft, int windowHeight) => new(topLeft.X, windowHeight - 1 - topLeft.Y);

    internal static void AppendCodePoint(StringBuilder sb, int codePoint)
    {
        // Control characters are keys, not text; invalid code points are dropped.
        if (codePoint < 0x20 || codePoint == 0x7F || !Rune.IsValid(codePoint)) return;
        var rune = new Rune(codePoint);
        Span<char> buf = stackalloc char[2];
        var n = rune.EncodeToUtf16(buf);
        sb.Append(buf[..n]);
    }
}
