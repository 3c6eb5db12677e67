/*
 * Builds the whole shell in one pass and returns it wired. Build creates the canvas and the
 * DesktopShell, hands it the HUD buttons and the controllers it reads, then makes the backdrop and
 * five hidden panels. Each panel goes through Panel, which runs a list of ItemMaker delegates
 * against the new background; the row's index alone sets its height on the panel. Panels that
 * carry text are built like the others and then have their controls pushed down by ShiftItems.
 * After that DesktopShell takes over: its stack of open panels decides which one shows, and the
 * delegates stored in each item read and change the live settings.
 */
using Broadside.Modules;

namespace Broadside;

/// <summary>
/// Builds the desktop shell over the HUD: its own canvas, on top of everything, with the backdrop that
/// dims and blocks the game, and the pause, settings, quit and privacy-address panels in the HUD's
/// look. Each panel is a column of keyboard-reachable controls (<see cref="ShellItem"/>).
/// </summary>
public static class ShellBuilder
{
    public const int SORTING_ORDER = 200; // over the consent screen too
    private const float ROW_WIDTH = 860f;
    private const float ROW_HEIGHT = 124f;
    /// <summary>
    /// The step is 18 more than ROW_HEIGHT, and that difference is the gap between rows, so change
    /// the two together.
    /// </summary>
    private const float ROW_STEP = 142f;

    private static readonly Sprite s_Pill = Sprite.Bar("shell-pill");
    private static readonly Sprite s_Panel = Sprite.RoundedPanel(48, "shell-panel");
    private static readonly Sprite s_Row = Sprite.RoundedPanel(28, "shell-row");
    private static readonly Sprite s_Circle = Sprite.Circle("shell-circle");
    private static readonly Color s_Hint = new(0.7f, 0.76f, 0.9f);

    public static DesktopShell Build(HudBuilder.Hud hud, Transform controllerParent)
    {
        var root = RectTransform.Create("Shell");
        var canvas = root.gameObject.AddComponent<Canvas>();
        canvas.sortingOrder = SORTING_ORDER;
        HudBuilder.Scaler(root.gameObject);
        // DesktopShell.Awake adds the click listeners for the HUD's two buttons and skips a button
        // that is null, so both fields have to be filled before Awake runs.
        var shell = root.gameObject.AddComponent<DesktopShell>();
        shell.ui = hud.group;
        shell.pauseButton = hud.pauseButton;
        shell.settingsButton = hud.settingsButton;
        // The shell takes null for either of these. Without the AimController, Space or Enter
        // fires no shot; without the CheatCode, its state no longer holds back the pause and tap
        // keys. Both must therefore exist before Build is called.
        shell.aim = EngineObject.FindObjectOfType<AimController>(true);
        shell.cheatCode = EngineObject.FindObjectOfType<CheatCode>(true);
        // AskQuit reads levelInProgress from this controller. If the reference were missing, Quit
        // would end the game without asking, even in the middle of a level.
        var progressGo = new GameObject("LevelProgressController");
        progressGo.transform.SetParent(controllerParent, false);
        shell.levelProgress = progressGo.AddComponent<LevelProgressController>();

        var backdrop = HudBuilder.Image("Backdrop", root.transform, anchor: Anchor.Centre, at: Vector2.Zero, size: Vector2.Zero, color: new Color(0.02f, 0.04f, 0.09f, 0.72f));
        backdrop.rectTransform.Stretch(-400, -400, -400, -400);
        backdrop.raycastTarget = true; // the game under it takes no clicks
        shell.backdrop = backdrop.gameObject;

        // Added after the backdrop, so the panels lie over the dimming and still take clicks.
        var column = HudBuilder.Column("Column", root.transform).transform;

        shell.pausePanel = Panel("PausePanel", column, 800, 720, "PAUSED",
            ButtonItem("Resume", "RESUME", HudBuilder.Go, shell.Resume),
            ButtonItem("Settings", "SETTINGS", HudBuilder.NavyLight, shell.OpenSettings),
            ButtonItem("Quit", "QUIT", HudBuilder.Danger, shell.AskQuit));
        // The two keys get there by different routes. P calls Resume, which clears the whole
        // stack. Escape calls Back, which removes only the top panel; the pause panel is pushed
        // only onto an empty stack, so removing it also ends the pause.
        Hint(shell.pausePanel, "Esc or P to resume");

        // The fullscreen row reads Screen.fullScreen, the window's real state, and
        // ToggleFullscreen copies that state into the setting. The other rows read PlayerSettings,
        // whose setters save and notify at once, so BACK has nothing to apply. It returns to the
        // pause panel, or to the start screen if the gear opened the settings.
        shell.settingsPanel = Panel("SettingsPanel", column, 960, 1420, "SETTINGS",
            LevelItem("Music", "MUSIC", () => PlayerSettings.musicVolume, v => PlayerSettings.musicVolume = v),
            LevelItem("Effects", "EFFECTS", () => PlayerSettings.effectsVolume, v => PlayerSettings.effectsVolume = v),
            SwitchItem("Mute", "MUTE  (M)", () => PlayerSettings.mute, DesktopShell.ToggleMute),
            SwitchItem("Fullscreen", "FULLSCREEN  (F11)", () => Screen.fullScreen, DesktopShell.ToggleFullscreen),
            SwitchItem("ShowFps", "SHOW FRAME RATE", () => PlayerSettings.showFps, () => PlayerSettings.showFps = !PlayerSettings.showFps),
            SwitchItem("ColorBlindGauge", "COLOUR-BLIND GAUGE", () => PlayerSettings.colorBlindGauge, () => PlayerSettings.colorBlindGauge = !PlayerSettings.colorBlindGauge),
            SwitchItem("ReducedMotion", "GENTLE CAMERA", () => PlayerSettings.reducedMotion, () => PlayerSettings.reducedMotion = !PlayerSettings.reducedMotion),
            ButtonItem("Back", "BACK", HudBuilder.Go, shell.Back));
        Hint(shell.settingsPanel, "Arrows choose and change, Enter switches, Esc goes back");

        // Held as a delegate because the text needs the panel's transform as its parent, and the
        // panel is only made further down.
        var quitText = new Action<Transform>(panel =>
        {
            var text = HudBuilder.Text("Warning", panel, at: new(0, -250), size: new(760, 200), text: "The level you are playing will be lost.\nLevels you have won are kept.", fontSize: 46, color: Color.white, anchor: Anchor.Top);
            text.bold = false;
        });
        // KEEP PLAYING is Back, not Resume: AskQuit pushes this panel over the pause panel, so the
        // player lands there again and the game stays paused.
        shell.quitPanel = Panel("QuitPanel", column, 860, 760, "QUIT NOW?",
            ButtonItem("Stay", "KEEP PLAYING", HudBuilder.Go, shell.Back),
            ButtonItem("QuitNow", "QUIT", HudBuilder.Danger, shell.QuitNow));
        quitText(shell.quitPanel.transform);
        // Makes room for the warning at -250: the rows move from -200 and -342 to -420 and -562.
        ShiftItems(shell.quitPanel, -220);

        shell.privacyPanel = Panel("PrivacyPanel", column, 940, 860, "PRIVACY POLICY",
            ButtonItem("Copy", "COPY ADDRESS", HudBuilder.NavyLight, shell.CopyPrivacyAddress),
            ButtonItem("Close", "CLOSE", HudBuilder.Go, shell.Back));
        var privacy = shell.privacyPanel.transform;
        var intro = HudBuilder.Text("Intro", privacy, at: new(0, -200), size: new(860, 80), text: "No browser could open the page. Its address:", fontSize: 40, color: s_Hint, anchor: Anchor.Top);
        intro.bold = false;
        var addressBg = HudBuilder.Image("AddressBg", privacy, anchor: Anchor.Top, at: new(0, -290), size: new(860, 170), color: HudBuilder.Ink, sprite: s_Row);
        // Left empty here; ShowPrivacyAddress fills it each time the page cannot be opened. The
        // text shrinks because the length of the address is not known in advance.
        shell.privacyAddress = HudBuilder.Text("Address", addressBg.transform, at: Vector2.Zero, size: new(820, 150), text: "", fontSize: 40, color: Color.white);
        shell.privacyAddress.overflow = TextOverflow.Shrink;
        // Holds the result of the last copy. ShowPrivacyAddress clears it, so an earlier "copied"
        // message does not greet the player when the panel opens again.
        shell.privacyStatus = HudBuilder.Text("Status", privacy, at: new(0, -470), size: new(860, 60), text: "", fontSize: 38, color: HudBuilder.Gold, anchor: Anchor.Top);
        ShiftItems(shell.privacyPanel, -300);

        // DesktopShell.Start opens this when the store reports a load problem. With no other panel
        // open, Back empties the stack and unpauses the game.
        shell.saveProblemPanel = Panel("SaveProblemPanel", column, 960, 1000, "SAVED GAME",
            ButtonItem("PlayAnyway", "PLAY ANYWAY", HudBuilder.Go, shell.Back));
        shell.saveProblemText = HudBuilder.Text("Problem", shell.saveProblemPanel.transform, at: new(0, -200), size: new(880, 520), text: "", fontSize: 42, color: Color.white, anchor: Anchor.Top);
        shell.saveProblemText.bold = false;
        shell.saveProblemText.overflow = TextOverflow.Shrink;
        // The text box starts at -200, where the first row would be, and is 520 high. Moving the
        // button by 560 puts it at -760, 40 below the box.
        ShiftItems(shell.saveProblemPanel, -560);

        return shell;
    }

    // ---- panels and their controls ----

    private delegate ShellItem ItemMaker(Transform panel, int index);

    /// <summary>
    /// Takes makers rather than finished items because a control needs the panel as its parent. The
    /// order of the arguments is both the order of the rows from top to bottom and the order of
    /// panel.items.
    /// </summary>
    private static ShellPanel Panel(string name, Transform parent, float width, float height, string title, params ItemMaker[] makers)
    {
        var bg = HudBuilder.Image(name, parent, anchor: Anchor.Centre, at: Vector2.Zero, size: new(width, height), color: HudBuilder.Navy, sprite: s_Panel);
        bg.raycastTarget = true;
        var rt = bg.transform;
        var mark = HudBuilder.Image("FocusMark", rt, anchor: Anchor.Top, at: Vector2.Zero, size: new(10, 10), color: HudBuilder.Gold, sprite: s_Row);
        var titleLabel = HudBuilder.Text("Title", rt, at: new(0, -60), size: new(width - 80, 120), text: title, fontSize: 96, color: HudBuilder.Gold, anchor: Anchor.Top);
        titleLabel.overflow = TextOverflow.Shrink;
        var panel = bg.gameObject.AddComponent<ShellPanel>();
        panel.focusMark = mark.rectTransform;
        panel.items = new ShellItem[makers.Length];
        for (var i = 0; i < makers.Length; i++) panel.items[i] = makers[i](rt, i);
        // Hidden only once its items exist; DesktopShell.Push is what shows it.
        bg.gameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Anchored to the bottom edge and not part of panel.items, so neither the number of rows nor
    /// ShiftItems moves it.
    /// </summary>
    private static void Hint(ShellPanel panel, string text)
    {
        var hint = HudBuilder.Text("Hint", panel.transform, at: new(0, 36), size: new(ROW_WIDTH, 60), text: text, fontSize: 34, color: s_Hint, anchor: Anchor.Bottom);
        hint.bold = false;
        hint.overflow = TextOverflow.Shrink;
    }

    /// <summary>Moves a panel's controls down to make room for its text.</summary>
    private static void ShiftItems(ShellPanel panel, float dy)
    {
        // The move is relative, so a second call on the same panel adds to the first. Title and
        // texts are not items and stay where they are.
        foreach (var item in panel.items)
        {
            var rt = item.GetComponent<RectTransform>()!;
            rt.anchoredPosition += new Vector2(0, dy);
        }
    }

    /// <summary>
    /// Offsets run down from the panel's top: row 0 at -200, row 1 at -342. The eighth settings row
    /// is at -1194 and a ninth would be at -1336, so the panel's height of 1420 has to grow with
    /// the list.
    /// </summary>
    private static float RowY(int index) => -200 - index * ROW_STEP;

    /// <summary>
    /// Calling this builds nothing; it returns a maker that keeps the caption, colour and action
    /// until Panel supplies the parent and index.
    /// </summary>
    private static ItemMaker ButtonItem(string name, string caption, Color color, Action action) => (panel, index) =>
    {
        var image = HudBuilder.Image(name, panel, anchor: Anchor.Top, at: new(0, RowY(index)), size: new(600, ROW_HEIGHT), color: color, sprite: s_Pill);
        image.raycastTarget = true;
        var text = HudBuilder.Text("Caption", image.transform, at: Vector2.Zero, size: new(560, ROW_HEIGHT - 16), text: caption, fontSize: 60, color: Color.white);
        text.overflow = TextOverflow.Shrink;
        var item = image.gameObject.AddComponent<ShellItem>();
        item.button = image.gameObject.AddComponent<Button>();
        item.onActivate = action;
        return item;
    };

    /// <summary>
    /// Returns the row as well as the item, since callers hang their value controls on the row and
    /// then fill in the item's delegates. The label stays on one line and shrinks to labelWidth.
    /// </summary>
    private static (Image row, ShellItem item) Row(Transform panel, int index, string name, string caption, float labelWidth)
    {
        var row = HudBuilder.Image(name, panel, anchor: Anchor.Top, at: new(0, RowY(index)), size: new(ROW_WIDTH, ROW_HEIGHT), color: new Color(0.13f, 0.24f, 0.42f, 0.75f), sprite: s_Row);
        row.raycastTarget = true;
        var label = HudBuilder.Text("Label", row.transform, at: new(32, 0), size: new(labelWidth, ROW_HEIGHT - 20), text: caption, fontSize: 46, color: Color.white, anchor: Anchor.Left);
        label.alignment = TextAnchor.MiddleLeft;
        label.wrap = false;
        label.overflow = TextOverflow.Shrink;
        var item = row.gameObject.AddComponent<ShellItem>();
        item.button = row.gameObject.AddComponent<Button>();
        return (row, item);
    }

    /// <summary>
    /// The flip action takes no value: it inverts whatever is stored. The state is read afresh
    /// through the delegate, so a change made with M or F11 shows after RefreshAll; "OFF" is only
    /// the text it starts with.
    /// </summary>
    private static ItemMaker SwitchItem(string name, string caption, Func<bool> read, Action flip) => (panel, index) =>
    {
        var (row, item) = Row(panel, index, name, caption, 560);
        var pill = HudBuilder.Image("Value", row.transform, anchor: Anchor.Right, at: new(-24, 0), size: new(200, 92), color: ShellItem.OffColor, sprite: s_Pill);
        item.valueBackground = pill;
        item.valueText = HudBuilder.Text("ValueText", pill.transform, at: Vector2.Zero, size: new(190, 86), text: "OFF", fontSize: 50, color: Color.white);
        item.readOn = read;
        item.readValue = () => read() ? "ON" : "OFF";
        item.onActivate = flip;
        return item;
    };

    private static ItemMaker LevelItem(string name, string caption, Func<float> read, Action<float> write) => (panel, index) =>
    {
        // The buttons, bar and percentage are all placed from the right edge, which leaves the
        // label 300 instead of a switch's 560.
        var (row, item) = Row(panel, index, name, caption, 300);
        item.minus = SmallButton(row.transform, "Minus", -330, "-");
        item.plus = SmallButton(row.transform, "Plus", -24, "+");
        var track = HudBuilder.Image("Track", row.transform, anchor: Anchor.Right, at: new(-136, 0), size: new(170, 34), color: HudBuilder.Ink, sprite: s_Pill);
        var fill = HudBuilder.Image("Fill", track.transform, anchor: Anchor.Centre, at: Vector2.Zero, size: new(170, 34), color: HudBuilder.Gold, sprite: s_Pill);
        fill.type = ImageType.Filled;
        item.fill = fill;
        item.valueText = HudBuilder.Text("ValueText", row.transform, at: new(-440, 0), size: new(120, 80), text: "", fontSize: 44, color: HudBuilder.Gold, anchor: Anchor.Right);
        item.valueText.wrap = false;
        // The fill is a fraction from 0 to 1, which the volume getters ensure by clamping what
        // they read.
        item.readFill = read;
        // Rounding before the cast keeps a value a hair under a whole percent from being cut to
        // the one below.
        item.readValue = () => (int)MathF.Round(read() * 100f) + "%";
        // No limit is needed here, because the volume setter clamps and rounds: 0.7 with step +1
        // stores 0.8, and 1.0 with step +1 stays at 1.0 without raising a change.
        item.onAdjust = step => write(read() + step * PlayerSettings.VOLUME_STEP);
        return item;
    };

    /// <summary>
    /// The button comes back with no action of its own; the caller ties it to an item as minus or
    /// plus.
    /// </summary>
    private static Button SmallButton(Transform row, string name, float x, string caption)
    {
        var image = HudBuilder.Image(name, row, anchor: Anchor.Right, at: new(x, 0), size: new(92, 92), color: HudBuilder.NavyLight, sprite: s_Circle);
        image.raycastTarget = true;
        HudBuilder.Text("Caption", image.transform, at: new(0, 4), size: new(80, 80), text: caption, fontSize: 64, color: Color.white);
        return image.gameObject.AddComponent<Button>();
    }
}
