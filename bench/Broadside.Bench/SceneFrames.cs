using Broadside.Autoplay;
using System.CommandLine;
using System.Diagnostics;
using System.Numerics;
using Broadside.Engine;
using GP = Broadside.EventList.GamePlay;

namespace Broadside.Bench;

/// <summary>
/// Per-frame cost of the real battle scene headless (the game's CPU without drawing): frames while the
/// player aims (time and bytes allocated per frame), frames of the ally's volley once the pools are
/// warm, and the busiest moment, three enemies firing at once with fires burning.
/// Usage: <c>Broadside.Bench scene-frames</c>.
/// </summary>
public static class SceneFrames
{
    private const float STEP = 1f / 60f;
    private static bool s_ByBehaviour;

    public static Command CreateCommand()
    {
        var byBehaviour = new Option<bool>("--by-behaviour") { Description = "also say which behaviours' callbacks (and the bus's forwarded updates and events) allocated in each measured phase, and how much the engine's own steps did" };
        var levelEnds = new Option<int>("--level-ends") { Description = "also play a fresh player's first levels and measure each level end: from the game over to the next level's first aim (game-over panel, progress save, upgrades bought, the next level set up)", DefaultValueFactory = _ => 0 };
        var session = new Option<int>("--session") { Description = "also play a fresh player's session of this many frames as the window's autoplay does (the same player, seed and warm-up) and say what allocated after its warm-up, callback by callback", DefaultValueFactory = _ => 0 };
        var command = new Command("scene-frames", "time and bytes allocated per frame of the battle scene headless: aiming, a volley, three enemies firing") { byBehaviour, levelEnds, session };
        command.SetAction(r => Run(r.GetValue(byBehaviour), r.GetValue(levelEnds), r.GetValue(session)));
        return command;
    }

    public static int Run(bool byBehaviour = false, int levelEnds = 0, int session = 0)
    {
        // The first pass is the play as a fresh process meets it (code compiled on first use, pools
        // filled); the second plays the same again in the same process: the game's frames once warm.
        var first = Measure(byBehaviour);
        var warm = Measure(byBehaviour);
        Console.WriteLine("first play in the process:");
        Print(first);
        Console.WriteLine("the same play again (warm):");
        Print(warm);
        if (levelEnds > 0)
        {
            var ends = MeasureLevelEnds(levelEnds, byBehaviour);
            for (var i = 0; i < ends.Count; i++) Console.WriteLine($"level end {i + 1} ({ends[i].Level}): {ends[i].Stats}");
        }
        if (session > 0)
        {
            var played = MeasureSession(session);
            Console.WriteLine($"session of {session} frames ({played.Shots} shots), after the warm-up of {SESSION_WARMUP}: {played.Bytes} B on the frame thread");
            foreach (var line in played.Tally.Lines.Take(30)) Console.WriteLine("    " + line);
            Console.WriteLine("  the same, each by itself (what the calls nested in it made left out):");
            foreach (var line in played.Tally.SelfLines.Take(30)) Console.WriteLine("    " + line);
        }
        return 0;
    }

    /// <summary>The window's measuring runs leave this many frames out at the start (<c>--warmup 1200</c>).</summary>
    public const int SESSION_WARMUP = 1200;

    /// <summary>A session played headless: the frame thread's bytes after the warm-up, callback by callback.</summary>
    public sealed record Session(long Bytes, int Shots, AllocationTally Tally);

    /// <summary>
    /// A fresh player's session of the shipped scene, <paramref name="frames"/> frames long, played by the
    /// window's autoplay (<c>Broadside --autoplay</c>: the same player and seed, upgrades left unbought)
    /// through the consent, the start, the levels and their ends; what the frame thread allocated after
    /// the first <see cref="SESSION_WARMUP"/> frames, as the window's <c>--alloc-sources</c> tells it.
    /// </summary>
    public static Session MeasureSession(int frames)
    {
        var config = DesignDataLoader.LoadShipped();
        var data = Path.Combine(Path.GetTempPath(), "broadside-session-" + Environment.ProcessId);
        try
        {
            using var host = new HeadlessHost(540, 960);
            Prefs.UseDirectory(data);
            GameScene.Load(config);
            var player = new AutoPlayerInput();
            host.InputSource = player;
            for (var f = 0; f < Math.Min(frames, SESSION_WARMUP); f++) host.Step(STEP);
            var tally = new AllocationTally();
            long bytes = 0;
            for (var f = SESSION_WARMUP; f < frames; f++)
            {
                tally.Listen();
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.Step(STEP);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                AllocationTally.StopListening();
            }
            return new Session(bytes, player.Shots, tally);
        }
        finally
        {
            AllocationTally.StopListening();
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void Print(Phases p)
    {
        Console.WriteLine($"aiming:  {p.Aiming}");
        Console.WriteLine($"volley:  {p.Volley}");
        Console.WriteLine($"enemies firing (3 enemies, {p.Fires} fires burning): {p.EnemiesFiring}");
    }

    /// <summary>The frames of the three phases of one play of the shipped battle scene.</summary>
    public sealed record Phases(Stats Aiming, Stats Volley, Stats EnemiesFiring, int Fires);

    /// <summary>
    /// Plays the shipped scene headless on a three-enemy level, two turns to fill its pools, and
    /// measures the third: the player aiming, the ally's volley, the three enemies firing back.
    /// </summary>
    public static Phases Measure(bool byBehaviour = false)
    {
        s_ByBehaviour = byBehaviour;
        var config = DesignDataLoader.LoadShipped();
        var data = Path.Combine(Path.GetTempPath(), "broadside-frames-" + Environment.ProcessId);
        try
        {
            using var host = new HeadlessHost(540, 960);
            Prefs.UseDirectory(data);
            Broadside.Engine.Random.InitState(3);
            GameScene.Load(config);
            var pilot = new AutoPlayer(host.Input) { BuyUpgrades = false, StopAtGameOver = true, AimOffset = shot => new Vector2(shot % 2 == 0 ? 12 : -12, 6) };
            var journal = new Journal();
            // Heard from the bus like any controller: a child of the bus, in place before the consent lets it build its tables.
            var probe = new GameObject("FrameProbe");
            probe.transform.SetParent(EventController.Instance!.transform, false);
            probe.AddComponent<Probe>().journal = journal;
            Probe.Current = journal;

            // A three-enemy level, so that the busiest frames can be measured on it.
            Until(host, pilot, () => pilot.IsAtStart, 10);
            Pool.Get<PlayerSecret>().levelGame = 9;
            Pool.Get<Broadside.Game>().isHaveMultiShip = true;
            EventController.RaiseEvent(GP.CHEAT_RESET_LEVEL);
            Until(host, pilot, () => Pool.Get<GamePlayGroup>().listEnemy.Count == 3 && pilot.IsAtStart, 10);

            // Two turns to warm every pool and cache, then measure the third.
            for (var turn = 0; turn < 2; turn++) PlayTurn(host, pilot, journal);
            var aiming = MeasureAiming(host, pilot);
            var volley = Measure(host, () => journal.Count(GP.CAMERA_ENEMY_SHIP) > journal.countAtShot, 10);
            var busiest = Measure(host, () => journal.Count(GP.START_NEW_TURN) > journal.turnsAtShot, 15, fromEvent: () => journal.Count(GP.ENEMY_SHIP_SHOOT) > journal.enemyShotsAtShot);

            var fires = EngineObject.FindObjectsOfType<ParticleSystem>(false).Count(p => p.name.StartsWith("Fire") && p.isPlaying);
            return new Phases(aiming, volley, busiest, fires);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>One level end: which level ended how, and its frames from the game over to the next aim.</summary>
    public sealed record LevelEnd(string Level, Stats Stats);

    /// <summary>
    /// A fresh player's first <paramref name="count"/> levels of the shipped scene, played by the
    /// autopilot as in the window (upgrades bought, NEXT or RETRY tapped), measuring each level end:
    /// every frame from the level's game over to the next level's first aim.
    /// </summary>
    public static List<LevelEnd> MeasureLevelEnds(int count, bool byBehaviour = false)
    {
        s_ByBehaviour = byBehaviour;
        var config = DesignDataLoader.LoadShipped();
        var data = Path.Combine(Path.GetTempPath(), "broadside-level-ends-" + Environment.ProcessId);
        var ends = new List<LevelEnd>();
        try
        {
            using var host = new HeadlessHost(540, 960);
            Prefs.UseDirectory(data);
            Broadside.Engine.Random.InitState(7);
            GameScene.Load(config);
            var pilot = new AutoPlayer(host.Input, seed: 7);
            var journal = new Journal();
            var probe = new GameObject("FrameProbe");
            probe.transform.SetParent(EventController.Instance!.transform, false);
            probe.AddComponent<Probe>().journal = journal;
            Probe.Current = journal;

            Until(host, pilot, () => pilot.Aim is { CanAim: true }, 30);
            while (ends.Count < count)
            {
                var overs = journal.Count(GP.GAMEOVER);
                var level = Pool.Get<PlayerSecret>().levelGame;
                Until(host, pilot, () => journal.Count(GP.GAMEOVER) > overs, 300);
                var won = Pool.Get<Broadside.Game>().isWinLevel;
                var stats = new Stats();
                for (var f = 0; f < 60 * 60 && (Pool.Get<Broadside.Game>().isGameOver || pilot.Aim is not { CanAim: true }); f++)
                {
                    stats.Frame(host);
                    pilot.Tick();
                }
                ends.Add(new LevelEnd($"level {level} {(won ? "won" : "lost")}", stats));
            }
            return ends;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void Until(HeadlessHost host, AutoPlayer pilot, Func<bool> done, double seconds)
    {
        for (var f = 0; f < seconds * 60; f++)
        {
            if (done()) return;
            pilot.Tick();
            host.Step(STEP);
        }
        throw new InvalidOperationException("the scene did not get there in time");
    }

    // A warm-up turn, aimed as the measured turn is (so that what that aim shows, a "MISS" caption
    // among it, has been shown once), then played to the next turn by the autopilot.
    private static void PlayTurn(HeadlessHost host, AutoPlayer pilot, Journal journal)
    {
        var turns = journal.Count(GP.START_NEW_TURN);
        AimInCircles(host, pilot, null);
        Until(host, pilot, () => journal.Count(GP.START_NEW_TURN) > turns + (turns == 0 ? 1 : 0) || pilot.IsLevelOver, 40);
    }

    private static Stats MeasureAiming(HeadlessHost host, AutoPlayer pilot)
    {
        var stats = new Stats();
        AimInCircles(host, pilot, stats);
        return stats;
    }

    // The pointer held down and circling for two seconds while the marker follows it, then lifted.
    private static void AimInCircles(HeadlessHost host, AutoPlayer pilot, Stats? stats)
    {
        Until(host, pilot, () => pilot.Aim!.CanAim, 20);
        var centre = new Vector2(270, 560);
        host.Input.Press(centre);
        host.Step(STEP);
        for (var i = 0; i < 120; i++)
        {
            var a = i / 30f * MathF.Tau;
            host.Input.MoveTo(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 20f);
            if (stats != null) stats.Frame(host);
            else host.Step(STEP);
        }
        host.Input.Release();
    }

    private static Stats Measure(HeadlessHost host, Func<bool> done, double seconds, Func<bool>? fromEvent = null)
    {
        var journal = Probe.Current!;
        journal.countAtShot = journal.Count(GP.CAMERA_ENEMY_SHIP);
        journal.turnsAtShot = journal.Count(GP.START_NEW_TURN);
        journal.enemyShotsAtShot = journal.Count(GP.ENEMY_SHIP_SHOOT);
        if (fromEvent != null)
        {
            for (var f = 0; f < seconds * 60 && !fromEvent(); f++) host.Step(STEP);
        }
        var stats = new Stats();
        for (var f = 0; f < seconds * 60 && !done(); f++) stats.Frame(host);
        return stats;
    }

    /// <summary>Times and bytes of the frames of one phase.</summary>
    public sealed class Stats
    {
        private readonly List<double> m_Times = new();
        private long m_Bytes;

        /// <summary>Bytes the frames allocated on the frame thread, all together.</summary>
        public long Bytes => m_Bytes;

        public int Frames => m_Times.Count;

        // bytes per behaviour type and callback, over the frames measured (with --by-behaviour)
        private readonly AllocationTally m_ByBehaviour = new();

        /// <summary>What allocated, callback by callback (with the per-behaviour probe on), most first.</summary>
        public IEnumerable<string> Sources => m_ByBehaviour.Lines;

        public void Frame(HeadlessHost host)
        {
            if (s_ByBehaviour) m_ByBehaviour.Listen();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            host.Step(STEP);
            var elapsed = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            // Read before the list of times grows: its own arrays are not the frame's.
            m_Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            m_Times.Add(elapsed);
            AllocationTally.StopListening();
        }

        // The engine's callback lists, which never nest in one another.
        private static bool IsFrameCallback(string what) => what is "Update" or "FixedUpdate" or "LateUpdate" or "Physics step" or "Animation step" or "Particle step" or "OnGUI";

        private string Breakdown()
        {
            if (!s_ByBehaviour) return "";
            var lines = m_ByBehaviour.Lines.Select(l => "\n    " + l).ToList();
            // Callbacks nest (the bus's update holds its controllers' updates and the events they raise),
            // so the lines overlap; what no callback holds is the engine's own steps.
            var outside = m_Bytes - m_ByBehaviour.Entries.Where(e => e.type.IsSubclassOf(typeof(Behaviour)) && IsFrameCallback(e.what)).Sum(e => e.bytes);
            if (outside > 0) lines.Add($"\n    at most {outside} B in the engine's own steps (routines, tweens, layout, end of frame)");
            return string.Concat(lines);
        }

        public override string ToString()
        {
            if (m_Times.Count == 0) return "no frames";
            var sorted = m_Times.OrderBy(x => x).ToArray();
            return $"{sorted.Length} frames, median {sorted[sorted.Length / 2]:0.000} ms, p95 {sorted[(int)(sorted.Length * 0.95)]:0.000} ms, " +
                   $"worst {sorted[^1]:0.000} ms, {m_Bytes / (double)sorted.Length:0} bytes allocated per frame ({m_Bytes} in all)" + Breakdown();
        }
    }

    private sealed class Journal
    {
        public readonly Dictionary<string, int> counts = new();
        public int countAtShot, turnsAtShot, enemyShotsAtShot;
        public int Count(string name) => counts.TryGetValue(name, out var n) ? n : 0;
    }

    /// <summary>Counts the events it hears; it joins the bus's listeners before the bus builds its tables.</summary>
    private sealed class Probe : Behaviour, IEventListener
    {
        public static Journal? Current;
        public Journal journal = null!;

        public bool IsActive() => true;

        public void OnEventRaise(string gameEvent, EventParam param)
        {
            var c = journal.counts;
            c[gameEvent] = c.TryGetValue(gameEvent, out var n) ? n + 1 : 1;
        }
    }
}
