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
        var shell = root.gameObject.AddComponent<DesktopShell>();
        shell.ui = hud.group;
        shell.pauseButton = hud.pauseButton;
        shell.settingsButton = hud.settingsButton;
        shell.aim = EngineObject.FindObjectOfType<AimController>(true);
        shell.cheatCode = EngineObject.FindObjectOfType<CheatCode>(true);
        var progressGo = new GameObject("LevelProgressController");
        progressGo.transform.SetParent(controllerParent, false);
        shell.levelProgress = progressGo.AddComponent<LevelProgressController>();

        var backdrop = HudBuilder.Image("Backdrop", root.transform, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.04f, 0.09f, 0.72f), null);
        backdrop.rectTransform.Stretch(-400, -400, -400, -400);
        backdrop.raycastTarget = true; // the game under it takes no clicks
        shell.backdrop = backdrop.gameObject;

        var column = HudBuilder.Column("Column", root.transform).transform;

        shell.pausePanel = Panel("PausePanel", column, 800, 720, "PAUSED",
            ButtonItem("Resume", "RESUME", HudBuilder.Go, shell.Resume),
            ButtonItem("Settings", "SETTINGS", HudBuilder.NavyLight, shell.OpenSettings),
            ButtonItem("Quit", "QUIT", HudBuilder.Danger, shell.AskQuit));
        Hint(shell.pausePanel, "Esc or P to resume");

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

        var quitText = new Action<Transform>(panel =>
        {
            var text = HudBuilder.Text("Warning", panel, new(0, -250), new(760, 200),
                "The level you are playing will be lost.\nLevels you have won are kept.", 46, Color.white, new(0.5f, 1f));
            text.bold = false;
        });
        shell.quitPanel = Panel("QuitPanel", column, 860, 760, "QUIT NOW?",
            ButtonItem("Stay", "KEEP PLAYING", HudBuilder.Go, shell.Back),
            ButtonItem("QuitNow", "QUIT", HudBuilder.Danger, shell.QuitNow));
        quitText(shell.quitPanel.transform);
        ShiftItems(shell.quitPanel, -220);

        shell.privacyPanel = Panel("PrivacyPanel", column, 940, 860, "PRIVACY POLICY",
            ButtonItem("Copy", "COPY ADDRESS", HudBuilder.NavyLight, shell.CopyPrivacyAddress),
            ButtonItem("Close", "CLOSE", HudBuilder.Go, shell.Back));
        var privacy = shell.privacyPanel.transform;
        var intro = HudBuilder.Text("Intro", privacy, new(0, -200), new(860, 80), "No browser could open the page. Its address:", 40, s_Hint, new(0.5f, 1f));
        intro.bold = false;
        var addressBg = HudBuilder.Image("AddressBg", privacy, new(0.5f, 1f), new(0, -290), new(860, 170), HudBuilder.Ink, s_Row);
        shell.privacyAddress = HudBuilder.Text("Address", addressBg.transform, Vector2.Zero, new(820, 150), "", 40, Color.white);
        shell.privacyAddress.overflow = TextOverflow.Shrink;
        shell.privacyStatus = HudBuilder.Text("Status", privacy, new(0, -470), new(860, 60), "", 38, HudBuilder.Gold, new(0.5f, 1f));
        ShiftItems(shell.privacyPanel, -300);

        shell.saveProblemPanel = Panel("SaveProblemPanel", column, 960, 1000, "SAVED GAME",
            ButtonItem("PlayAnyway", "PLAY ANYWAY", HudBuilder.Go, shell.Back));
        shell.saveProblemText = HudBuilder.Text("Problem", shell.saveProblemPanel.transform, new(0, -200), new(880, 520), "", 42, Color.white, new(0.5f, 1f));
        shell.saveProblemText.bold = false;
        shell.saveProblemText.overflow = TextOverflow.Shrink;
        ShiftItems(shell.saveProblemPanel, -560);

        return shell;
    }

    // ---- panels and their controls ----

    private delegate ShellItem ItemMaker(Transform panel, int index);

    private static ShellPanel Panel(string name, Transform parent, float width, float height, string title, params ItemMaker[] makers)
    {
        var bg = HudBuilder.Image(name, parent, new(0.5f, 0.5f), Vector2.Zero, new(width, height), HudBuilder.Navy, s_Panel);
        bg.raycastTarget = true;
        var rt = bg.transform;
        var mark = HudBuilder.Image("FocusMark", rt, new(0.5f, 1f), Vector2.Zero, new(10, 10), HudBuilder.Gold, s_Row);
        var titleLabel = HudBuilder.Text("Title", rt, new(0, -60), new(width - 80, 120), title, 96, HudBuilder.Gold, new(0.5f, 1f));
        titleLabel.overflow = TextOverflow.Shrink;
        var panel = bg.gameObject.AddComponent<ShellPanel>();
        panel.focusMark = mark.rectTransform;
        panel.items = new ShellItem[makers.Length];
        for (var i = 0; i < makers.Length; i++) panel.items[i] = makers[i](rt, i);
        bg.gameObject.SetActive(false);
        return panel;
    }

    private static void Hint(ShellPanel panel, string text)
    {
        var hint = HudBuilder.Text("Hint", panel.transform, new(0, 36), new(ROW_WIDTH, 60), text, 34, s_Hint, new(0.5f, 0f));
        hint.bold = false;
        hint.overflow = TextOverflow.Shrink;
    }

    /// <summary>Moves a panel's controls down to make room for its text.</summary>
    private static void ShiftItems(ShellPanel panel, float dy)
    {
        foreach (var item in panel.items)
        {
            var rt = item.GetComponent<RectTransform>()!;
            rt.anchoredPosition += new Vector2(0, dy);
        }
    }

    private static float RowY(int index) => -200 - index * ROW_STEP;

    private static ItemMaker ButtonItem(string name, string caption, Color color, Action action) => (panel, index) =>
    {
        var image = HudBuilder.Image(name, panel, new(0.5f, 1f), new(0, RowY(index)), new(600, ROW_HEIGHT), color, s_Pill);
        image.raycastTarget = true;
        var text = HudBuilder.Text("Caption", image.transform, Vector2.Zero, new(560, ROW_HEIGHT - 16), caption, 60, Color.white);
        text.overflow = TextOverflow.Shrink;
        var item = image.gameObject.AddComponent<ShellItem>();
        item.button = image.gameObject.AddComponent<Button>();
        item.onActivate = action;
        return item;
    };

    private static (Image row, ShellItem item) Row(Transform panel, int index, string name, string caption, float labelWidth)
    {
        var row = HudBuilder.Image(name, panel, new(0.5f, 1f), new(0, RowY(index)), new(ROW_WIDTH, ROW_HEIGHT), new Color(0.13f, 0.24f, 0.42f, 0.75f), s_Row);
        row.raycastTarget = true;
        var label = HudBuilder.Text("Label", row.transform, new(32, 0), new(labelWidth, ROW_HEIGHT - 20), caption, 46, Color.white, new(0f, 0.5f));
        label.alignment = TextAnchor.MiddleLeft;
        label.wrap = false;
        label.overflow = TextOverflow.Shrink;
        var item = row.gameObject.AddComponent<ShellItem>();
        item.button = row.gameObject.AddComponent<Button>();
        return (row, item);
    }

    private static ItemMaker SwitchItem(string name, string caption, Func<bool> read, Action flip) => (panel, index) =>
    {
        var (row, item) = Row(panel, index, name, caption, 560);
        var pill = HudBuilder.Image("Value", row.transform, new(1f, 0.5f), new(-24, 0), new(200, 92), ShellItem.OffColor, s_Pill);
        item.valueBackground = pill;
        item.valueText = HudBuilder.Text("ValueText", pill.transform, Vector2.Zero, new(190, 86), "OFF", 50, Color.white);
        item.readOn = read;
        item.readValue = () => read() ? "ON" : "OFF";
        item.onActivate = flip;
        return item;
    };

    private static ItemMaker LevelItem(string name, string caption, Func<float> read, Action<float> write) => (panel, index) =>
    {
        var (row, item) = Row(panel, index, name, caption, 300);
        item.minus = SmallButton(row.transform, "Minus", -330, "-");
        item.plus = SmallButton(row.transform, "Plus", -24, "+");
        var track = HudBuilder.Image("Track", row.transform, new(1f, 0.5f), new(-136, 0), new(170, 34), HudBuilder.Ink, s_Pill);
        var fill = HudBuilder.Image("Fill", track.transform, new(0.5f, 0.5f), Vector2.Zero, new(170, 34), HudBuilder.Gold, s_Pill);
        fill.type = ImageType.Filled;
        item.fill = fill;
        item.valueText = HudBuilder.Text("ValueText", row.transform, new(-440, 0), new(120, 80), "", 44, HudBuilder.Gold, new(1f, 0.5f));
        item.valueText.wrap = false;
        item.readFill = read;
        item.readValue = () => (int)MathF.Round(read() * 100f) + "%";
        item.onAdjust = step => write(read() + step * PlayerSettings.VOLUME_STEP);
        return item;
    };

    private static Button SmallButton(Transform row, string name, float x, string caption)
    {
        var image = HudBuilder.Image(name, row, new(1f, 0.5f), new(x, 0), new(92, 92), HudBuilder.NavyLight, s_Circle);
        image.raycastTarget = true;
        HudBuilder.Text("Caption", image.transform, new(0, 4), new(80, 80), caption, 64, Color.white);
        return image.gameObject.AddComponent<Button>();
    }
}
