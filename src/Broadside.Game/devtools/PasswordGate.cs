namespace Broadside.Modules;

/// <summary>
/// The developer menu's password: read from the build's settings (never from code), asked for once
/// per run in a prompt that opens ready for typing. The typed text is checked on every pass — the menu
/// opens as soon as the last character is in — and Enter submits it: a wrong password is refused with a
/// message and the prompt stays for another try. What is typed is shown masked and never logged.
/// </summary>
public sealed class PasswordGate
{
    /// <summary>The control name of the password field, to give it the keyboard when the prompt opens.</summary>
    public const string FIELD_NAME = "CheatCode.password";

    public const string LABEL = "Developer password";
    public const string SEND = "Send";
    public const string WRONG_PASSWORD = "Wrong password";

    /// <summary>How dark the game is behind the prompt.</summary>
    public const float PROMPT_BACKDROP_ALPHA = 0.6f;

    /// <summary>What a pass of the prompt decided.</summary>
    public enum Outcome
    {
        Stay,
        Dismissed,
        Unlocked,
        Refused,
    }

    private string? m_Password;
    private bool m_HaveInputPassword;
    private string m_Edit = "";
    private int m_IgnoreTypingFrame = -1;
    private GUIStyle? m_MaskStyle;
    private GUIStyle? m_LabelStyle;

    /// <summary>The password was accepted in this run (not kept across runs).</summary>
    public bool haveInputPassword => m_HaveInputPassword;

    /// <summary>Characters typed into the prompt so far.</summary>
    public int typedLength => m_Edit.Length;

    /// <summary>
    /// The prompt opens: empty, with the keyboard on its field. When a key opened it, what that key
    /// typed in the same frame (the backquote) is not taken as part of the password.
    /// </summary>
    public void Open(bool byKey)
    {
        m_Edit = "";
        m_IgnoreTypingFrame = byKey ? Time.frameCount : -1;
        GUI.FocusControl(FIELD_NAME);
    }

    public void Close() => m_Edit = "";

    /// <summary>Whether <paramref name="typed"/>, trimmed and in lower case, is the password of the settings.</summary>
    public bool Matches(string typed)
    {
        if (m_Password == null)
        {
            try { m_Password = GameSettings.Current.cheatPassword; }
            catch (SettingsException e)
            {
                // Without readable settings the menu stays locked.
                Log.Error("Cheat menu: " + e.Message);
                m_Password = "";
            }
        }
        return m_Password.Length > 0 && typed.Trim().ToLowerInvariant() == m_Password;
    }

    /// <summary>One pass of the prompt (GUI coordinates from the top-left).</summary>
    public Outcome Draw(CheatCodeLayout layout)
    {
        float w = Screen.width, h = Screen.height;
        var r = CheatCode.ButtonSize.Y;
        var styles = layout.Styles();
        // dimmed behind, so the label and the field read over the HUD
        styles.DrawRect(new Rect(0, 0, w, h), new Color(0, 0, 0, PROMPT_BACKDROP_ALPHA));
        styles.Blocker(new Rect(0, 0, w, 0.25f * h));

        // The lower three quarters dismiss the prompt (drawn first, so the field and Send over it win).
        var previous = GUI.backgroundColor;
        GUI.backgroundColor = Color.clear;
        var dismissed = GUI.Button(new Rect(0, 0.25f * h, w, 0.75f * h), "", styles.buttonStyle);
        GUI.backgroundColor = previous;
        if (dismissed) return Outcome.Dismissed;

        var width = Screen.width;
        var fieldRect = new Rect((width - width / 2) * 0.5f, 50, width / 2, 300);
        m_LabelStyle ??= new GUIStyle(styles.labelStyle) { alignment = TextAnchor.LowerLeft };
        var labelHeight = Math.Min(50f, m_LabelStyle.CalcSize(LABEL).Y);
        GUI.Label(new Rect(fieldRect.x, 50 - labelHeight, Math.Max(fieldRect.width, m_LabelStyle.CalcSize(LABEL).X), labelHeight), LABEL, m_LabelStyle);

        var submitted = GUI.hasKeyboardFocus && Input.GetKeyDown(KeyCode.Return);
        var before = m_Edit;
        m_Edit = MaskedTextField(fieldRect, m_Edit, styles.inputFieldStyle);
        if (m_IgnoreTypingFrame == Time.frameCount) m_Edit = before;
        if (Matches(m_Edit))
        {
            Unlock();
            return Outcome.Unlocked;
        }
        if (submitted)
        {
            m_Edit = "";
            GUI.FocusControl(FIELD_NAME);
            Log.Warning("Cheat menu: wrong password");
            return Outcome.Refused;
        }

        if (styles.GuiButton(new Rect(0, 50 + 300 + 0.5f * r, 0, r), SEND, null, out _)) return Outcome.Dismissed;
        return Outcome.Stay;
    }

    private void Unlock()
    {
        m_HaveInputPassword = true;
        m_Edit = "";
        GUI.ClearKeyboardFocus();
    }

    /// <summary>
    /// A text field that shows one '*' per typed character and a blinking caret while it has the
    /// keyboard. The field itself is drawn with its text invisible (it edits only at its end, so the real
    /// text follows the masked one: the stars still there keep their characters, anything after them
    /// was typed now) and the stars are drawn over it.
    /// </summary>
    private string MaskedTextField(Rect rect, string text, GUIStyle fieldStyle)
    {
        var mask = Stars(text.Length, false);
        var previous = GUI.contentColor;
        GUI.contentColor = Color.clear;
        GUI.SetNextControlName(FIELD_NAME);
        var edited = GUI.TextField(rect, mask, fieldStyle);
        GUI.contentColor = previous;
        var kept = 0;
        while (kept < edited.Length && kept < mask.Length && edited[kept] == '*') kept++;
        if (kept != text.Length || edited.Length != mask.Length) text = text[..kept] + edited[kept..];
        m_MaskStyle ??= new GUIStyle(fieldStyle) { normal = new GUIStyleState(fieldStyle.focused.textColor, Color.clear) };
        var caret = GUI.hasKeyboardFocus && ((int)(Time.unscaledTime * 2f) & 1) == 0;
        GUI.Label(rect, Stars(text.Length, caret), m_MaskStyle);
        return text;
    }

    private readonly Dictionary<int, string> m_Stars = new();

    /// <summary>n stars, with the caret after them when asked; made once per length.</summary>
    private string Stars(int n, bool caret)
    {
        var key = caret ? -1 - n : n;
        if (!m_Stars.TryGetValue(key, out var s)) m_Stars[key] = s = new string('*', n) + (caret ? "|" : "");
        return s;
    }
}
