using Broadside.Modules;

namespace Broadside;

/// <summary>
/// What a desktop player expects around the game: the pause panel (Escape, P, a lost focus, the pause
/// button), the settings (from the pause panel or the start screen's gear), quitting with a question
/// while a level is in progress, and the keyboard: Space or Enter taps whatever the screen is waiting
/// for, F11 and Alt+Enter switch fullscreen, M mutes. It keeps running while the game is paused, since
/// it is what resumes it. While any panel is open the game stands still.
/// </summary>
public class DesktopShell : Behaviour
{
    public GameObject? backdrop;
    public ShellPanel? pausePanel;
    public ShellPanel? settingsPanel;
    public ShellPanel? quitPanel;
    public ShellPanel? privacyPanel;
    public Label? privacyAddress;
    public Label? privacyStatus;

    /// <summary>Tells the player that the saved game could not be read (its folder could not be), and why.</summary>
    public ShellPanel? saveProblemPanel;
    public Label? saveProblemText;

    /// <summary>The HUD's pause button (shown while playing) and the start screen's gear.</summary>
    public Button? pauseButton;
    public Button? settingsButton;

    public UIGroup? ui;
    public AimController? aim;
    public ConsentController? consent;
    public CheatCode? cheatCode;
    public LevelProgressController? levelProgress;

    public const string COPIED = "Copied to the clipboard";
    public const string NO_CLIPBOARD = "No clipboard here: please type the address";

    [NonSerialized] private readonly List<ShellPanel> m_Open = new();
    [NonSerialized] private string m_PrivacyUrl = "";

    private static DesktopShell? s_Current;

    static DesktopShell() => ProcessState.Register(static () => s_Current = null);

    public DesktopShell() => runWhilePaused = true;

    /// <summary>The shell of the running scene, if it has one.</summary>
    public static DesktopShell? current => s_Current != null && !s_Current.IsDestroyed ? s_Current : null;

    /// <summary>The panel on top, if any.</summary>
    public ShellPanel? openPanel => m_Open.Count > 0 ? m_Open[^1] : null;

    public bool isAnyPanelOpen => m_Open.Count > 0;

    /// <summary>The address shown by the privacy panel.</summary>
    public string privacyUrl => m_PrivacyUrl;

    protected override void Awake()
    {
        s_Current = this;
        pauseButton?.onClick.AddListener(OpenPause);
        settingsButton?.onClick.AddListener(OpenSettings);
        foreach (var p in new[] { pausePanel, settingsPanel, quitPanel, privacyPanel, saveProblemPanel }) Show(p, false);
        Show(backdrop, false);
    }

    protected override void Start()
    {
        // A saved game that could not be read is never a first start in silence: the player is told,
        // before the consent panel or the game, that nothing will be written over it.
        if (Prefs.LoadProblem is { } problem) ShowSaveProblem(problem);
    }

    /// <summary>Opens the panel that says the saved game could not be read, with the store's reason.</summary>
    public void ShowSaveProblem(string problem)
    {
        var text = SAVE_PROBLEM_INTRO + problem + SAVE_PROBLEM_OUTRO;
        if (saveProblemText != null) saveProblemText.text = text;
        Log.Warning("Shown to the player: " + text.Replace('\n', ' '));
        if (openPanel != saveProblemPanel) Push(saveProblemPanel);
    }

    public const string SAVE_PROBLEM_INTRO = "Your saved game could not be read.\n\n";
    public const string SAVE_PROBLEM_OUTRO = "\n\nNothing will be saved over it in this session. Make the folder readable again and restart the game to go on with it.";

    protected override void OnDestroy()
    {
        if (s_Current == this) s_Current = null;
    }

    protected override void OnApplicationQuit()
    {
        WindowMemory.Remember(Screen.window);
        PlayerSettings.Save();
    }

    // ---- panels ----

    public void OpenPause()
    {
        if (m_Open.Count > 0) return;
        Push(pausePanel);
    }

    public void OpenSettings()
    {
        if (openPanel == settingsPanel && settingsPanel != null) return;
        Push(settingsPanel);
    }

    /// <summary>Closes the top panel; the last one closed resumes the game. Leaving the settings saves them.</summary>
    public void Back()
    {
        if (m_Open.Count == 0) return;
        var top = m_Open[^1];
        m_Open.RemoveAt(m_Open.Count - 1);
        Show(top, false);
        if (top == settingsPanel) PlayerSettings.Save();
        if (m_Open.Count > 0) Show(m_Open[^1], true);
        else Close();
    }

    /// <summary>Closes every panel and lets the game go on exactly where it stopped.</summary>
    public void Resume()
    {
        var hadSettings = m_Open.Contains(settingsPanel!);
        foreach (var p in m_Open) Show(p, false);
        m_Open.Clear();
        if (hadSettings) PlayerSettings.Save();
        Close();
    }

    /// <summary>The pause panel's Quit: asks first while a level is being played, else quits.</summary>
    public void AskQuit()
    {
        if (levelProgress != null && levelProgress.levelInProgress && quitPanel != null) Push(quitPanel);
        else QuitNow();
    }

    /// <summary>Saves the settings and the window's place, then ends the game (progress is saved by its quit notice).</summary>
    public void QuitNow()
    {
        WindowMemory.Remember(Screen.window);
        PlayerSettings.Save();
        Log.Message("Quit from the pause panel");
        Application.Quit();
    }

    /// <summary>
    /// The privacy page could not be opened: shows its address with a button that copies it, so the
    /// player can open it in a browser of their own.
    /// </summary>
    public void ShowPrivacyAddress(string url)
    {
        m_PrivacyUrl = url ?? "";
        if (privacyAddress != null) privacyAddress.text = m_PrivacyUrl;
        if (privacyStatus != null) privacyStatus.text = "";
        if (openPanel != privacyPanel) Push(privacyPanel);
    }

    public void CopyPrivacyAddress()
    {
        var ok = Screen.window.SetClipboard(m_PrivacyUrl);
        if (privacyStatus != null) privacyStatus.text = ok ? COPIED : NO_CLIPBOARD;
    }

    private void Push(ShellPanel? panel)
    {
        if (panel == null) return;
        if (m_Open.Count > 0) Show(m_Open[^1], false);
        m_Open.Remove(panel);
        m_Open.Add(panel);
        Show(backdrop, true);
        Show(panel, true);
        Application.SetPaused(true);
    }

    private void Close()
    {
        Show(backdrop, false);
        Application.SetPaused(false);
    }

    // ---- settings the keys reach without the panel ----

    public static void ToggleFullscreen()
    {
        Screen.fullScreen = !Screen.fullScreen;
        PlayerSettings.fullscreen = Screen.fullScreen;
        PlayerSettings.Save();
    }

    public static void ToggleMute()
    {
        PlayerSettings.mute = !PlayerSettings.mute;
        PlayerSettings.Save();
    }

    // ---- the keyboard ----

    protected override void Update()
    {
        // Paused from outside (the window lost its focus): the player finds the pause panel on return.
        if (Application.isPaused && m_Open.Count == 0) Push(pausePanel);
        if (pauseButton != null && ui?.btnStartPlay != null)
        {
            var playing = !ui.btnStartPlay.gameObject.activeInHierarchy && (consent == null || !consent.IsWaitingForAccept);
            if (pauseButton.gameObject.activeSelf != playing) pauseButton.gameObject.SetActive(playing);
        }
        // Text typed into the developer menu is not a command.
        if (GUI.hasKeyboardFocus) return;

        var alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        var enter = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter);
        if (Input.GetKeyDown(KeyCode.F11) || (alt && enter))
        {
            ToggleFullscreen();
            RefreshPanel();
            return;
        }
        if (Input.GetKeyDown(KeyCode.M))
        {
            ToggleMute();
            RefreshPanel();
        }

        var press = enter || Input.GetKeyDown(KeyCode.Space);
        var panel = openPanel;
        if (panel != null)
        {
            var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
            if (Input.GetKeyDown(KeyCode.Escape)) Back();
            else if (Input.GetKeyDown(KeyCode.P) && panel == pausePanel) Resume();
            else if (Input.GetKeyDown(KeyCode.UpArrow) || (shift && Input.GetKeyDown(KeyCode.Tab))) panel.MoveFocus(-1);
            else if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.Tab)) panel.MoveFocus(+1);
            else if (Input.GetKeyDown(KeyCode.LeftArrow)) panel.AdjustFocused(-1);
            else if (Input.GetKeyDown(KeyCode.RightArrow)) panel.AdjustFocused(+1);
            else if (press) panel.ActivateFocused();
            return;
        }

        if (cheatCode != null && cheatCode.showCheatCodeState != ShowCheatCodeState.Hide) return;
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.P)) OpenPause();
        else if (press) TapFocused();
    }

    /// <summary>
    /// Space or Enter: whatever the screen is waiting for — the consent's accept, closing a house
    /// advert that may be closed, NEXT or RETRY, the start screen's tap, or the shot at the marker.
    /// Returns what it did, for the record.
    /// </summary>
    public string TapFocused()
    {
        if (consent != null && consent.IsWaitingForAccept)
        {
            consent.OnClickAccept();
            return "accept";
        }
        var card = HouseAdCard.Current;
        if (card != null) return card.Close() ? "close advert" : "";
        if (ui == null) return "";
        if (Pressable(ui.playNextButton)) { ui.playNextButton!.Press(); return "next"; }
        if (Pressable(ui.playRetryButton)) { ui.playRetryButton!.Press(); return "retry"; }
        var input = ui.screenInput;
        if (input != null && input.isActiveAndEnabled && ui.btnStartPlay != null && ui.btnStartPlay.gameObject.activeInHierarchy)
        {
            TapScreenInput(input);
            return "start";
        }
        if (aim != null && aim.FireAtMarker()) return "fire";
        return "";
    }

    private static bool Pressable(Button? b) => b != null && !b.IsDestroyed && b.gameObject.activeInHierarchy && b.IsInteractable();

    /// <summary>A tap on the tap-anywhere input, as the pointer would give it.</summary>
    private static void TapScreenInput(PointerTrigger input)
    {
        // A key is no corner tap of the developer menu's gesture: it taps the middle of the window.
        var data = new PointerEventData(PointerEventType.PointerDown, new Vector2(Screen.width * 0.5f, Screen.height * 0.5f));
        var entries = input.triggers.ToArray();
        foreach (var e in entries)
        {
            if (e.eventID != PointerEventType.PointerDown) continue;
            e.callback.Invoke(data);
            if (!input.isActiveAndEnabled) return;
        }
    }

    private void RefreshPanel() => openPanel?.RefreshAll();

    private static void Show(Component? c, bool shown)
    {
        if (c != null && !c.IsDestroyed) Show(c.gameObject, shown);
    }

    private static void Show(GameObject? go, bool shown)
    {
        if (go != null && !go.IsDestroyed && go.activeSelf != shown) go.SetActive(shown);
    }
}
