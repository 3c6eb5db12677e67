/*
 * Entry point that routes the command line either to one of the tools or to the benchmarks. A
 * token naming a subcommand runs that tool; otherwise the root action hands the tokens to
 * BenchmarkDotNet.
 */
using System.CommandLine;
using BenchmarkDotNet.Running;
using Broadside.Bench.Sim;

namespace Broadside.Bench;

public static class Program
{
    public static int Main(string[] args) => CommandLineValues.Run(CreateCommand(), args, "Broadside.Bench", Console.Out, Console.Error);

    /// <summary>
    /// Commands of our own; whatever is not one of them goes to BenchmarkDotNet's switcher as it came
    /// (<c>--filter '*'</c>, <c>--list flat</c>, <c>--job short</c>).
    /// </summary>
    public static RootCommand CreateCommand()
    {
        var root = new RootCommand(
            "Broadside's benchmarks and headless tools. Arguments that are not a command below go to BenchmarkDotNet, " +
            "for example --filter '*EventBus*' --job short, or --list flat.")
        {
            SimOptions.CreateCommand(o => SimCommand.Run(o, Console.Out, Console.Error)),
            LevelSimulator.CreateCommand(),
            SceneFrames.CreateCommand(),
            AimFeel.CreateCommand(Console.Out),
            Analytics.AnalyticsCommand.CreateCommand(Console.Out, Console.Error),
            SoundsCommand.CreateCommand(),
            SoundCheckCommand.CreateCommand(),
        };
        // Without this, options such as --filter, unknown to the root command, would be rejected
        // as errors before the action ran.
        root.TreatUnmatchedTokensAsErrors = false;
        root.SetAction(r =>
        {
            // Benchmark classes are found by scanning this assembly, so a new one needs no
            // registration here, whereas a new tool must be added to the list above.
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(r.UnmatchedTokens.ToArray());
            return 0;
        });
        return root;
    }
}
