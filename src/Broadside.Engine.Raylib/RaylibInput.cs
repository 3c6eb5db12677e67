using System.Numerics;
using System.Text;
using RL = Raylib_cs.Raylib;
using Raylib_cs;

namespace Broadside.Engine.Raylib;

/// <summary>
/// Reads the window's mouse and keyboard into the engine's input frame. Positions are turned to the
/// engine's pixels with the origin at the bottom-left; the engine clamps them to the window.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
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
