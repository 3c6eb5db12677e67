using System.Globalization;
using System.Numerics;

namespace Broadside.Modules;

/// <summary>
/// The developer menu. Hidden until a run of taps in the screen corners; asks once per run for the
/// password from the settings; then lists the entries that controllers register at start-up — plain
/// buttons, buttons with text inputs and buttons with a drop-down — filtered by a search text and
/// scrolling. Drawn with the debug GUI over the game; while it is open the UI input dispatcher is off
/// and the GUI keeps the pointer, so nothing reaches the HUD behind it.
/// </summary>
public class CheatCode : Behaviour
{
    public const string SHOW_REPORTER = "Show Reporter";
    public const string SHOW_FPS = "Show FPS";
    public const string HIDE_FPS = "Hide FPS";
    public const string TOGGLE_DEBUG_LOG = "Toggle Debug Log";
    public const string TIME_SCALE = "Time Scale";

    /// <summary>Lines of the log kept for the in-game log viewer.</summary>
    public const int LOG_LINES_KEPT = 2000;

    private const int MAX_SHOWN_OPTIONS = 10;

    [SerializeField] private ShowCheatCodeState m_ShowCheatCodeState = ShowCheatCodeState.Hide;

    /// <summary>Run when the menu or the prompt opens from hidden.</summary>
    public List<Action> onCheatCodeOpen = new();

    /// <summary>Run whenever the menu is hidden.</summary>
    public List<Action> onCheatCodeClose = new();

    /// <summary>Run on every state change, also one to the same state.</summary>
    public List<Action> onCheatCodeStateChange = new();

    private List<CheatCodeParam>? m_CheatCodeParamList;
    private readonly List<CheatCodeParam> m_Shown = new();
    private int m_TestIndex;
    private bool m_HaveInputPassword;
    private Vector2 m_ScrollviewVector2;
    private string m_PasswordInputEditString = "";
    private string m_InputSearchString = "";
    private string? m_Password;
    private LogCapture? m_LogCapture;

    private static int s_FontSize = -1;

    // Tinted boxes: a style whose background is plain white, coloured through the background colour.
    private readonly GUIStyle m_TextureStyle = new() { name = "texture", normal = new GUIStyleState(Color.clear, Color.white) };
    private GUIStyle? m_ButtonStyle;
    private GUIStyle? m_ButtonDropdownSelectedStyle;
    private GUIStyle? m_InputFieldStyle;
    private GUIStyle? m_LabelTextStyle;
    private GUIStyle? m_SearchLabelStyle;
    private GUIStyle? m_InvisibleStyle;
    private GUIStyle? m_MaskStyle;

    static CheatCode() => ProcessState.Register(static () => s_FontSize = -1);

    /// <summary>Screen width / 27, fixed the first time it is asked for.</summary>
    public static int FontSize => s_FontSize >= 0 ? s_FontSize : s_FontSize = Math.Max(1, Screen.width / 27);

    /// <summary>(10, 2) × <see cref="FontSize"/>; its y is the height of a row.</summary>
    public static Vector2 ButtonSize => new(10 * FontSize, 2 * FontSize);

    public ShowCheatCodeState showCheatCodeState => m_ShowCheatCodeState;

    /// <summary>The password was accepted in this run.</summary>
    public bool haveInputPassword => m_HaveInputPassword;

    /// <summary>Consecutive corner taps so far.</summary>
    public int testIndex => m_TestIndex;

    /// <summary>The log since the menu woke, for the in-game log viewer.</summary>
    public LogCapture? logCapture => m_LogCapture;

    /// <summary>The entries in registration order.</summary>
    public IReadOnlyList<CheatCodeParam> entries => List;

    private List<CheatCodeParam> List
    {
        get
        {
            if (m_CheatCodeParamList == null)
            {
                m_CheatCodeParamList = new List<CheatCodeParam>();
                AddBuiltInEntries();
            }
            return m_CheatCodeParamList;
        }
    }

    protected override void Awake()
    {
        _ = List;
        m_LogCapture ??= new LogCapture(LOG_LINES_KEPT);
    }

    protected override void OnDestroy()
    {
        m_LogCapture?.Dispose();
        if (m_ShowCheatCodeState != ShowCheatCodeState.Hide) ToggleEventSystem(true);
    }

    // ---- registration ----

    public CheatCodeParam AddCheatCode(CheatCodeType type, string buttonText)
    {
        RemoveCheatCodeButtonByName(buttonText);
        var param = new CheatCodeParam { type = type, buttonText = buttonText ?? "" };
        List.Add(param);
        return param;
    }

    public void AddCheatCodeButton(string buttonText, Action<CheatCodeParam>? action) =>
        AddCheatCode(CheatCodeType.Button, buttonText).action = action;

    public void AddCheatCodeButtonWithInput(string buttonText, Action<CheatCodeParam>? action, params InputParam[] inputParams)
    {
        var param = AddCheatCode(CheatCodeType.ButtonWithInputText, buttonText);
        param.inputParams = new List<InputParam>(inputParams ?? Array.Empty<InputParam>());
        param.action = action;
    }

    public void AddCheatCodeButtonWithDropdown(string buttonText, Action<CheatCodeParam>? action, List<string> options, int defaultValue)
    {
        var param = AddCheatCode(CheatCodeType.ButtonWithDropdown, buttonText);
        param.dropdownParam = new DropdownParam { options = options ?? new List<string>(), value = defaultValue };
        param.action = action;
    }

    public void RemoveCheatCodeButtonByName(string buttonText) => List.RemoveAll(p => p.buttonText == buttonText);

    public CheatCodeParam? GetCheatCodeParam(string buttonText) => List.Find(p => p.buttonText == buttonText);

    // ---- state ----

    public void SetCheatCodeState(ShowCheatCodeState state)
    {
        var old = m_ShowCheatCodeState;
        m_ShowCheatCodeState = state;
        Run(onCheatCodeStateChange);
        if (state == ShowCheatCodeState.Hide)
        {
            m_PasswordInputEditString = "";
            GUI.ClearKeyboardFocus();
            ToggleEventSystem(true);
            Run(onCheatCodeClose);
        }
        if (old == ShowCheatCodeState.Hide && state != ShowCheatCodeState.Hide)
        {
            ToggleEventSystem(false);
            Run(onCheatCodeOpen);
        }
    }

    /// <summary>Switches the scene's UI input dispatcher (the one that delivers touches to the HUD) on or off.</summary>
    public void ToggleEventSystem(bool toggle)
    {
        var dispatcher = FindObjectOfType<UIInputDispatcher>(true);
        if (dispatcher != null && !dispatcher.IsDestroyed) dispatcher.enabled = toggle;
    }

    private static void Run(List<Action> listeners)
    {
        foreach (var listener in listeners.ToArray())
        {
            try { listener(); }
            catch (Exception e) { Log.Exception(e, "Cheat menu listener"); }
        }
    }

    // ---- the corner gesture ----

    protected override void Update()
    {
        if (!Input.GetMouseButtonUp(0)) return;
        var p = Input.pointerPosition;
        if (!IsCornerTap(p, Screen.width, Screen.height))
        {
            m_TestIndex = 0;
            return;
        }
        var n = m_TestIndex;
        m_TestIndex = n + 1;
        var unlocked = m_HaveInputPassword || Application.isEditor;
        if (n == 2 && unlocked)
        {
            m_TestIndex = 0;
            SetCheatCodeState(ShowCheatCodeState.ShowCheatCode);
        }
        else if (n == 7)
        {
            m_TestIndex = 0;
            SetCheatCodeState(unlocked ? ShowCheatCodeState.ShowCheatCode : ShowCheatCodeState.ShowPasswordInput);
        }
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

    // ---- drawing ----

    private void InitGuiParams()
    {
        if (m_ButtonStyle != null) return;
        var size = FontSize;
        m_ButtonStyle = new GUIStyle(GUI.skin.button) { fontSize = size };
        m_ButtonDropdownSelectedStyle = new GUIStyle(m_ButtonStyle);
        m_ButtonDropdownSelectedStyle.normal.textColor = Color.cyan;
        m_InputFieldStyle = new GUIStyle(GUI.skin.textField) { fontSize = size };
        m_LabelTextStyle = new GUIStyle(GUI.skin.label) { fontSize = size, wordWrap = false, alignment = TextAnchor.MiddleLeft };
        m_LabelTextStyle.normal.textColor = Color.white;
        m_SearchLabelStyle = new GUIStyle(m_LabelTextStyle) { alignment = TextAnchor.MiddleRight };
        m_InvisibleStyle = new GUIStyle { name = "invisible" };
    }

    /// <summary>
    /// A button; true when it was pressed in this pass. A width of 0 becomes the text's width + 50, and
    /// with an x of 0 as well the button is centred.
    /// </summary>
    public bool GuiButton(Rect rect, string text, GUIStyle? style, out Rect outRect)
    {
        InitGuiParams();
        style ??= m_ButtonStyle!;
        if (rect.width == 0)
        {
            rect.width = style.CalcSize(text).X + 50;
            if (rect.x == 0) rect.x = Screen.width / 2 - rect.width / 2;
        }
        outRect = rect;
        return GUI.Button(rect, text, style);
    }

    public bool GuiButton(Rect rect, string text, GUIStyle? style = null) => GuiButton(rect, text, style, out _);

    /// <summary>A box tinted <paramref name="color"/>; the background colour is restored afterwards.</summary>
    public void DrawRect(Rect position, Color color, string? content = null)
    {
        var previous = GUI.backgroundColor;
        GUI.backgroundColor = color;
        GUI.Box(position, content ?? "", m_TextureStyle);
        GUI.backgroundColor = previous;
    }

    /// <summary>An invisible control over <paramref name="rect"/>: presses there belong to the menu and do nothing.</summary>
    private bool Blocker(Rect rect) => GUI.Button(rect, "", m_InvisibleStyle);

    protected override void OnGUI()
    {
        if (m_ShowCheatCodeState == ShowCheatCodeState.Hide) return;
        InitGuiParams();
        if (m_ShowCheatCodeState == ShowCheatCodeState.ShowPasswordInput) DrawPasswordInput();
        else DrawCheatCode();
    }

    private void DrawPasswordInput()
    {
        float w = Screen.width, h = Screen.height;
        var r = ButtonSize.Y;
        Blocker(new Rect(0, 0, w, 0.25f * h));

        var previous = GUI.backgroundColor;
        GUI.backgroundColor = Color.clear;
        var dismissed = GUI.Button(new Rect(0, 0.25f * h, w, 0.75f * h), "", m_ButtonStyle);
        GUI.backgroundColor = previous;
        if (dismissed)
        {
            SetCheatCodeState(ShowCheatCodeState.Hide);
            return;
        }

        var width = Screen.width;
        var fieldRect = new Rect((width - width / 2) * 0.5f, 50, width / 2, 300);
        m_PasswordInputEditString = MaskedTextField(fieldRect, m_PasswordInputEditString);
        if (PasswordMatches(m_PasswordInputEditString))
        {
            m_HaveInputPassword = true;
            m_PasswordInputEditString = "";
            GUI.ClearKeyboardFocus();
            SetCheatCodeState(ShowCheatCodeState.ShowCheatCode);
            return;
        }

        if (GuiButton(new Rect(0, 50 + 300 + 0.5f * r, 0, r), "Send")) SetCheatCodeState(ShowCheatCodeState.Hide);
    }

    /// <summary>
    /// A text field that shows one '*' per typed character. The field itself is drawn with its text
    /// invisible (it edits only at its end, so the real text follows the masked one: the stars still
    /// there keep their characters, anything after them was typed now) and the stars are drawn over it.
    /// </summary>
    private string MaskedTextField(Rect rect, string text)
    {
        var mask = new string('*', text.Length);
        var previous = GUI.contentColor;
        GUI.contentColor = Color.clear;
        var edited = GUI.TextField(rect, mask, m_InputFieldStyle!);
        GUI.contentColor = previous;
        var kept = 0;
        while (kept < edited.Length && kept < mask.Length && edited[kept] == '*') kept++;
        text = text[..kept] + edited[kept..];
        m_MaskStyle ??= new GUIStyle(m_InputFieldStyle!) { normal = new GUIStyleState(m_InputFieldStyle!.focused.textColor, Color.clear) };
        GUI.Label(rect, new string('*', text.Length) + (GUI.hasKeyboardFocus && ((int)(Time.unscaledTime * 2f) & 1) == 0 ? "|" : ""), m_MaskStyle);
        return text;
    }

    private bool PasswordMatches(string typed)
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

    private void DrawCheatCode()
    {
        float w = Screen.width, h = Screen.height;
        var r = ButtonSize.Y;
        DrawRect(new Rect(0, 0, w, h), new Color(0, 0, 0, 0.5f));
        Blocker(new Rect(0, 0, w, h));

        if (GuiButton(new Rect(20, 20, 0, r), "Close"))
        {
            SetCheatCodeState(ShowCheatCodeState.Hide);
            return;
        }
        m_InputSearchString = GUI.TextField(new Rect(w - 320, 20, 300, r), m_InputSearchString, m_InputFieldStyle!);
        GUI.Label(new Rect(w - 470, 20, 150, r), "Search", m_SearchLabelStyle);

        GUI.skin.verticalScrollbar.fixedWidth = 0.05f * w;

        m_Shown.Clear();
        var search = m_InputSearchString;
        foreach (var entry in List)
        {
            if (search.Length == 0 || entry.buttonText.Contains(search, StringComparison.OrdinalIgnoreCase)) m_Shown.Add(entry);
        }
        var n = m_Shown.Count;

        var top = h - 0.9f * h;
        m_ScrollviewVector2 = GUI.BeginScrollView(new Rect(0, top, w, 0.9f * h), m_ScrollviewVector2,
            new Rect(0, top, w, Math.Max(0.9f * h, 1.2f * r * (n + 7))));
        for (var i = 0; i < n; i++)
        {
            var y = top + 1.2f * r * i;
            var entry = m_Shown[i];
            switch (entry.type)
            {
                case CheatCodeType.Button:
                    if (GuiButton(new Rect(0, y, 0, r), entry.buttonText)) RunAction(entry);
                    break;
                case CheatCodeType.ButtonWithInputText:
                    DrawInputEntry(entry, y, r);
                    break;
                case CheatCodeType.ButtonWithDropdown:
                    DrawDropdownEntry(entry, i, y, r);
                    break;
            }
        }
        GUI.EndScrollView();
    }

    private void DrawInputEntry(CheatCodeParam entry, float y, float r)
    {
        var width = Screen.width;
        var inputs = entry.inputParams;
        var edge = inputs.Count > 1 ? width * 2f / 3f : 0.5f * width;
        var pressed = GuiButton(new Rect(edge + 10, y, 0, r), entry.buttonText);
        if (inputs.Count > 0)
        {
            var labelWidths = new int[inputs.Count];
            var sum = 0;
            for (var k = 0; k < inputs.Count; k++)
            {
                labelWidths[k] = (int)m_LabelTextStyle!.CalcSize(inputs[k].label + ": ").X;
                sum += labelWidths[k];
            }
            var f = Math.Min(width / 4, (edge - sum) / inputs.Count);
            var c = edge;
            for (var k = inputs.Count - 1; k >= 0; k--)
            {
                var input = inputs[k];
                c -= f;
                input.value = GUI.TextField(new Rect(c, y, f, r), input.text, m_InputFieldStyle!);
                c -= labelWidths[k];
                if (input.label.Length > 0) GUI.Label(new Rect(c, y, labelWidths[k], r), input.label + ": ", m_LabelTextStyle);
            }
        }
        if (pressed) RunAction(entry);
    }

    private void DrawDropdownEntry(CheatCodeParam entry, int index, float y, float r)
    {
        var width = Screen.width;
        var drop = entry.dropdownParam;
        var widest = 0f;
        foreach (var option in drop.options) widest = Math.Max(widest, m_ButtonStyle!.CalcSize(option).X);
        var d = Math.Clamp(widest, 3 * r, Math.Max(3 * r, 0.45f * width));

        var caption = entry.buttonText + ": ";
        var captionWidth = m_LabelTextStyle!.CalcSize(caption).X;
        GUI.Label(new Rect(width / 2 - captionWidth, y, captionWidth, r), caption, m_LabelTextStyle);

        drop.dropdownRect = new Rect(width / 2, y, d, r);
        if (GUI.Button(drop.dropdownRect, drop.isShowOption ? "Close" : drop.selected, m_ButtonStyle)) drop.isShowOption = !drop.isShowOption;
        if (!drop.isShowOption) return;

        var h = 0.9f * r;
        var count = drop.options.Count;
        var popup = new Rect(width / 2 - m_ScrollviewVector2.X, y + r - m_ScrollviewVector2.Y, d, Math.Min(MAX_SHOWN_OPTIONS * h, h * count));
        GUI.Window(index, popup, _ =>
        {
            drop.scrollViewVector = GUI.BeginScrollView(new Rect(0, 0, d, popup.height), drop.scrollViewVector, new Rect(0, 0, d, h * count));
            GUI.Box(new Rect(0, 0, d, h * count));
            for (var k = 0; k < count; k++)
            {
                var style = k == drop.value ? m_ButtonDropdownSelectedStyle : m_ButtonStyle;
                if (GUI.Button(new Rect(0, h * k, d, h), drop.options[k], style))
                {
                    drop.isShowOption = false;
                    drop.value = k;
                    RunAction(entry);
                }
            }
            GUI.EndScrollView();
        }, "");
    }

    /// <summary>Runs an entry's action; a failure is logged and the menu carries on.</summary>
    private static void RunAction(CheatCodeParam entry)
    {
        try { entry.action?.Invoke(entry); }
        catch (Exception e) { Log.Error($"Cheat '{entry.buttonText}' failed: {e.GetType().Name}: {e.Message}"); }
    }

    // ---- the built-in entries ----

    private void AddBuiltInEntries()
    {
        AddCheatCodeButton(SHOW_REPORTER, _ =>
        {
            var viewer = GetComponentInChildren<LogViewer>(true);
            if (viewer != null) viewer.Open();
            SetCheatCodeState(ShowCheatCodeState.Hide);
        });

        AddCheatCodeButton(SHOW_FPS, entry =>
        {
            var overlay = GetComponentInChildren<FrameRateOverlay>(true);
            if (overlay == null)
            {
                Log.Warning("Cheat menu: no frame-rate overlay under the menu");
                return;
            }
            var show = !overlay.gameObject.activeSelf;
            overlay.gameObject.SetActive(show);
            entry.buttonText = show ? HIDE_FPS : SHOW_FPS;
        });

        AddCheatCodeButton(TOGGLE_DEBUG_LOG, entry =>
        {
            var all = Log.filterLogType == LogType.Warning;
            Log.filterLogType = all ? LogType.Log : LogType.Warning;
            entry.buttonText = "Debug Log: " + (all ? "enabled" : "disabled");
            Prefs.SetInt(ModuleController.LOG_ENABLED_KEY, all ? 1 : 0);
            Prefs.Save();
        });

        AddCheatCodeButtonWithInput(TIME_SCALE, entry =>
        {
            var text = entry.inputParams[0].text;
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) || !float.IsFinite(scale) || scale < 0)
            {
                Log.Error($"Time Scale: '{text}' is not a speed of 0 or more (1 is normal speed)");
                return;
            }
            Time.timeScale = scale;
        }, new InputParam(2));
    }
}
