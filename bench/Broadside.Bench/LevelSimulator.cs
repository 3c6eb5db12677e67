using System.Numerics;
using System.Diagnostics;
using Broadside.Engine;

namespace Broadside.Bench;

/// <summary>
/// Plays whole levels of the real battle scene headless at 60 steps per second with the autopilot,
/// and reports game time, wall time and the speed-up over real time.
/// </summary>
public static class LevelSimulator
{
    public static int Run(string[] args)
    {
        var levels = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 5;
        var config = DesignDataLoader.LoadShipped();
        using var host = new HeadlessHost(540, 960);
        Broadside.Engine.Random.InitState(7);
        GameScene.Load(config);
        var pilot = new BattleAutopilot(host.Input) { aimOffset = shot => new Vector2(((shot * 37) % 60) - 30, ((shot * 23) % 40) - 20) };
        host.Step();
        if (Environment.GetEnvironmentVariable("SIM_NO_WATER") != null) Pool.Get<GamePlayGroup>().water!.gameObject.SetActive(false);
        if (Environment.GetEnvironmentVariable("SIM_NO_UI") != null) foreach (var c in EngineObject.FindObjectsOfType<Canvas>(true)) c.enabled = false;
        if (Environment.GetEnvironmentVariable("SIM_NO_FX") != null) foreach (var c in EngineObject.FindObjectsOfType<ParticleSystem>(true)) c.enabled = false;
        if (Environment.GetEnvironmentVariable("SIM_NO_ANIM") != null) foreach (var c in EngineObject.FindObjectsOfType<Animator>(true)) if (c.gameObject.name != "Body" && c.gameObject.name != "Gunner") c.enabled = false;
        if (Environment.GetEnvironmentVariable("SIM_NO_HUB") != null) EngineObject.FindObjectOfType<ServicesController>()!.gameObject.SetActive(false);
        var trace = Environment.GetEnvironmentVariable("SIM_TRACE") != null;
        var frames = 0L;
        var watch = Stopwatch.StartNew();
        for (var level = 0; level < levels; level++)
        {
            var start = frames;
            var levelWatch = Stopwatch.StartNew();
            // Start the level, then play it to its end.
            while (!pilot.IsLevelOver || frames == start)
            {
                var shots = pilot.Shots;
                pilot.Tick(startNextLevel: frames == start && level > 0);
                if (trace && pilot.Shots != shots)
                {
                    var f = Pool.Get<GamePlayGroup>();
                    Console.WriteLine($"  t={frames / 60.0:0.0} shot {pilot.Shots}: power {Pool.Get<Broadside.Game>().powerBarValue:0.00} ally {f.ally?.hitPoint?.hp} enemy {f.enemy?.hitPoint?.hp} enemies {f.listEnemy.Count}");
                    var aim = pilot.Aim!;
                    var best = AimShip.Of(f.enemy)?.maxDamageTargetTrans?.position;
                    Console.WriteLine($"     marker {aim.Aim?.position} best {best} enemy at {f.enemy?.transform.position} scale {f.enemy?.transform.localScale} hit {aim.LastHit.point} {aim.LastHit.collider?.name}");
                }
                host.Step();
                frames++;
                if (frames - start > 60 * 600) throw new InvalidOperationException($"level {level + 1} did not end in 10 minutes of game time");
            }
            levelWatch.Stop();
            var game = (frames - start) / 60.0;
            Console.WriteLine($"level {level + 1}: {(Pool.Get<Broadside.Game>().isWinLevel ? "won" : "lost")} in {game:0.0} s of game time, {levelWatch.Elapsed.TotalMilliseconds:0} ms wall, {game / levelWatch.Elapsed.TotalSeconds:0}x real time");
        }
        watch.Stop();
        var total = frames / 60.0;
        Console.WriteLine($"{levels} levels, {frames} frames, {total:0.0} s of game time in {watch.Elapsed.TotalSeconds:0.00} s: {total / watch.Elapsed.TotalSeconds:0}x real time, {watch.Elapsed.TotalMilliseconds * 1000 / frames:0} µs per frame");
        return 0;
    }
}
