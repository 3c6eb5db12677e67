using Broadside.Bench;

namespace Broadside.Tests.Game;

/// <summary>
/// The shipped battle scene played headless with its shipped data: once the level's pools are warm
/// (two turns aimed and fired as the measured one is), the frame thread allocates nothing while the
/// player aims, while the ally's volley flies and lands, and while three enemies fire back.
/// </summary>
public class FrameAllocationTests
{
    [Fact]
    public void Warm_frames_of_aiming_a_volley_and_three_enemies_firing_allocate_nothing()
    {
        var phases = SceneFrames.Measure(byBehaviour: true);

        Assert.All(new[] { ("aiming", phases.Aiming), ("volley", phases.Volley), ("enemies firing", phases.EnemiesFiring) }, phase =>
        {
            var (name, stats) = phase;
            // Each phase was really played: two seconds of aiming, a volley and a whole answer.
            Assert.True(stats.Frames >= 60, $"{name}: only {stats.Frames} frames");
            Assert.True(stats.Bytes == 0, $"{name}: {stats.Bytes} B in {stats.Frames} frames, from:\n" + string.Join("\n", stats.Sources));
        });
        Assert.True(phases.Fires > 0, "the enemies' answer had no fire burning");
    }

    // The battle's own callbacks, which hold every ball's landing (hits, misses and their splashes, the
    // hit effects, the bars and their labels, the fatal hits), the sinkings and the effects' steps.
    // The aim's and the masts' callbacks too (the candidates for the weak point, the faded rigging).
    private static readonly string[] s_Battle = { "BallFlight", "Ship", "HitPoint", "MissLabel", "BallSplash", "ParticleSystem", "AimController", "RiggingFade" };

    [Fact]
    public void A_ten_minute_session_s_volleys_hits_misses_and_sinkings_allocate_nothing_after_the_warm_up()
    {
        // The window's measuring run, headless: a fresh player through consent, start, levels and their ends.
        var session = SceneFrames.MeasureSession(36000);

        Assert.True(session.Shots >= 40, $"only {session.Shots} shots in ten minutes");
        var battle = session.Tally.Entries.Where(e => s_Battle.Contains(e.type.Name)).ToList();
        Assert.True(battle.Count == 0, "the battle allocated:\n" + string.Join("\n", battle.Select(e => $"{e.what} of {e.type.Name}: {e.bytes} B")));
    }
    [Fact]
    public void A_ten_minute_session_s_level_starts_and_ends_allocate_nothing_after_the_warm_up()
    {
        // The levels a fresh player goes through: the gold and level labels set for each new level, its
        // analytics events and play count, a kept ship's first turn, the camera's swing to the win, and at the level's end the
        // reward's coins counting the gold up, the continue button and the way back to the start screen,
        // and the progress saved at the level's end (the first of them too, after the warm-up).
        var session = SceneFrames.MeasureSession(36000);

        static bool LevelFlow((Type type, string what, long bytes) e)
        {
            var owner = e.type.DeclaringType ?? e.type;
            if (owner == typeof(EffectCoinClaim) || owner == typeof(UIController) || owner == typeof(DataController)) return true;
            if (owner == typeof(GameController)) return e.what == EventList.GamePlay.NEW_GAME;
            if (owner == typeof(CameraController)) return e.what == EventList.GamePlay.ENEMY_SHIP_DEAD || e.what == EventList.GamePlay.START_NEW_TURN;
            return false;
        }

        Assert.True(session.Shots >= 40, $"only {session.Shots} shots in ten minutes");
        var made = session.Tally.SelfEntries.Where(LevelFlow).ToList();
        Assert.True(made.Count == 0, "the levels' starts and ends allocated:\n" + string.Join("\n", made.Select(e => $"{e.what} of {e.type}: {e.bytes} B")));
    }
}
