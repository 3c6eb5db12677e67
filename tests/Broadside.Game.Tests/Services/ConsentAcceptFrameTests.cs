using Broadside.Engine;
using GP = Broadside.EventList.GamePlay;

namespace Broadside.Tests.Game;

/// <summary>
/// A first start in the real scene, the consent panel accepted with a tap as a player does (the tap
/// lands in the middle of a frame): the game wakes in that frame and starts in the next, and neither
/// frame is drawn, so the first picture after the panel is the started battle.
/// </summary>
public class ConsentAcceptFrameTests
{
    [Fact]
    public void The_tap_wakes_the_game_its_start_follows_a_frame_later_and_neither_frame_is_drawn()
    {
        using var game = new RealScene(seed: 3);
        var host = game.Host;
        var bus = EngineObject.FindObjectOfType<EventController>(true)!;
        var consent = EngineObject.FindObjectOfType<ConsentController>()!;
        host.StepFrames(5);
        Assert.True(consent.IsWaitingForAccept);

        host.Input.Tap(HudFixture.CenterOf(consent.btnAccept!));
        Assert.True(host.RunUntil(() => !consent.IsWaitingForAccept, 1), "the tap never reached the accept button");

        // The frame of the tap: awake, the flag on disk, the panel gone; no start, no picture.
        Assert.True(bus.IsInitialised);
        Assert.False(consent.canvasConsent!.activeSelf);
        Assert.True(PreferenceStore.Open(Prefs.Directory!).HasKey(ConsentMock.IS_ACCEPT_CONSENT));
        Assert.Equal(0, game.Recorder.Count(GP.NEW_GAME));
        Assert.Equal(1, host.KeptPictures);

        // The next frame: the start hooks (the first level is built), still not drawn.
        host.Step();
        Assert.Equal(1, game.Recorder.Count(GP.NEW_GAME));
        Assert.Equal(2, host.KeptPictures);

        // Then the game runs and draws as ever: the start screen comes up.
        host.StepFrames(3);
        Assert.Equal(2, host.KeptPictures);
        Assert.True(host.RunUntil(() => game.Pilot.IsAtStart, 10), "the start screen never opened");
        Assert.Equal(1, game.Recorder.Count(GP.NEW_GAME));
        Assert.Empty(game.Log.Errors);
    }

    [Fact]
    public void A_later_launch_passes_straight_through_with_every_frame_drawn()
    {
        using var dir = new TempDir();
        using (var first = new RealScene(seed: 3, dataDir: dir.Path)) first.ToStartScreen();

        using var again = new RealScene(seed: 3, dataDir: dir.Path);
        again.Host.StepFrames(3);
        Assert.Equal(1, again.Recorder.Count(GP.NEW_GAME));
        Assert.Equal(0, again.Host.KeptPictures);
    }
}
