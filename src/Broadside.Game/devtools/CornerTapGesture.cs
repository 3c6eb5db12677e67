namespace Broadside.Modules;

/// <summary>
/// The secret way into the developer menu: releases of the primary pointer in the screen corners,
/// counted in a row. Any other release starts the count again. The third release in a row opens the
/// menu once the password was given (or in the development build); the eighth opens the password
/// prompt, or the menu when it is already unlocked.
/// </summary>
public sealed class CornerTapGesture
{
    /// <summary>Releases in a row that reopen an unlocked menu.</summary>
    public const int UNLOCKED_TAPS = 3;

    /// <summary>Releases in a row that open the password prompt.</summary>
    public const int PROMPT_TAPS = 8;

    private int m_Count;

    /// <summary>Corner releases in a row so far.</summary>
    public int count => m_Count;

    public void Reset() => m_Count = 0;

    /// <summary>
    /// Counts one release at <paramref name="p"/> (pixels from the bottom-left) on a
    /// <paramref name="width"/> × <paramref name="height"/> screen. Returns the state the menu should
    /// go to, or null when the gesture is not complete.
    /// </summary>
    public ShowCheatCodeState? Release(Vector2 p, int width, int height, bool unlocked)
    {
        if (!IsCornerTap(p, width, height))
        {
            m_Count = 0;
            return null;
        }
        var n = m_Count;
        m_Count = n + 1;
        if (n == UNLOCKED_TAPS - 1 && unlocked)
        {
            m_Count = 0;
            return ShowCheatCodeState.ShowCheatCode;
        }
        if (n == PROMPT_TAPS - 1)
        {
            m_Count = 0;
            return unlocked ? ShowCheatCodeState.ShowCheatCode : ShowCheatCodeState.ShowPasswordInput;
        }
        return null;
    }

    /// <summary>
    /// Whether a release at <paramref name="p"/> (pixels from the bottom-left) lies in a corner zone: the
    /// left fifth at the bottom or top fifth, or the right fifth at the top fifth. The bounds themselves
    /// are outside (compared as x × 5 against W so that no rounding moves them).
    /// </summary>
    public static bool IsCornerTap(Vector2 p, int width, int height)
    {
        var x5 = p.X * 5f;
        var y5 = p.Y * 5f;
        var left = x5 < width;
        var right = x5 > 4f * width;
        var bottom = y5 < height;
        var top = y5 > 4f * height;
        return (left && (bottom || top)) || (right && top);
    }
}
