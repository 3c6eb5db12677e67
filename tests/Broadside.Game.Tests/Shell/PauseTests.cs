/*
 * Plays the real scene by keys and taps and checks what a pause freezes, what it leaves running,
 * and how the pause and quit panels are entered and left. ShellScene brings the game to a known
 * point, Until waits for a condition, Recorder counts game events and Log collects errors. Panel
 * buttons are picked by their index in items, so the order of a panel's buttons matters to these
 * tests. KeyboardTests uses the same scene to play a level with keys alone.
 */
using System.Numerics;
using Broadside.Engine;
using GP = Broadside.EventList.GamePlay;

namespace Broadside.Tests.Game;

/// <summary>Pause, the pause panel and quitting, in the real scene headless, driven by keys and taps as a player would.</summary>
public class PauseTests
{
    [Fact]
    public void Escape_stops_the_game_where_it_stands_and_resume_goes_on_as_if_no_time_had_passed()
    {
        using var s = new ShellScene();
        s.ToStart();
        s.Key(KeyCode.Space); // the camera is now gliding to the cannon
        s.Host.StepFrames(20);
        var cam = Pool.Get<GamePlayGroup>().mainCamera!.transform;
        // The key is pressed and a single frame stepped by hand, so the pause has to take hold in
        // that very frame.
        s.Host.Input.PressKey(KeyCode.Escape);
        s.Host.Step();
        Assert.True(Application.isPaused);
        // Sampled once the pause is in force and later compared without tolerance. Real time has
        // to stand still as well as game time, or timers that run on it would go on behind the
        // panel.
        var time = Time.time;
        var real = Time.realtimeSinceStartupAsDouble;
        var frames = Time.frameCount;
        var camAt = cam.position;

        s.Host.StepFrames(300); // five seconds of a paused game
        Assert.Equal(time, Time.time);
        Assert.Equal(real, Time.realtimeSinceStartupAsDouble);
        Assert.Equal(frames + 300, Time.frameCount); // frames go on, time does not
        Assert.Equal(camAt, cam.position);
        Assert.True(s.Shell.pausePanel!.gameObject.activeInHierarchy);
        Assert.True(s.Shell.backdrop!.activeInHierarchy);

        s.Key(KeyCode.Escape);
        Assert.False(Application.isPaused);
        Assert.False(s.Shell.pausePanel.gameObject.activeInHierarchy);
        s.Host.Step();
        Assert.NotEqual(camAt, cam.position); // the glide goes on from where it stopped
        s.Until(() => s.Aim.CanAim, 20, "aiming after the pause");
        Assert.Empty(s.Log.Errors);
    }

    [Fact]
    public void The_debug_GUI_is_drawn_once_a_frame_while_paused_even_across_a_switch_to_fullscreen()
    {
        using var s = new ShellScene();
        s.ToStart();
        PlayerSettings.showFps = true;
        s.Host.StepFrames(40);
        s.Key(KeyCode.Escape);
        s.Host.StepFrames(30);
        s.Key(KeyCode.F11);
        s.Host.StepFrames(5);
        // Two FPS entries would mean that the draw list kept growing while the game stood still. A
        // right edge short of Screen.width - 40 would mean that the box had stayed where the
        // smaller window put it.
        var boxes = new List<Rect>();
        var list = UiSystem.GuiDrawList;
        for (var i = 0; i < list.Count; i++)
            if (list[i].text?.StartsWith("FPS", StringComparison.Ordinal) == true) boxes.Add(list[i].rect);
        Assert.Single(boxes);
        Assert.True(boxes[0].xMax > Screen.width - 40, "the overlay sits at the right of the fullscreen window");
    }

    [Fact]
    public void A_house_advert_countdown_stops_while_paused_and_the_resume_button_and_P_resume()
    {
        using var s = new ShellScene();
        s.ToStart();
        var card = HouseAdCard.Open(AdsEnum.INTERSTITIAL, new HouseAdCardContent { title = "t", text = "b" }, 5f, _ => { }, null);
        s.Host.StepFrames(30);
        s.Key(KeyCode.P);
        // Read after the pause has begun. The 120 frames that follow are two seconds at 60 a
        // second, a large part of the 5 s countdown, so any leak would show.
        var left = card.remainingSeconds;
        s.Host.StepFrames(120);
        Assert.Equal(left, card.remainingSeconds);
        s.Key(KeyCode.P); // P again resumes from the pause panel
        Assert.False(Application.isPaused);

        s.Key(KeyCode.Escape);
        Assert.True(Application.isPaused);
        s.Tap(s.Shell.pausePanel!.items[0].button!); // RESUME
        Assert.False(Application.isPaused);
        s.Host.StepFrames(30);
        Assert.True(card.remainingSeconds < left);
    }

    /// <summary>
    /// Getting the focus back does not lift the pause; that takes a deliberate resume. The host's
    /// option is switched on here before the focus is taken away.
    /// </summary>
    [Fact]
    public void Losing_focus_pauses_when_the_host_asks_for_it_and_coming_back_leaves_the_panel_up()
    {
        using var s = new ShellScene();
        s.ToStart();
        s.Host.PauseOnFocusLoss = true;
        s.Host.SetFocus(false);
        s.Host.Step();
        Assert.True(Application.isPaused);
        Assert.True(s.Shell.pausePanel!.gameObject.activeInHierarchy);
        s.Host.SetFocus(true);
        s.Host.StepFrames(3);
        Assert.True(Application.isPaused);
        s.Key(KeyCode.Return); // RESUME has the keyboard
        Assert.False(Application.isPaused);
    }

    [Fact]
    public void Quit_mid_level_asks_once_and_at_the_start_screen_quits_at_once()
    {
        // Two separate scenes, because the first one has quit by the end of its block. Mid-level,
        // QUIT leads to a second panel whose item 1 confirms; at the start screen the same button
        // ends the game directly.
        using (var s = new ShellScene())
        {
            s.ToAiming();
            Assert.True(s.Shell.pauseButton!.gameObject.activeInHierarchy);
            s.Tap(s.Shell.pauseButton); // the HUD's pause button
            Assert.True(Application.isPaused);
            s.Tap(s.Shell.pausePanel!.items[2].button!); // QUIT
            Assert.True(s.Shell.quitPanel!.gameObject.activeInHierarchy);
            Assert.False(s.Host.HasQuit);
            s.Key(KeyCode.Escape); // back to the pause panel
            Assert.True(s.Shell.pausePanel.gameObject.activeInHierarchy);
            s.Tap(s.Shell.pausePanel.items[2].button!);
            s.Tap(s.Shell.quitPanel.items[1].button!); // QUIT for good
            Assert.True(s.Host.HasQuit);
            // The preference file has to exist by now, so quitting must not skip the save.
            Assert.True(File.Exists(Path.Combine(s.Dir, PreferenceStore.FileName)));
        }
        using (var s = new ShellScene())
        {
            s.ToStart();
            s.Key(KeyCode.Escape);
            // The selection starts on item 0, so two steps down reach item 2, QUIT. A button added
            // above it would shift this path.
            s.Key(KeyCode.DownArrow);
            s.Key(KeyCode.DownArrow);
            s.Key(KeyCode.Return);
            Assert.True(s.Host.HasQuit);
        }
    }
}

/// <summary>Space and Enter tap whatever the screen waits for, in the real scene headless.</summary>
public class KeyboardTests
{
    [Fact]
    public void Space_and_Enter_start_the_level_fire_at_the_marker_and_press_next_or_retry()
    {
        using var s = new ShellScene();
        s.Host.StepFrames(3);
        // Other tests call ToStart to get this far; here the way to the start screen is taken by
        // key as well.
        s.Key(KeyCode.Return); // the consent's accept
        s.Until(() => ShellScene.UI.btnStartPlay!.gameObject.activeInHierarchy && ShellScene.UI.screenInput!.isActiveAndEnabled, 20, "the start screen");
        s.Key(KeyCode.Space);
        Assert.Equal(1, s.Recorder.Count(GP.START_NEW_GAME));
        // The limit of 200 turns makes a level that never ends fail at the assertion after the
        // loop instead of running on.
        for (var turn = 0; turn < 200 && !s.Pilot.IsLevelOver; turn++)
        {
            s.Until(() => s.Aim.CanAim || s.Pilot.IsLevelOver, 60, "a turn");
            // The wait ends on either condition. Once the level is over, the key would no longer
            // fire, and the shot count below would be wrong.
            if (s.Pilot.IsLevelOver) break;
            var shots = s.Recorder.Count(GP.ON_TAP_SHOOT);
            s.Key(KeyCode.KeypadEnter);
            Assert.Equal(shots + 1, s.Recorder.Count(GP.ON_TAP_SHOOT)); // fired where the marker stood
        }
        Assert.True(s.Pilot.IsLevelOver);
        s.Host.StepFrames(30);
        // Counted before the key is pressed, since starting the first level may already have
        // raised this event; the wait below looks for one more.
        var newGames = s.Recorder.Count(GP.NEW_GAME);
        s.Key(KeyCode.Space); // NEXT or RETRY
        s.Until(() => s.Recorder.Count(GP.END_LEVEL_ADS) > 0, 20, "the coin collect");
        // The condition also acts: while it waits, it presses Enter whenever an advert can be
        // closed. Checking PendingFrames keeps it from queueing another press on top of one that
        // has not been used up.
        s.Until(() =>
        {
            // an advert between levels is closed by Enter once it may be
            if (HouseAdCard.Current is { CanClose: true } && s.Host.Input.PendingFrames == 0) s.Host.Input.PressKey(KeyCode.Return);
            return s.Recorder.Count(GP.NEW_GAME) > newGames;
        }, 60, "the next level");
        Assert.Empty(s.Log.Errors);
    }
}
