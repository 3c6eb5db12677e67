namespace Broadside.Engine;

/// <summary>The keys the game and its tools read.</summary>
public enum KeyCode
{
    None = 0,
    Backspace,
    Delete,
    Tab,
    Return,
    Escape,
    Space,
    LeftArrow,
    RightArrow,
    UpArrow,
    DownArrow,
    Home,
    End,
    PageUp,
    PageDown,
    F1,
    F2,
    F3,
    F12,
    /// <summary>The key left of 1 on a US layout (` and ~).</summary>
    BackQuote,
    F11,
    KeypadEnter,
    LeftAlt,
    RightAlt,
    LeftShift,
    RightShift,
    M,
    P,
}
