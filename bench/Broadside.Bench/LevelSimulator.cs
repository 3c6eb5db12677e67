/*
 * Drives the battle scene through a number of levels without a window and prints its speed. Run
 * prepares a private preference directory, the host, the random seed and the scene in that order,
 * then loops over the levels. Step is the only place that advances the game, and it counts each
 * frame, so game time is always the frame count times the fixed step. A level that does not end
 * raises an exception carrying the state gathered by Describe.
 */
using Broadside.Autoplay;
using System.CommandLine;
using System.Diagnostics;
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Bench;

/// <summary>
/// Plays whole levels of the real battle scene headless at 60 steps per second with the autopilot
/// (consent, start screen, aimed shots with varied drags, the game-over panel, adverts between
/// levels), and reports game time, wall time and the speed-up over real time.
/// Usage: <c>Broadside.Bench levels [LEVELS]</c>.
/// </summary>
public static class LevelSimulator
{
    private const float STEP = 1f / 60f;

    public static Command CreateCommand()
    {
        var levels = new Argument<int>("LEVELS")
        {
            Description = "levels to play (default 5)",
            Arity = ArgumentArity.ZeroOrOne,
            DefaultValueFactory = _ => 5,
            CustomParser = CommandLineValues.WholeParser("LEVELS", 1),
        };
        var command = new Command("levels", "per-level game time, wall time and speed-up of the battle scene played by the autopilot") { levels };
        command.SetAction(r => Run(r.GetValue(levels)));
        return command;
    }

    public static int Run(int levels)
    {
        var config = DesignDataLoader.LoadShipped();
        // The process id keeps simulators running side by side out of each other's saved data.
        var data = Path.Combine(Path.GetTempPath(), "broadside-sim-" + Environment.ProcessId);
        try
        {
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the directory.
            using var host = new HeadlessHost(540, 960);
            Prefs.UseDirectory(data);
            Broadside.Engine.Random.InitState(7);
            GameScene.Load(config);
            // The offsets vary by shot yet repeat from run to run: x stays within -30 to 29 and y
            // within -20 to 19. Shot 1 gives (7, 3) and shot 2 gives (-16, -14).
            var pilot = new AutoPlayer(host.Input) { BuyUpgrades = false, StopAtGameOver = true, AimOffset = shot => new Vector2(((shot * 37) % 60) - 30, ((shot * 23) % 40) - 20),
            };
            var frames = 0L;
            var total = Stopwatch.StartNew();
            for (var level = 1; level <= levels; level++)
            {
                var start = frames;
                var watch = Stopwatch.StartNew();
                // Through the panel of the level before (if any) into this one, then to its end.
                while (pilot.IsLevelOver) Step(host, pilot, ref frames);
                while (!pilot.IsLevelOver)
                {
                    Step(host, pilot, ref frames);
                    // The limit is 54,000 frames, counted from before the previous level's panel
                    // was left.
                    if (frames - start > 60 * 900) throw new InvalidOperationException($"level {level} did not end in 15 minutes of game time: {Describe(pilot)}");
                }
                watch.Stop();
                var game = (frames - start) * STEP;
                // The result is read while this level is still over, before the next pass steps
                // on.
                Console.WriteLine($"level {level}: {(Pool.Get<Broadside.Game>().isWinLevel ? "won" : "lost")}, {game:0.0} s of game time in {watch.Elapsed.TotalMilliseconds:0} ms: {game / watch.Elapsed.TotalSeconds:0}x real time");
            }
            total.Stop();
            var seconds = frames * STEP;
            Console.WriteLine($"{levels} levels, {frames} frames, {seconds:0.0} s of game time in {total.Elapsed.TotalSeconds:0.00} s: " +
                              $"{seconds / total.Elapsed.TotalSeconds:0}x real time, {total.Elapsed.TotalMilliseconds * 1000 / frames:0} µs per frame");
            return 0;
        }
        finally
        {
            // A directory that is missing or still locked must not hide the outcome of the run.
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Called only for the timeout message; the null-conditional reads let it report even when
    /// ships or advert are absent.
    /// </summary>
    private static string Describe(AutoPlayer pilot)
    {
        var f = Pool.Get<GamePlayGroup>();
        var ui = Pool.Get<UIGroup>();
        var ad = EngineObject.FindObjectOfType<HouseAdView>();
        return $"start screen {pilot.IsAtStart}, aiming {pilot.Aim?.CanAim}, shots {pilot.Shots}, enemies {f.listEnemy.Count}, ally hp {f.ally?.hitPoint?.hp}, " +
               $"enemy hp {f.enemy?.hitPoint?.hp}, advert {ad?.root?.activeInHierarchy} '{ad?.textClose?.text}', game over {ui.gameOverObj?.activeInHierarchy}";
    }

    private static void Step(HeadlessHost host, AutoPlayer pilot, ref long frames)
    {
        // The pilot acts first, so its input is there for the frame that follows.
        pilot.Tick(startNextLevel: true);
        host.Step(STEP);
        frames++;
    }
}
