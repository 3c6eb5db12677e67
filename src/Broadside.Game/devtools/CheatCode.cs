namespace Broadside.Modules;

/// <summary>
/// The developer menu, the one type the rest of the game talks to. Hidden until the corner gesture
/// (<see cref="CornerTapGesture"/>) or, on a desktop, F12 or the backquote key (which close it again,
/// as Escape does); asks once per run for
/// the password (<see cref="PasswordGate"/>); then lists the entries that controllers register at
/// start-up (<see cref="CheatCodeRegistry"/>), drawn by <see cref="CheatCodeLayout"/> over the game,
/// with short messages at the foot of the screen (<see cref="CheatToast"/>). While it is open the UI
/// input dispatcher is off and the GUI keeps the pointer, so nothing reaches the HUD behind it.
/// </summary>
public class CheatCode : Behaviour
{
    public const string SHOW_REPORTER = BuiltInCheats.SHOW_REPORTER;
    public const string SHOW_FPS = BuiltInCheats.SHOW_FPS;
    public const string HIDE_FPS = BuiltInCheats.HIDE_FPS;
    public const string TOGGLE_DEBUG_LOG = BuiltInCheats.TOGGLE_DEBUG_LOG;
    public const string TIME_SCALE = BuiltInCheats.TIME_SCALE;

    /// <summary>Lines of the log kept for the in-game log viewer.</summary>
    public const int LOG_LINES_KEPT = 2000;

    [SerializeField] private ShowCheatCodeState m_ShowCheatCodeState = ShowCheatCodeState.Hide;

    /// <summary>Run when the menu or the prompt opens from hidden.</summary>
    public List<Action> onCheatCodeOpen = new();

    /// <summary>Run whenever the menu is hidden.</summary>
    public List<Action> onCheatCodeClose = new();

    /// <summary>Run on every state change, also one to the same state.</summary>
    public List<Action> onCheatCodeStateChange = new();

    [NonSerialized] private CheatCodeRegistry? m_Registry;
    [NonSerialized] private readonly CornerTapGesture m_Gesture = new();
    [NonSerialized] private readonly PasswordGate m_Gate = new();
    [NonSerialized] private readonly CheatCodeLayout m_Layout = new();
    [NonSerialized] private readonly CheatToast m_Toast = new();
    [NonSerialized] private readonly List<CheatCodeParam> m_Shown = new();
    [NonSerialized] private readonly List<Action> m_Running = new();
    private Vector2 m_ScrollviewVector2;
    private string m_InputSearchString = "";
    [NonSerialized] private LogCapture? m_LogCapture;
    [NonSerialized] private Action<CheatCodeParam>? m_RunAction;

    private static int s_FontSize = -1;

    static CheatCode() => ProcessState.Register(static () => s_FontSize = -1);

    /// <summary>
    /// Screen width / 27, fixed the first time it is asked for. In a window wider than a portrait
    /// screen the width is that of the portrait column the HUD uses (height × 9 / 16), so that a
    /// landscape desktop window does not get letters sized for a screen twice as wide.
    /// </summary>
    public static int FontSize => s_FontSize >= 0 ? s_FontSize : s_FontSize = Math.Max(1, Math.Min(Screen.width, Screen.height * 9 / 16) / 27);

    /// <summary>(10, 2) × <see cref="FontSize"/>; its y is the height of a row.</summary>
    public static Vector2 ButtonSize => new(10 * FontSize, 2 * FontSize);

    public ShowCheatCodeState showCheatCodeState => m_ShowCheatCodeState;

    /// <summary>The password was accepted in this run.</summary>
    public bool haveInputPassword => m_Gate.haveInputPassword;

    /// <summary>Consecutive corner taps so far.</summary>
    public int testIndex => m_Gesture.count;

    /// <summary>The log since the menu woke, for the in-game log viewer.</summary>
    public LogCapture? logCapture => m_LogCapture;

    /// <summary>The entries in registration order.</summary>
    public IReadOnlyList<CheatCodeParam> entries => Registry.entries;

    /// <summary>The message at the foot of the screen now; empty when none is shown.</summary>
    public string message => m_Toast.text;

    private CheatCodeRegistry Registry
    {
        get
        {
            if (m_Registry == null)
            {
                m_Registry = new CheatCodeRegistry();
                BuiltInCheats.Register(this);
            }
            return m_Registry;
        }
    }

    protected override void Awake()
    {
        _ = Registry;
        m_LogCapture ??= new LogCapture(LOG_LINES_KEPT);
    }

    protected override void OnDestroy()
    {
        m_LogCapture?.Dispose();
        if (m_ShowCheatCodeState != ShowCheatCodeState.Hide) ToggleEventSystem(true);
    }

    // ---- registration ----

    public CheatCodeParam AddCheatCode(CheatCodeType type, string buttonText) => Registry.Add(type, buttonText);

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

    public void RemoveCheatCodeButtonByName(string buttonText) => Registry.Remove(buttonText);

    public CheatCodeParam? GetCheatCodeParam(string buttonText) => Registry.Get(buttonText);

    // ---- messages ----

    /// <summary>Shows a short message at the foot of the screen (the log is the caller's business).</summary>
    public void ShowMessage(string text) => m_Toast.Show(text);

    /// <summary>A command refused its input: the reason goes to the log as an error and on screen.</summary>
    public void Refuse(string reason)
    {
        Log.Error(reason);
        m_Toast.Show(reason);
    }

    // ---- state ----

    public void SetCheatCodeState(ShowCheatCodeState state) => SetCheatCodeState(state, byKey: false);

    private void SetCheatCodeState(ShowCheatCodeState state, bool byKey)
    {
        var old = m_ShowCheatCodeState;
        m_ShowCheatCodeState = state;
        Run(onCheatCodeStateChange);
        if (state == ShowCheatCodeState.ShowPasswordInput && old != state) m_Gate.Open(byKey);
        if (state == ShowCheatCodeState.Hide)
        {
            m_Gate.Close();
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

    private void Run(List<Action> listeners)
    {
        // a listener may add or remove listeners: run the ones there were when the change happened
        m_Running.Clear();
        m_Running.AddRange(listeners);
        foreach (var listener in m_Running)
        {
            try { listener(); }
            catch (Exception e) { Log.Exception(e, "Cheat menu listener"); }
        }
        m_Running.Clear();
    }

    // ---- opening: the corner gesture and the keys ----

    private bool IsUnlocked => m_Gate.haveInputPassword || Application.isEditor;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F12) || Input.GetKeyDown(KeyCode.BackQuote))
        {
            m_Gesture.Reset();
            if (m_ShowCheatCodeState == ShowCheatCodeState.Hide)
                SetCheatCodeState(IsUnlocked ? ShowCheatCodeState.ShowCheatCode : ShowCheatCodeState.ShowPasswordInput, byKey: true);
            else SetCheatCodeState(ShowCheatCodeState.Hide);
            return;
        }
        if (!Input.GetMouseButtonUp(0)) return;
        var open = m_Gesture.Release(Input.pointerPosition, Screen.width, Screen.height, IsUnlocked);
        if (open.HasValue) SetCheatCodeState(open.Value);
    }

    /// <summary>
    /// Escape closes the prompt or the menu. It is read after every update, so that whatever else reads
    /// Escape this frame (the pause panel) still saw the menu open and left the key to it.
    /// </summary>
    protected override void LateUpdate()
    {
        if (m_ShowCheatCodeState != ShowCheatCodeState.Hide && Input.GetKeyDown(KeyCode.Escape)) SetCheatCodeState(ShowCheatCodeState.Hide);
    }

    /// <summary>
    /// Whether a release at <paramref name="p"/> (pixels from the bottom-left) lies in a corner zone of a
    /// <paramref name="width"/> × <paramref name="height"/> screen.
    /// </summary>
    public static bool IsCornerTap(Vector2 p, int width, int height) => CornerTapGesture.IsCornerTap(p, width, height);

    /// <summary>
    /// Whether a press at <paramref name="p"/> belongs to the corner gesture and not to the game: it lies
    /// in a corner zone while the menu is there and hidden. The game's tap-to-start and its aiming leave
    /// such presses alone, so that counting towards the menu never starts a level or fires a shot.
    /// </summary>
    public static bool ClaimsPress(Vector2 p)
    {
        var menu = ModuleController.cheatCode;
        return menu != null && !menu.IsDestroyed && menu.isActiveAndEnabled
               && menu.m_ShowCheatCodeState == ShowCheatCodeState.Hide
               && CornerTapGesture.IsCornerTap(p, Screen.width, Screen.height);
    }

    // ---- drawing ----

    /// <summary>
    /// A button; true when it was pressed in this pass. A width of 0 becomes the text's width + 50, and
    /// with an x of 0 as well the button is centred.
    /// </summary>
    public bool GuiButton(Rect rect, string text, GUIStyle? style, out Rect outRect) => m_Layout.GuiButton(rect, text, style, out outRect);

    public bool GuiButton(Rect rect, string text, GUIStyle? style = null) => m_Layout.GuiButton(rect, text, style, out _);

    /// <summary>A box tinted <paramref name="color"/>; the background colour is restored afterwards.</summary>
    public void DrawRect(Rect position, Color color, string? content = null) => m_Layout.DrawRect(position, color, content);

    protected override void OnGUI()
    {
        switch (m_ShowCheatCodeState)
        {
            case ShowCheatCodeState.ShowPasswordInput:
                switch (m_Gate.Draw(m_Layout))
                {
                    case PasswordGate.Outcome.Unlocked:
                        m_Toast.Clear();
                        SetCheatCodeState(ShowCheatCodeState.ShowCheatCode);
                        break;
                    case PasswordGate.Outcome.Dismissed:
                        SetCheatCodeState(ShowCheatCodeState.Hide);
                        break;
                    case PasswordGate.Outcome.Refused:
                        m_Toast.Show(PasswordGate.WRONG_PASSWORD);
                        break;
                }
                break;
            case ShowCheatCodeState.ShowCheatCode:
                if (!m_Layout.DrawMenu(ref m_InputSearchString, ref m_ScrollviewVector2, Registry, m_Shown, m_RunAction ??= RunAction))
                    SetCheatCodeState(ShowCheatCodeState.Hide);
                break;
        }
        m_Toast.Draw();
    }

    /// <summary>Runs an entry's action; a failure is logged and shown, and the menu carries on.</summary>
    private void RunAction(CheatCodeParam entry)
    {
        try { entry.action?.Invoke(entry); }
        catch (Exception e) { Refuse($"Cheat '{entry.buttonText}' failed: {e.GetType().Name}: {e.Message}"); }
    }
}
