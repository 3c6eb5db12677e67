namespace Broadside.Modules;

/// <summary>
/// A short message at the foot of the screen, over the developer menu and the game alike: a refused
/// input, a failed download, a wrong password. The text wraps inside its box; the box stays for a few
/// seconds of real time (longer for longer texts) and takes no presses.
/// </summary>
public sealed class CheatToast
{
    /// <summary>Real seconds a message stays, before the extra time for its length.</summary>
    public const float BASE_SECONDS = 3f;

    /// <summary>Extra real seconds per character, so that a long error can be read to its end.</summary>
    public const float SECONDS_PER_CHAR = 0.04f;

    public static readonly Color Background = new(0.12f, 0.05f, 0.05f, 0.95f);

    private string m_Text = "";
    private float m_Until = -1;
    private GUIStyle? m_Style;

    /// <summary>The message shown now; empty when there is none.</summary>
    public string text => isShown ? m_Text : "";

    public bool isShown => m_Until >= 0 && Time.realtimeSinceStartup < m_Until;

    public void Show(string message)
    {
        m_Text = message ?? "";
        m_Until = m_Text.Length == 0 ? -1 : Time.realtimeSinceStartup + BASE_SECONDS + SECONDS_PER_CHAR * m_Text.Length;
    }

    public void Clear() => m_Until = -1;

    /// <summary>Draws the message, if one is up, wrapped to the screen's width.</summary>
    public void Draw()
    {
        if (!isShown) return;
        m_Style ??= new GUIStyle(GUI.skin.box)
        {
            fontSize = Math.Max(10, CheatCode.FontSize * 9 / 10),
            wordWrap = true,
            alignment = TextAnchor.MiddleCenter,
            normal = new GUIStyleState(Color.white, Background),
            padding = new RectOffset(16, 16, 10, 10),
        };
        var width = Screen.width - 2 * CheatCodeLayout.MARGIN;
        var height = Math.Min(m_Style.CalcHeight(m_Text, width), Screen.height * 0.4f);
        GUI.Box(new Rect(CheatCodeLayout.MARGIN, Screen.height - CheatCodeLayout.MARGIN - height - Screen.height * 0.02f, width, height), m_Text, m_Style);
    }
}
