using Broadside.Engine;
using Broadside.Engine.Raylib;
using GP = Broadside.EventList.GamePlay;

namespace Broadside.Tests.Game;

/// <summary>
/// The desktop shell in the real window: the keyboard pauses and resumes, the settings open and
/// change, F11 goes fullscreen and back, and the game is drawn at every window shape listed for the
/// game (frames kept under window-frames/ as layout-WxH.png).
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public class ShellWindowTests
{
    private static void Key(GameWindow game, KeyCode key)
    {
        game.Input.PressKey(key);
        game.Frames(2);
    }

    [WindowFact]
    public void Keys_pause_open_the_settings_switch_fullscreen_and_resume_in_the_real_window() => WindowThread.Run(() =>
    {
        using var game = new GameWindow(seed: 4);
        game.Frames(3);
        game.ToStartScreen();
        Key(game, KeyCode.Space);
        game.Until(() => game.Recorder.Count(GP.START_NEW_GAME) == 1, 2, "the level to start");
        game.Frames(30);
        var shell = DesktopShell.current!;

        Key(game, KeyCode.Escape);
        Assert.True(Application.isPaused);
        var time = Time.time;
        game.Frames(60);
        Assert.Equal(time, Time.time);
        GameWindow.AssertNotBlank(game.Capture("pause-panel"), "pause panel");

        Key(game, KeyCode.DownArrow);
        Key(game, KeyCode.Return); // SETTINGS
        Assert.True(shell.settingsPanel!.gameObject.activeInHierarchy);
        GameWindow.AssertNotBlank(game.Capture("settings-panel"), "settings panel");

        Key(game, KeyCode.F11);
        Assert.True(Screen.fullScreen);
        game.Frames(5);
        GameWindow.AssertNotBlank(game.Capture("settings-fullscreen"), "fullscreen");
        Key(game, KeyCode.F11);
        Assert.False(Screen.fullScreen);
        game.Frames(5);
        Assert.Equal((540, 960), (Screen.width, Screen.height));

        Key(game, KeyCode.Escape); // back to the pause panel
        Key(game, KeyCode.Escape); // and on with the game
        Assert.False(Application.isPaused);
        game.Frames(5);
        Assert.True(Time.time > time);
        Assert.Empty(game.Errors);
    });

    [WindowFact]
    public void The_game_is_drawn_whole_at_every_window_shape() => WindowThread.Run(() =>
    {
        using var game = new GameWindow(seed: 5);
        game.Frames(3);
        game.ToStartScreen();
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920), (1280, 720), (1920, 1080), (Screen.MinimumWidth, Screen.MinimumHeight) })
        {
            Screen.window.SetPlacement(new Rect(0, 0, w, h));
            game.Frames(10);
            Assert.Equal((w, h), (Screen.width, Screen.height));
            var frame = game.Capture($"layout-{w}x{h}");
            GameWindow.AssertNotBlank(frame, $"{w}x{h}");
        }
        // and the aiming HUD in a landscape window, the column over the sea
        Screen.window.SetPlacement(new Rect(0, 0, 1920, 1080));
        game.Frames(5);
        Key(game, KeyCode.Space);
        game.Until(() => EngineObject.FindObjectOfType<AimController>()!.CanAim, 20, "aiming");
        game.Frames(20);
        GameWindow.AssertNotBlank(game.Capture("layout-aiming-1920x1080"), "aiming at 1920x1080");
        Assert.Empty(game.Errors);
    });
}
