using System.Diagnostics;
using Broadside.Autoplay;
using Broadside.Engine;

namespace Broadside.Bench.Sim;

/// <summary>
/// Plays the real game headless: a fresh process state, player data in a throwaway directory, the
/// shipped settings and design data, the battle scene, and a <see cref="AutoPlayer"/> at the pointer.
/// It watches the log (any error or exception fails the run), counts what is alive at every start
/// screen, and samples memory after <see cref="MemoryCheckpoint"/> levels and at the end.
/// </summary>
public sealed class SimRunner
{
    /// <summary>Game seconds without a new screen or shot after which the game counts as stuck.</summary>
    public const double StuckSeconds = 300;
    /// <summary>Allowed growth of memory between the checkpoint and the end.</summary>
    public const double MemoryTolerance = 0.10;
    public const int MaxErrorsKept = 50;

    private readonly int m_Levels;
    private readonly int m_Seed;
    private readonly double m_Skill;

    public SimRunner(int levels, int seed, double skill)
    {
        if (levels < 1) throw new ArgumentOutOfRangeException(nameof(levels), "at least one level");
        m_Levels = levels;
        m_Seed = seed;
        m_Skill = skill;
    }

    /// <summary>Share of plays on which the player takes the double-shot offer.</summary>
    public double DoubleShot { get; init; } = 0.5;

    /// <summary>Levels after which memory is sampled as the reference for the end of the run.</summary>
    public int MemoryCheckpoint { get; init; } = 50;

    /// <summary>Progress lines (every <see cref="ProgressEvery"/> levels); none when null.</summary>
    public TextWriter? Progress { get; init; }
    public int ProgressEvery { get; init; } = 100;

    /// <summary>Stop at the start screen once the player has reached a level above this one (the balance report's "levels 1 to N").</summary>
    public int? UntilLevel { get; init; }

    /// <summary>Stop when this many plays in a row were lost (the player is stuck on a level); 0 never stops.</summary>
    public int MaxStraightLosses { get; init; }

    /// <summary>Picks among the shipped design data before the scene reads it (tests play each balancing variant and timing set).</summary>
    public Action<GameConfig>? Configure { get; init; }

    /// <summary>Runs before the first frame, after the scene was loaded (tests use it to look at the game).</summary>
    public Action<HeadlessHost, AutoPlayer>? OnReady { get; init; }

    public SimRun Run()
    {
        var run = new SimRun { Seed = m_Seed, Skill = m_Skill };
        m_Stop = false;
        var dataDir = Path.Combine(Path.GetTempPath(), "broadside-sim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var previousProvider = Prefs.DefaultDirectoryProvider;
        Prefs.DefaultDirectoryProvider = () => dataDir;
        var wall = Stopwatch.StartNew();
        HeadlessHost? host = null;
        LogCapture? log = null;
        TurnReferee? referee = null;
        try
        {
            host = new HeadlessHost();
            Prefs.UseDirectory(dataDir);
            log = new LogCapture(capacity: 100_000);
            Broadside.Engine.Random.InitState(m_Seed);
            referee = TurnReferee.OnLiveGame();
            SimScene.Load(Configure);

            var player = new AutoPlayer(host.Input, m_Seed, m_Skill, DoubleShot);
            var capture = log;
            player.StartScreen += ended => OnStartScreen(run, player, capture);
            OnReady?.Invoke(host, player);
            run.StartupSeconds = wall.Elapsed.TotalSeconds;

            while (player.Levels.Count < m_Levels && !host.HasQuit && !m_Stop)
            {
                var frameStart = Stopwatch.GetTimestamp();
                host.Step();
                run.AddFrame(Stopwatch.GetElapsedTime(frameStart).TotalSeconds);
                player.AfterFrame();
                player.Tick();
                if (Time.time - player.LastProgressTime > StuckSeconds)
                {
                    run.Errors.Add($"the game stopped moving at level {Pool.Get<PlayerSecret>().levelGame} " +
                                   $"(play {player.Levels.Count + 1}) while {player.Doing}, for {StuckSeconds:0} s of game time");
                    break;
                }
            }
            if (host.HasQuit && player.Levels.Count < m_Levels) run.Errors.Add("the game quit after " + player.Levels.Count + " levels");

            run.Levels.AddRange(player.Levels);
            TakeTurns(run, referee);
            run.SimSeconds = host.Elapsed;
            CollectErrors(run, log);
            CollectAdverts(run);
            run.CountedInterstitials = Prefs.GetInt(EventCountModule.COUNT_PREFIX + ServicesController.EVENT_SHOW_FULL_AD, 0);
            run.CountedRewarded = Prefs.GetInt(EventCountModule.COUNT_PREFIX + ServicesController.EVENT_SHOW_REWARD_AD, 0);
            run.Analytics = ReadAnalytics(run, dataDir);
            var p = Pool.Get<PlayerSecret>();
            run.FinalGold = p.gold.IntValue();
            run.FinalLevel = p.levelGame;
            run.MemoryAtEnd = MemorySample.Take(player.Levels.Count);
            CheckGrowth(run);
        }
        catch (Exception e)
        {
            // Anything that escapes the frame loop is a fault of the game (or of this harness): report it whole.
            run.Errors.Add("unhandled " + e);
            if (host != null) run.SimSeconds = host.Elapsed;
            if (log != null) CollectErrors(run, log);
            if (referee != null) TakeTurns(run, referee);
        }
        finally
        {
            referee?.Dispose();
            run.WallSeconds = wall.Elapsed.TotalSeconds;
            log?.Dispose();
            host?.Dispose();
            Prefs.DefaultDirectoryProvider = previousProvider;
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return run;
    }

    private bool m_Stop;

    private void OnStartScreen(SimRun run, AutoPlayer player, LogCapture log)
    {
        var level = Pool.Get<PlayerSecret>().levelGame;
        if (UntilLevel is { } until && level > until) m_Stop = true;
        var losses = 0;
        for (var i = player.Levels.Count - 1; i >= 0 && !player.Levels[i].Won; i--) losses++;
        if (MaxStraightLosses > 0 && losses >= MaxStraightLosses)
        {
            m_Stop = true;
            run.GaveUpAtLevel = level;
        }
        CollectErrors(run, log);
        run.Censuses.Add(SceneCensus.Take());
        var done = player.Levels.Count;
        if (done == MemoryCheckpoint && m_Levels > MemoryCheckpoint) run.MemoryAtCheckpoint = MemorySample.Take(done);
        if (Progress != null && done > 0 && done % ProgressEvery == 0)
        {
            var won = player.Levels.Count(l => l.Won);
            Progress.WriteLine($"  {done} levels: won {won}, lost {done - won}, level {Pool.Get<PlayerSecret>().levelGame}, {run.Censuses[^1]}");
        }
    }

    private static void TakeTurns(SimRun run, TurnReferee referee)
    {
        run.HandOvers = referee.HandOvers;
        run.Duplicates = referee.Duplicates;
        run.TurnBreaches.Clear();
        run.TurnBreaches.AddRange(referee.Breaches);
    }

    /// <summary>The analytics log the game wrote into the run's directory, read as the <c>analytics</c> command reads it.</summary>
    private static Broadside.Bench.Analytics.AnalyticsReport? ReadAnalytics(SimRun run, string dataDir)
    {
        try { return Broadside.Bench.Analytics.AnalyticsReport.Read(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            run.Errors.Add("the analytics log could not be read: " + e.Message);
            return null;
        }
    }

    private static void CollectAdverts(SimRun run)
    {
        if (Controllers.Get<ServicesController>()?.Ads is not EcpmAdsModule ads) return;
        foreach (var network in ads.ListEcpmAds)
            if (network is HouseAdsModule house)
                run.AdImpressions.Add((house.name, house.Impressions(AdsEnum.INTERSTITIAL), house.Impressions(AdsEnum.REWARD)));
    }

    private static void CollectErrors(SimRun run, LogCapture log)
    {
        foreach (var e in log.Errors)
        {
            if (run.Errors.Count >= MaxErrorsKept) break;
            run.Errors.Add($"{e.Type} (frame {e.Frame}): {e.Message}" + (e.StackTrace != null ? "\n" + e.StackTrace : ""));
        }
        log.Clear();
    }

    /// <summary>
    /// Live objects, tweens and routines must come back to the same counts at every start screen. Pools
    /// fill while the first levels bring new line-ups (two and three enemies, more hits in flight), so
    /// counts may rise early on; a leak keeps rising. The second half of the run must therefore never hold
    /// more than the most the first half held. Memory at the end must be within
    /// <see cref="MemoryTolerance"/> of the checkpoint.
    /// </summary>
    public static void CheckGrowth(SimRun run)
    {
        var c = run.Censuses;
        var warmup = WarmupLevels(c.Count);
        if (c.Count > warmup + 1)
        {
            Check(run, "live scene objects", c, warmup, x => x.Objects);
            Check(run, "components", c, warmup, x => x.Components);
            Check(run, "running tweens", c, warmup, x => x.Tweens);
            Check(run, "running routines", c, warmup, x => x.GameRoutines);
        }
        if (run.MemoryAtCheckpoint is { } a && run.MemoryAtEnd is { } b)
        {
            if (b.ManagedBytes > a.ManagedBytes * (1 + MemoryTolerance))
                run.Leaks.Add($"managed memory grew from {a.ManagedBytes / 1048576.0:0.0} MB after level {a.AfterLevel} to {b.ManagedBytes / 1048576.0:0.0} MB after level {b.AfterLevel}");
            if (b.WorkingSetBytes > a.WorkingSetBytes * (1 + MemoryTolerance))
                run.Leaks.Add($"working set grew from {a.WorkingSetBytes / 1048576.0:0.0} MB after level {a.AfterLevel} to {b.WorkingSetBytes / 1048576.0:0.0} MB after level {b.AfterLevel}");
        }
    }

    /// <summary>Start screens (the first half of the run, at least 3) in which counts may still rise.</summary>
    public static int WarmupLevels(int censuses) => Math.Max(3, censuses / 2);

    private static void Check(SimRun run, string what, List<SceneCensus> c, int warmup, Func<SceneCensus, int> count)
    {
        var ceiling = 0;
        for (var i = 0; i <= warmup; i++) ceiling = Math.Max(ceiling, count(c[i]));
        for (var i = warmup + 1; i < c.Count; i++)
        {
            var n = count(c[i]);
            if (n <= ceiling) continue;
            run.Leaks.Add($"{what} grew from at most {ceiling} at the start screens of the first {warmup} levels to {n} after level {i}");
            return;
        }
    }
}
