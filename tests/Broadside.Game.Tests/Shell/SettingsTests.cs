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
            Assert.Equal(Row(s.Shell, "Effects"), panel.focus); // the control the mouse used has the keyboard too
            for (var i = Row(s.Shell, "Effects"); i < Row(s.Shell, "ShowFps"); i++) s.Key(KeyCode.DownArrow);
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

/// <summary>The window's place and size across runs, and the fallback when the place is off every monitor.</summary>
public class WindowMemoryTests
{
    private static readonly Rect[] TwoMonitors = { new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024) };

    public static readonly TheoryData<string, Rect?, Rect> Cases = new()
    {
        // never stored: the default size centred on the primary monitor
        { "none", null, new Rect(690, 60, 540, 960) },
        // on the second monitor: kept as it was
        { "second monitor", new Rect(2000, 50, 700, 800), new Rect(2000, 50, 700, 800) },
        // that monitor was unplugged: back to the default, centred on the primary
        { "unplugged", new Rect(3500, 100, 700, 800), new Rect(690, 60, 540, 960) },
        // title bar above every monitor: back to the default
        { "above", new Rect(100, -900, 700, 800), new Rect(690, 60, 540, 960) },
        // partly off the side but its title bar can be grabbed: kept, cut down to the monitor
        { "half off", new Rect(-300, 100, 2400, 2000), new Rect(-300, 100, 1920, 1080) },
        // smaller than the game allows: grown to the minimum
        { "tiny", new Rect(10, 10, 50, 40), new Rect(10, 10, Screen.MinimumWidth, Screen.MinimumHeight) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_remembered_place_is_kept_when_it_can_be_seen_else_the_window_goes_to_the_primary_monitor(string what, Rect? remembered, Rect expected)
    {
        Assert.True(expected == WindowMemory.SanePlacement(remembered, TwoMonitors), what + ": " + WindowMemory.SanePlacement(remembered, TwoMonitors));
    }

    [Fact]
    public void The_default_window_is_cut_down_to_a_small_monitor_keeping_its_shape_as_far_as_the_minimum_allows()
    {
        var r = WindowMemory.SanePlacement(null, new[] { new Rect(0, 0, 1366, 768) });
        Assert.Equal(768 - WindowMemory.MONITOR_MARGIN, r.height);
        Assert.Equal(Math.Max(Screen.MinimumWidth, MathF.Round(r.height * 540f / 960f)), r.width, 0.6f); // never under the minimum
        Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= 1366 && r.yMax <= 768);
    }

    [Fact]
    public void Size_place_and_fullscreen_survive_a_restart()
    {
        using var dir = new TempDir();
        using (var s = new ShellScene(dir.Path))
        {
            s.ToStart();
            Screen.window.SetPlacement(new Rect(120, 80, 900, 700));
            s.Key(KeyCode.F11);
            s.Host.Quit(); // closing the window remembers where it was
        }
        using (var s = new ShellScene(dir.Path))
        {
            Assert.Equal((900, 700), WindowMemory.StartSize());
            WindowMemory.Restore(Screen.window);
            Assert.True(Screen.fullScreen);
            Assert.Equal(new Rect(120, 80, 900, 700), Screen.window.placement);
            s.Key(KeyCode.F11);
            Assert.Equal((900, 700), (Screen.width, Screen.height));
        }
    }
}

/// <summary>The two settings that change how the game looks and moves: the gauge's palette and the gentle camera.</summary>
public class LookAndMotionSettingsTests
{
    [Fact]
    public void The_colour_blind_gauge_reads_blue_to_orange_and_switches_live()
    {
        using var s = new ShellScene();
        s.ToAiming(); // the gauge shows
        var palette = ShellScene.UI.powerBar!.GetComponent<GaugePalette>()!;
        var middle = palette.segments[palette.segments.Length / 2];
        var end = palette.segments[0];
        Assert.True(middle.color.g > middle.color.b && end.color.r > end.color.g, "the shipped gauge: green in the middle, red at the ends");

        PlayerSettings.colorBlindGauge = true;
        s.Host.Step();
        Assert.True(middle.color.b > middle.color.r && middle.color.b > middle.color.g, "full power reads blue");
        Assert.True(end.color.r > end.color.b, "weak power reads orange");
        // the two ends of the scale differ in lightness too, not in hue alone
        static float Luma(Color c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;
        Assert.True(Math.Abs(Luma(end.color) - Luma(middle.color)) > 0.15f);

        PlayerSettings.colorBlindGauge = false;
        s.Host.Step();
        Assert.Equal(GaugePalette.SegmentColor(palette.segments.Length / 2, palette.segments.Length, false), middle.color);
    }

    [Fact]
    public void The_gentle_camera_shortens_the_camera_moves_and_leaves_the_rest_of_the_turn_alone()
    {
        float CannonMove(bool gentle)
        {
            using var s = new ShellScene();
            PlayerSettings.reducedMotion = gentle;
            s.ToStart();
            s.Key(KeyCode.Space);
            s.Until(() => s.Recorder.Count(EventList.GamePlay.READY_ALLY_AIM) > 0, 20, "the camera at the cannon");
            return s.Recorder.LastTime(EventList.GamePlay.READY_ALLY_AIM) - s.Recorder.LastTime(EventList.GamePlay.START_NEW_TURN);
        }
        var normal = CannonMove(false);
        var gentle = CannonMove(true);
        Assert.Equal(normal * CameraData.REDUCED_MOTION_SCALE, gentle, 0.05f);
    }
}
