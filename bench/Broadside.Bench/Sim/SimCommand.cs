namespace Broadside.Bench.Sim;

/// <summary>
/// <c>sim</c>: plays levels of the real game headless and prints one summary line; with <c>--report</c>
/// writes the designers' balance report instead. Exit code 0 when the run was clean, 1 for a bad command
/// line, 2 when an error was logged or the game got stuck, 3 when objects, tweens, routines or memory grew,
/// 4 when a volley handed the turn over twice (or aiming opened outside the ally's turn).
/// </summary>
public static class SimCommand
{
    public const int ExitOk = 0;
    public const int ExitUsage = 1;
    public const int ExitErrors = 2;
    public const int ExitLeak = 3;
    public const int ExitHandOver = 4;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var options = SimOptions.Parse(args, out var problem);
        if (options == null)
        {
            errors.WriteLine(problem);
            return ExitUsage;
        }
        return Run(options, output, errors);
    }

    /// <summary>Plays the run (or writes the report) the options ask for.</summary>
    public static int Run(SimOptions options, TextWriter output, TextWriter errors)
    {
        if (options.ReportDirectory != null) return BalanceReport.Run(options, output, errors);

        var runner = new SimRunner(options.Levels, options.Seed, options.Skill)
        {
            Progress = options.Quiet ? null : errors,
            DoubleShot = options.DoubleShot,
        };
        var run = runner.Run();
        return Print(run, output, errors, options.Quiet);
    }

    /// <summary>Prints the summary line, the soak figures and every fault; returns the exit code.</summary>
    public static int Print(SimRun run, TextWriter output, TextWriter errors, bool quiet)
    {
        output.WriteLine(run.SummaryLine());
        if (!quiet)
        {
            output.WriteLine(run.TimingLine());
            output.WriteLine(run.AdvertLine());
            if (run.Analytics != null) output.WriteLine(run.Analytics.SummaryLine());
            var first = run.FirstLoss;
            output.WriteLine(first == null
                ? "first loss: none"
                : $"first loss: play {first.Play} (level {first.Level}, {first.Enemies} enem{(first.Enemies == 1 ? "y" : "ies")})");
            if (run.MemoryAtCheckpoint is { } a) output.WriteLine($"memory after level {a.AfterLevel}: {a}");
            if (run.MemoryAtEnd is { } b) output.WriteLine($"memory after level {b.AfterLevel}: {b}");
            if (run.Censuses.Count > 0)
            {
                var c = run.Censuses;
                output.WriteLine($"at the start screens: objects {c.Min(x => x.Objects)}..{c.Max(x => x.Objects)}, " +
                                 $"components {c.Min(x => x.Components)}..{c.Max(x => x.Components)}, " +
                                 $"tweens {c.Min(x => x.Tweens)}..{c.Max(x => x.Tweens)}, routines {c.Min(x => x.Routines)}..{c.Max(x => x.Routines)}; last: {c[^1]}");
            }
        }
        foreach (var e in run.Errors) errors.WriteLine("error: " + e);
        foreach (var l in run.Leaks) errors.WriteLine("warning: " + l);
        foreach (var t in run.TurnBreaches) errors.WriteLine("hand-over: " + t);
        return run.Duplicates > 0 ? ExitHandOver : run.Errors.Count > 0 ? ExitErrors : run.Leaks.Count > 0 ? ExitLeak : ExitOk;
    }
}
