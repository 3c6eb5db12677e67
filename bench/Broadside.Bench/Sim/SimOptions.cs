using System.CommandLine;

namespace Broadside.Bench.Sim;

/// <summary>
/// The simulator's command line: <c>sim --levels N [--seed S] [--skill X] [--double-shot P] [--report DIR] [--quiet]</c>.
/// </summary>
public sealed class SimOptions
{
    public int Levels { get; private set; }
    public int Seed { get; private set; } = 1;
    public double Skill { get; private set; } = 0.3;
    public double DoubleShot { get; private set; } = 0.5;
    public string? ReportDirectory { get; private set; }
    public bool Quiet { get; private set; }

    /// <summary>The <c>sim</c> command; its action gets the options read from the line.</summary>
    public static Command CreateCommand(Func<SimOptions, int> run)
    {
        var levels = CommandLineValues.Whole<int>("--levels", "levels to play (won or lost)", "N", min: 1);
        levels.Required = true;
        var seed = CommandLineValues.Whole<int>("--seed", "seed of the game's and the player's randomness", "S", int.MinValue, defaultValue: 1);
        var skill = CommandLineValues.Number("--skill", "aim spread, 0 = perfect .. 1 = anywhere in the aim box", "X", 0, 1, 0.3);
        var doubleShot = CommandLineValues.Number("--double-shot",
            "share of plays on which the player takes the double-shot offer, watching its advert to the end", "P", 0, 1, 0.5);
        var report = CommandLineValues.Text("--report", "play levels 1..N at several aim skills and write balance.csv and charts into DIR", "DIR", "a directory");
        var quiet = CommandLineValues.Flag("--quiet", "only the summary line (and problems)");
        var command = new Command("sim", "plays levels of the real game headless and prints one summary line")
        {
            levels, seed, skill, doubleShot, report, quiet,
        };
        command.SetAction(r => run(new SimOptions
        {
            Levels = r.GetValue(levels),
            Seed = r.GetValue(seed),
            Skill = r.GetValue(skill),
            DoubleShot = r.GetValue(doubleShot),
            ReportDirectory = r.GetValue(report),
            Quiet = r.GetValue(quiet),
        }));
        return command;
    }

    /// <summary>Reads the arguments after "sim"; on a fault (or a request for help) returns null and says why in <paramref name="error"/>.</summary>
    public static SimOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        SimOptions? parsed = null;
        var root = new RootCommand { CreateCommand(o => { parsed = o; return 0; }) };
        var output = new StringWriter();
        var errors = new StringWriter();
        CommandLineValues.Run(root, ["sim", .. args], "Broadside.Bench", output, errors);
        error = parsed != null ? null : (errors.ToString() + output).TrimEnd();
        return parsed;
    }
}
