using BenchmarkDotNet.Running;

namespace Broadside.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "sim") return LevelSimulator.Run(args[1..]);
        if (args.Length > 0 && args[0] == "scene-frames") return SceneFrames.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
