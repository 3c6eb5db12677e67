using System.Numerics;

namespace Broadside.Modules;

/// <summary>
/// The in-game log viewer: a full-screen list of the log lines kept since the developer menu woke,
/// coloured by severity, newest at the bottom, with a close button and a clear button. It lives
/// switched off under the menu; "Show Reporter" opens it.
/// </summary>
public class LogViewer : Behaviour
{
    public static readonly Color MessageColor = new(0.92f, 0.92f, 0.92f);
    public static readonly Color WarningColor = new(1f, 0.85f, 0.25f);
    public static readonly Color ErrorColor = new(1f, 0.42f, 0.38f);

    /// <summary>Characters of a line shown; the rest of a long message is cut.</summary>
    public const int MAX_LINE_CHARS = 160;

    private LogCapture? m_Capture;
    private Vector2 m_Scroll;
    private bool m_FollowTail = true;
    private int m_ClearedAtCount;
    private GUIStyle? m_LineStyle;
    private GUIStyle? m_ButtonStyle;
    private GUIStyle? m_TitleStyle;
    private GUIStyle? m_BoxStyle;

    /// <summary>The lines shown: the menu's own capture unless one is set.</summary>
    public LogCapture? capture
    {
        get => m_Capture ?? GetComponentInParent<CheatCode>()?.logCapture;
        set => m_Capture = value;
    }

    public bool isOpen => gameObject.activeInHierarchy;

    public void Open()
    {
        m_FollowTail = true;
        gameObject.SetActive(true);
    }

    public void Close() => gameObject.SetActive(false);

    /// <summary>The lines the viewer shows now (after a clear, only the newer ones).</summary>
    public IReadOnlyList<LogEntry> Lines()
    {
        var all = capture?.Entries ?? Array.Empty<LogEntry>();
        if (m_ClearedAtCount <= 0) return all;
        var skip = Math.Min(m_ClearedAtCount, all.Count);
        return all.Skip(skip).ToArray();
    }

    public static Color ColorOf(LogType type) => type switch
    {
        LogType.Warning => WarningColor,
        LogType.Error or LogType.Exception or LogType.Assert => ErrorColor,
        _ => MessageColor,
    };

    protected override void OnGUI()
    {
        var font = CheatCode.FontSize;
        m_ButtonStyle ??= new GUIStyle(GUI.skin.button) { fontSize = font };
        m_TitleStyle ??= new GUIStyle(GUI.skin.label) { fontSize = font, wordWrap = false, alignment = TextAnchor.MiddleLeft };
        m_LineStyle ??= new GUIStyle(GUI.skin.label) { fontSize = Math.Max(10, font * 3 / 4), wordWrap = false, alignment = TextAnchor.MiddleLeft };

        float w = Screen.width, h = Screen.height;
        var row = ButtonRow(font);
        // The box and a full-screen control under everything keep presses with the viewer.
        m_BoxStyle ??= new GUIStyle(GUI.skin.box) { cornerRadius = 0 };
        GUI.Box(new Rect(0, 0, w, h), "", m_BoxStyle);
        GUI.Button(new Rect(0, 0, w, h), "", GUIStyle.none);

        var lines = Lines();
        GUI.Label(new Rect(20, 20, w * 0.5f, row), $"Log ({lines.Count} lines)", m_TitleStyle);
        // the buttons sit at the bottom, clear of the frame-rate overlay in the top-right corner
        var buttonsY = h - 20 - row;
        if (GUI.Button(new Rect(w - 20 - 3 * row, buttonsY, 3 * row, row), "Close", m_ButtonStyle))
        {
            Close();
            return;
        }
        if (GUI.Button(new Rect(w - 40 - 6 * row, buttonsY, 3 * row, row), "Clear", m_ButtonStyle))
        {
            m_ClearedAtCount = capture?.Entries.Count ?? 0;
            lines = Array.Empty<LogEntry>();
        }

        var lineHeight = m_LineStyle.CalcSize("Ag").Y;
        var view = new Rect(10, 30 + row, w - 20, h - 70 - 2 * row);
        var content = lines.Count * lineHeight;
        var maxScroll = Math.Max(0, content - view.height);
        if (m_FollowTail) m_Scroll.Y = maxScroll;
        var scroll = GUI.BeginScrollView(view, m_Scroll, new Rect(0, 0, view.width - 30, Math.Max(content, view.height)));
        // keep following new lines while the list is scrolled to its end
        m_FollowTail = scroll.Y >= maxScroll - 1;
        m_Scroll = scroll;

        // only the lines in view are drawn
        var first = Math.Max(0, (int)(scroll.Y / lineHeight));
        var last = Math.Min(lines.Count, first + (int)(view.height / lineHeight) + 2);
        var saved = m_LineStyle.normal.textColor;
        for (var i = first; i < last; i++)
        {
            var entry = lines[i];
            m_LineStyle.normal.textColor = ColorOf(entry.Type);
            GUI.Label(new Rect(0, i * lineHeight, view.width - 30, lineHeight), LineText(entry), m_LineStyle);
        }
        m_LineStyle.normal.textColor = saved;
        GUI.EndScrollView();
    }

    private static float ButtonRow(int font) => 2 * font;

    /// <summary>A log line as the viewer shows it: frame, severity and the first line of the message.</summary>
    public static string LineText(LogEntry entry)
    {
        var message = entry.Message;
        var cut = message.IndexOfAny(new[] { '\r', '\n' });
        if (cut >= 0) message = message[..cut] + " …";
        if (message.Length > MAX_LINE_CHARS) message = message[..MAX_LINE_CHARS] + "…";
        var tag = entry.Type switch
        {
            LogType.Warning => "W",
            LogType.Error => "E",
            LogType.Exception => "X",
            LogType.Assert => "A",
            _ => "I",
        };
        return $"[{entry.Frame}] {tag} {message}";
    }
}
