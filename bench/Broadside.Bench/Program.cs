using BenchmarkDotNet.Running;
using Broadside.Bench.Sim;

namespace Broadside.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Commands of our own come before the benchmark switcher.
        if (args.Length > 0 && args[0] == "sim") return SimCommand.Run(args[1..], Console.Out, Console.Error);
        // Per-level timing of the battle scene with the autopilot (game time, wall time, speed-up).
        if (args.Length > 0 && args[0] == "levels") return LevelSimulator.Run(args[1..]);
        if (args.Length > 0 && args[0] == "scene-frames") return SceneFrames.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
