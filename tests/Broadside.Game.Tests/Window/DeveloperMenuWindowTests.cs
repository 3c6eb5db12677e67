using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Raylib;
using Broadside.Modules;
using GP = Broadside.EventList.GamePlay;

namespace Broadside.Tests.Game;

/// <summary>
/// The developer menu in the real game in a real window, opened and used as a developer would: the
/// key, the password typed into the prompt, the built-in tools, and corner taps that must not play.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public class DeveloperMenuWindowTests
{
    private static void ToStartScreen(GameWindow game)
    {
        game.ToStartScreen();
        game.Frames(5);
    }

    /// <summary>Where the last frame's GUI drew <paramref name="text"/>, if it did.</summary>
    private static Rect? GuiText(string text)
    {
        Rect? found = null;
        foreach (var c in UiSystem.GuiDrawList.Commands)
            if (c.kind == UiDrawKind.Text && c.text == text) found = c.rect;
        return found;
    }

    private static bool GuiTextStartingWith(string prefix)
    {
        foreach (var c in UiSystem.GuiDrawList.Commands)
            if (c.kind == UiDrawKind.Text && c.text != null && c.text.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Clicks the GUI control showing <paramref name="text"/>.</summary>
    private static void Click(GameWindow game, string text)
    {
        var rect = GuiText(text);
        Assert.True(rect.HasValue, $"'{text}' is not on screen");
        game.Input.Tap(new Vector2(rect!.Value.center.X, Screen.height - rect.Value.center.Y));
        game.Frames(4);
    }

    private static void Tap(GameWindow game, float x, float y)
    {
        game.Input.Tap(new Vector2(x, y));
        game.Frames(4);
    }

    [WindowFact]
    public void F12_opens_a_focused_prompt_and_the_frame_rate_and_log_viewer_show_in_the_game() => WindowThread.Run(() =>
    {
        using var game = new GameWindow(seed: 5);
        ToStartScreen(game);
        var menu = ModuleController.cheatCode!;
        Assert.NotNull(menu);

        // raylib saves a picture on F12 in the folder it opened in: the screenshots folder of the data
        // directory, where each new one is given a name of its own (one stands in for raylib's here).
        var shots = Path.Combine(DataDirectory.Resolve(), "screenshots");
        Assert.True(Directory.Exists(shots));
        File.WriteAllBytes(Path.Combine(shots, "screenshot000.png"), new byte[] { 1 });

        // The key opens the prompt with the keyboard on its field: typing needs no click first.
        game.Input.PressKey(KeyCode.F12);
        game.Frames(2);
        Assert.False(File.Exists(Path.Combine(shots, "screenshot000.png")));
        Assert.NotEmpty(Directory.GetFiles(shots, "broadside-*.png"));
        Assert.Equal(ShowCheatCodeState.ShowPasswordInput, menu.showCheatCodeState);
        Assert.True(GUI.hasKeyboardFocus);
        Assert.NotNull(GuiText(PasswordGate.LABEL));
        game.Input.Type("wrongpass1");
        game.Frames(2);
        var prompt = game.Capture("dev-menu-prompt");
        GameWindow.AssertNotBlank(prompt, "password prompt");
        Assert.NotNull(GuiText("**********") ?? GuiText("**********|"));

        // Enter submits: a wrong password is refused on screen, the prompt stays ready for another try.
        game.Input.PressKey(KeyCode.Return);
        game.Frames(3);
        Assert.Equal(ShowCheatCodeState.ShowPasswordInput, menu.showCheatCodeState);
        Assert.Equal(PasswordGate.WRONG_PASSWORD, menu.message);
        Assert.True(GUI.hasKeyboardFocus);
        game.Input.Type(GameSettings.Current.cheatPassword);
        game.Input.PressKey(KeyCode.Return);
        game.Frames(3);
        Assert.Equal(ShowCheatCodeState.ShowCheatCode, menu.showCheatCodeState);
        Assert.False(EngineObject.FindObjectOfType<UIInputDispatcher>(true)!.enabled); // the HUD gets no presses behind the menu

        // "Show FPS" shows the overlay over the game once the menu is closed.
        Click(game, CheatCode.SHOW_FPS);
        Assert.NotNull(menu.GetCheatCodeParam(CheatCode.HIDE_FPS));
        Click(game, "Close");
        Assert.Equal(ShowCheatCodeState.Hide, menu.showCheatCodeState);
        game.Frames(40); // the overlay's first reading
        Assert.True(GuiTextStartingWith("FPS "), "no frame-rate text over the game");
        var overlay = menu.GetComponentInChildren<FrameRateOverlay>(true)!;
        Assert.True(overlay.framesPerSecond > 0);
        GameWindow.AssertNotBlank(game.Capture("dev-menu-fps"), "frame rate over the game");

        // Unlocked now: three corner taps reopen the menu, and they do not start the level.
        for (var i = 0; i < 3; i++) Tap(game, 10, 10);
        Assert.Equal(ShowCheatCodeState.ShowCheatCode, menu.showCheatCodeState);
        Assert.Equal(0, game.Recorder.Count(GP.START_NEW_GAME));

        // "Show Reporter" closes the menu and opens the log viewer over the game.
        Click(game, CheatCode.SHOW_REPORTER);
        Assert.Equal(ShowCheatCodeState.Hide, menu.showCheatCodeState);
        var viewer = menu.GetComponentInChildren<LogViewer>(true)!;
        Assert.True(viewer.isOpen);
        game.Frames(2);
        Assert.True(GuiTextStartingWith("Log ("), "the log viewer drew no title");
        GameWindow.AssertNotBlank(game.Capture("dev-menu-log-viewer"), "log viewer");
        Click(game, "Close");
        Assert.False(viewer.isOpen);
        Assert.Empty(game.Errors);
    });

    [WindowFact]
    public void Corner_taps_neither_start_the_level_nor_fire_but_a_tap_elsewhere_does() => WindowThread.Run(() =>
    {
        using var game = new GameWindow(seed: 9);
        ToStartScreen(game);
        int w = Screen.width, h = Screen.height;

        // Every corner zone, on the start screen: the gesture counts them, the game does not start.
        Tap(game, 10, 10);
        Tap(game, 10, h - 10);
        Tap(game, w - 10, h - 10);
        Assert.Equal(3, ModuleController.cheatCode!.testIndex);
        Assert.Equal(0, game.Recorder.Count(GP.START_NEW_GAME));
        Assert.True(game.Pilot.IsAtStart);

        // A tap in the middle starts the level (and restarts the count).
        Tap(game, w / 2f, h / 2f);
        Assert.Equal(1, game.Recorder.Count(GP.START_NEW_GAME));
        game.Until(() => game.Pilot.Aim is { CanAim: true } && GameWindow.UI.tapToShoot is { activeInHierarchy: true }, 20, "aiming");
        game.Frames(30);

        // While aiming, a corner tap is no shot: the upgrade offers of the first turn stay.
        Tap(game, 10, 10);
        game.Frames(10);
        Assert.Equal(0, game.Recorder.Count(GP.ON_TAP_SHOOT));
        Assert.True(GameWindow.UI.tapToShoot!.activeInHierarchy);
        Assert.Equal(0, Pool.Get<GamePlayGroup>().ally!.fireTurnCount);
        Assert.Empty(game.Errors);
    });

    [WindowFact]
    public void Set_Level_while_aiming_brings_back_the_start_screen_as_a_fresh_level_start_leaves_it() => WindowThread.Run(() =>
    {
        using var game = new GameWindow(seed: 13);
        ToStartScreen(game);
        game.Frames(60);
        var fresh = CheatLevelResetTests.Fingerprint();
        var menu = ModuleController.cheatCode!;

        Tap(game, Screen.width / 2f, Screen.height / 2f);
        game.Until(() => game.Pilot.Aim is { CanAim: true } && GameWindow.UI.tapToShoot is { activeInHierarchy: true }, 20, "aiming");
        game.Frames(20);

        // The developer opens the menu with the key and the password, types a level and presses the button.
        game.Input.PressKey(KeyCode.F12);
        game.Frames(2);
        game.Input.Type(GameSettings.Current.cheatPassword);
        game.Frames(2);
        Assert.Equal(ShowCheatCodeState.ShowCheatCode, menu.showCheatCodeState);
        var entry = menu.GetCheatCodeParam(CheatCodeController.SET_LEVEL)!;
        Click(game, entry.inputParams[0].text);
        for (var i = 0; i < 4; i++) game.Input.PressKey(KeyCode.Backspace);
        game.Input.Type("3");
        game.Input.PressKey(KeyCode.Return);
        game.Frames(8);
        Assert.Equal("3", entry.inputParams[0].text);
        var menuFrame = game.Capture("dev-menu-open");
        GameWindow.AssertNotBlank(menuFrame, "developer menu");
        Click(game, CheatCodeController.SET_LEVEL);
        Assert.Equal(3, Pool.Get<PlayerSecret>().levelGame);
        Click(game, "Close");

        game.Until(() => game.Pilot.IsAtStart, 10, "the start screen after Set Level");
        game.Frames(90); // the camera's way home
        Assert.Equal(fresh.Where(l => !l.StartsWith("enemy", StringComparison.Ordinal)), CheatLevelResetTests.Fingerprint().Where(l => !l.StartsWith("enemy", StringComparison.Ordinal)));
        Assert.Equal("LEVEL 3", GameWindow.UI.textLevel!.text);
        GameWindow.AssertNotBlank(game.Capture("dev-menu-set-level-start"), "start screen after Set Level");
        Assert.Empty(game.Errors);
    });
}
