using Broadside.Autoplay;
using System.Globalization;

namespace Broadside.Bench.Sim;

/// <summary>What one simulated session did and what went wrong in it.</summary>
public sealed class SimRun
{
    public int Seed;
    public double Skill;
    public List<LevelRecord> Levels = new();
    /// <summary>Error and exception log lines, and faults of the run itself (a stuck game, an escaped exception).</summary>
    public List<string> Errors = new();
    /// <summary>Growth of live objects, tweens, routines or memory.</summary>
    public List<string> Leaks = new();
    /// <summary>The census at each start screen; entry i is taken after i levels.</summary>
    public List<SceneCensus> Censuses = new();
    public MemorySample? MemoryAtCheckpoint;
    public MemorySample? MemoryAtEnd;
    /// <summary>The level the player was stuck on when the run stopped after too many straight losses.</summary>
    public int? GaveUpAtLevel;
    /// <summary>Turns handed from one side to the other, and those that came when they must not.</summary>
    public int HandOvers;
    public int Duplicates;
    /// <summary>One line per hand-over that broke the rule, naming the level and the events before it.</summary>
    public List<string> TurnBreaches = new();
    /// <summary>Adverts each network put on screen, in waterfall order: (network, interstitials, rewarded).</summary>
    public List<(string Network, int Interstitials, int Rewarded)> AdImpressions = new();
    /// <summary>The report of the analytics log the run wrote into its throwaway directory.</summary>
    public Broadside.Bench.Analytics.AnalyticsReport? Analytics;
    /// <summary>What the game's own event counters said at the end: interstitials and rewarded adverts shown.</summary>
    public int CountedInterstitials, CountedRewarded;
    public int FinalGold;
    public int FinalLevel;
    public double SimSeconds;
    public double WallSeconds;
    /// <summary>Wall seconds from the start of the run to the first frame: the host made, the design read, the scene built.</summary>
    public double StartupSeconds;
    /// <summary>Wall time of each frame the host stepped (the player's own bookkeeping left out), in tenths of a microsecond.</summary>
    public Broadside.Engine.Raylib.FrameTimeHistogram FrameTimes { get; } = new(1e-7, 200_000);
    /// <summary>Frames over <see cref="SlowFrameSeconds"/> (a level being set up, code being compiled), and their time.</summary>
    public long SlowFrames;
    public double SlowFrameTotal;
    public const double SlowFrameSeconds = 1e-4;

    public void AddFrame(double seconds)
    {
        FrameTimes.Add(seconds);
        if (seconds <= SlowFrameSeconds) return;
        SlowFrames++;
        SlowFrameTotal += seconds;
    }

    public int Won => Levels.Count(l => l.Won);
    public int Lost => Levels.Count - Won;
    public int Shots => Levels.Sum(l => l.Shots);
    public int DoubleShots => Levels.Sum(l => l.DoubleShots);
    public double Speed => WallSeconds > 0 ? SimSeconds / WallSeconds : 0;
    public bool Failed => Errors.Count > 0 || Leaks.Count > 0 || Duplicates > 0;

    /// <summary>The one-line summary.</summary>
    public string SummaryLine() => string.Create(CultureInfo.InvariantCulture,
        $"levels: {Levels.Count}, won: {Won}, lost: {Lost}, gold: {FinalGold}, level: {FinalLevel}, shots: {Shots}, sim-seconds: {SimSeconds:0.0}, speed: {Speed:0.0} x, double shots: {DoubleShots}, hand-overs: {HandOvers}, duplicates: {Duplicates}");

    /// <summary>The timing line: start-up, and the cost of a headless frame.</summary>
    public string TimingLine()
    {
        var f = FrameTimes;
        return string.Create(CultureInfo.InvariantCulture,
            $"timing: start-up {StartupSeconds * 1000:0} ms, {f.Count} frames in {f.Total:0.00} s, per frame median {Micro(f.Percentile(0.5))} µs, " +
            $"mean {Micro(f.Count == 0 ? 0 : f.Total / f.Count)} µs, 99th percentile {Micro(f.Percentile(0.99))} µs, slowest {f.Worst * 1000:0.0} ms; " +
            $"{SlowFrames} frames over {SlowFrameSeconds * 1e6:0} µs took {SlowFrameTotal:0.00} s");
    }

    private static string Micro(double seconds) => (seconds * 1e6).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>The advert line: impressions per network.</summary>
    public string AdvertLine() => AdImpressions.Count == 0
        ? "adverts: no ad networks bound"
        : "adverts: " + string.Join(", ", AdImpressions.Select(a => $"{a.Network} {a.Interstitials} interstitial{(a.Interstitials == 1 ? "" : "s")} {a.Rewarded} rewarded"));

    /// <summary>Play number of the first lost level, or null when every level was won.</summary>
    public LevelRecord? FirstLoss => Levels.FirstOrDefault(l => !l.Won);
}
