using Broadside.Engine;
using Broadside.Modules;
using GP = Broadside.EventList.GamePlay;

namespace Broadside.Tests.Game;

/// <summary>The settings panel, the keys that reach settings directly, and the settings across a restart.</summary>
public class SettingsTests
{
    private static int Row(DesktopShell shell, string name) =>
        Array.FindIndex(shell.settingsPanel!.items, i => i.gameObject.name == name);

    [Fact]
    public void The_gear_opens_the_settings_the_keyboard_and_the_mouse_change_them_and_a_restart_keeps_them()
    {
        using var dir = new TempDir();
        using (var s = new ShellScene(dir.Path))
        {
            s.ToStart();
            Assert.False(FrameRateOverlay.isShown); // off by default
            Assert.Equal(PlayerSettings.DEFAULT_MUSIC_VOLUME, PlayerSettings.musicVolume);
            s.Tap(s.Shell.settingsButton!);
            var panel = s.Shell.settingsPanel!;
            Assert.True(panel.gameObject.activeInHierarchy);
            Assert.True(Application.isPaused);

            s.Key(KeyCode.RightArrow);                 // music, which has the keyboard: 0.7 -> 0.8
            Assert.Equal(0.8f, PlayerSettings.musicVolume);
            Assert.Equal("80%", panel.items[0].valueText!.text);
            s.Tap(panel.items[Row(s.Shell, "Effects")].minus!); // effects by the mouse: 0.8 -> 0.7
            Assert.Equal(0.7f, PlayerSettings.effectsVolume, 4);
            for (var i = 0; i < Row(s.Shell, "ShowFps"); i++) s.Key(KeyCode.DownArrow);
            s.Key(KeyCode.Space);
            Assert.True(PlayerSettings.showFps);
            Assert.Equal("ON", panel.items[Row(s.Shell, "ShowFps")].valueText!.text);
            s.Tap(panel.items[Row(s.Shell, "ColorBlindGauge")].button!);
            s.Tap(panel.items[Row(s.Shell, "ReducedMotion")].button!);
            s.Key(KeyCode.M);
            Assert.True(PlayerSettings.mute);
            Assert.Equal("ON", panel.items[Row(s.Shell, "Mute")].valueText!.text);

            s.Key(KeyCode.Escape); // leaving the settings saves them and, opened from the gear, resumes
            Assert.False(Application.isPaused);
            Assert.False(panel.gameObject.activeInHierarchy);
            Assert.Empty(s.Log.Errors);
        }
        using (var s = new ShellScene(dir.Path))
        {
            s.ToStart();
            Assert.Equal(0.8f, PlayerSettings.musicVolume);
            Assert.Equal(0.7f, PlayerSettings.effectsVolume, 4);
            Assert.True(PlayerSettings.mute);
            Assert.True(PlayerSettings.showFps);
            Assert.True(FrameRateOverlay.isShown);
            Assert.True(PlayerSettings.colorBlindGauge);
            Assert.True(PlayerSettings.reducedMotion);
            // the settings are plain keys beside the progress, not inside it
            Assert.Equal(1, Prefs.GetInt(PlayerSettings.SHOW_FPS));
        }
    }

    [Fact]
    public void F11_and_Alt_Enter_switch_fullscreen_and_the_setting_follows()
    {
        using var s = new ShellScene();
        s.ToStart();
        s.Key(KeyCode.F11);
        Assert.True(Screen.fullScreen);
        Assert.True(PlayerSettings.fullscreen);
        Assert.Equal(1920, Screen.width);
        s.Host.Input.PressKey(KeyCode.Return, KeyCode.LeftAlt);
        s.Host.StepFrames(2);
        Assert.False(Screen.fullScreen);
        Assert.False(PlayerSettings.fullscreen);
        Assert.Equal(540, Screen.width);
        Assert.True(s.Shell.ui!.btnStartPlay!.gameObject.activeInHierarchy); // Alt+Enter did not also start the game
    }

    [Theory]
    [InlineData(float.NaN, 0.7f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(0.333f, 0.33f)]
    public void Volumes_are_kept_between_0_and_1_and_a_bad_value_changes_nothing(float value, float expected)
    {
        using var s = new ShellScene();
        PlayerSettings.musicVolume = value;
        Assert.Equal(expected, PlayerSettings.musicVolume, 4);
        // a stored value out of range reads back in range
        Prefs.SetFloat(PlayerSettings.EFFECTS_VOLUME, value);
        Assert.InRange(PlayerSettings.effectsVolume, 0f, 1f);
    }

    [Fact]
    public void The_developer_menus_show_fps_and_the_settings_switch_are_one_switch()
    {
        using var f = new MenuFixture();
        var overlay = f.Menu.GetComponentInChildren<FrameRateOverlay>(true)!;
        f.Host.StepFrames(40);
        Assert.Null(f.TextRect(overlay.text)); // off by default: nothing drawn
        PlayerSettings.showFps = true;
        f.Host.StepFrames(2);
        Assert.NotNull(f.TextRect(overlay.text));
    }
}
