/*
 * Simulates one run of the game per aim skill, then turns the collected runs into a CSV, a text
 * summary and three charts in one directory. Run drives it all: it makes the directory, plays
 * every skill, and writes files only after the last run has ended. The runs stay in the order of
 * Skills, and a run's position in that list picks its colour in each chart. Problems met in play
 * are printed and change the exit code, but do not stop the report.
 */
using Broadside.Autoplay;
using System.Globalization;
using System.Text;
using ScottPlot;

namespace Broadside.Bench.Sim;

/// <summary>
/// The designers' balance report: plays levels 1 to N of the shipped design data at several aim skills
/// and writes <c>balance.csv</c> (one row per played level and skill) and PNG charts of it: shots to win
/// by level, attempts by level, and gold earned against the upgrade prices by level.
/// </summary>
public static class BalanceReport
{
    /// <summary>
    /// The order sets the order of the CSV rows and summary lines, and the palette colour of each
    /// skill in the charts.
    /// </summary>
    public static readonly double[] Skills = { 0, 0.3, 0.6, 1.0 };

    /// <summary>A player stuck this many plays in a row on one level stops there.</summary>
    public const int MaxStraightLosses = 10;

    public const string CsvFile = "balance.csv";
    public const string ShotsChart = "shots_to_win.png";
    public const string AttemptsChart = "attempts.png";
    public const string GoldChart = "gold_vs_prices.png";
    public const string SummaryFile = "summary.txt";

    /// <summary>
    /// Matched to the cells in ToCsv by position alone, so a column added, moved or removed here
    /// needs the same change there. The "turns" column holds EnemyTurns, and "ally_hp_left" is a
    /// fraction, not a percentage.
    /// </summary>
    public static readonly string[] Columns =
    {
        "skill", "play", "level", "enemies", "won", "shots", "turns", "ally_hp", "ally_hp_max", "ally_hp_left",
        "avg_power", "gold_earned", "gold_spent", "gold_after", "upgrades_bought", "attack_level", "hp_level",
        "attack_price", "hp_price", "sim_seconds", "double_shots",
    };

    /// <summary>
    /// Needs options.ReportDirectory to be set. Returns ExitUsage if the directory cannot be made,
    /// ExitErrors if a file cannot be written, and otherwise the code gathered from the runs.
    /// </summary>
    public static int Run(SimOptions options, TextWriter output, TextWriter errors)
    {
        var dir = Path.GetFullPath(options.ReportDirectory!);
        // Done before any play, so that an unusable path is reported at once and not after all the
        // simulation.
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            errors.WriteLine($"cannot create the report directory {dir}: {e.Message}");
            return SimCommand.ExitUsage;
        }

        var runs = new List<SimRun>();
        var exit = SimCommand.ExitOk;
        foreach (var skill in Skills)
        {
            // Every skill gets the same seed and options, so the aim skill is the only setting
            // that differs between the runs.
            var runner = new SimRunner(options.Levels * 4, options.Seed, skill)
            {
                UntilLevel = options.Levels,
                MaxStraightLosses = MaxStraightLosses,
                DoubleShot = options.DoubleShot,
            };
            var run = runner.Run();
            runs.Add(run);
            output.WriteLine($"skill {skill.ToString("0.0", CultureInfo.InvariantCulture)}: " + run.SummaryLine() + Describe(run));
            foreach (var e in run.Errors) errors.WriteLine("error: " + e);
            foreach (var t in run.TurnBreaches) errors.WriteLine("hand-over: " + t);
            // Duplicates outrank errors: they set the code whatever it held, while errors only
            // replace ExitOk. With errors in the first run and duplicates in the third, the result
            // is ExitHandOver.
            if (run.Duplicates > 0) exit = SimCommand.ExitHandOver;
            else if (run.Errors.Count > 0 && exit == SimCommand.ExitOk) exit = SimCommand.ExitErrors;
        }

        // The files are written one after another, so a failure part way leaves the earlier ones
        // on disk.
        try
        {
            File.WriteAllText(Path.Combine(dir, CsvFile), ToCsv(runs));
            File.WriteAllText(Path.Combine(dir, SummaryFile), Summary(runs, options));
            DrawShots(runs, options.Levels, Path.Combine(dir, ShotsChart));
            DrawAttempts(runs, options.Levels, Path.Combine(dir, AttemptsChart));
            DrawGold(runs, options.Levels, Path.Combine(dir, GoldChart));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"cannot write the report into {dir}: {e.Message}");
            return SimCommand.ExitErrors;
        }
        output.WriteLine($"report: {Path.Combine(dir, CsvFile)}, {ShotsChart}, {AttemptsChart}, {GoldChart}, {SummaryFile}");
        return exit;
    }

    /// <summary>
    /// Shared by the console line and the summary file, so both tell a run's first loss and its
    /// giving up in the same words.
    /// </summary>
    private static string Describe(SimRun run)
    {
        var first = run.FirstLoss;
        var text = first == null ? "; no loss" : $"; first loss at level {first.Level} (play {first.Play})";
        if (run.GaveUpAtLevel is { } stuck) text += $"; stuck at level {stuck} after {MaxStraightLosses} losses in a row";
        return text;
    }

    /// <summary>
    /// One row per play, lost plays included. Cells are joined without quoting, which works because
    /// each is a number in the invariant culture and so holds no comma.
    /// </summary>
    public static string ToCsv(IEnumerable<SimRun> runs)
    {
        var sb = new StringBuilder();
        sb.AppendLine(string.Join(',', Columns));
        foreach (var run in runs)
        foreach (var l in run.Levels)
        {
            // The cast keeps this from being an integer division: 45 of 60 gives 0.75, not 0. A
            // maximum of zero gives 0.
            var left = l.AllyHpMax > 0 ? (double)l.AllyHp / l.AllyHpMax : 0;
            sb.AppendLine(string.Join(',', new[]
            {
                F(l.Skill), I(l.Play), I(l.Level), I(l.Enemies), l.Won ? "1" : "0", I(l.Shots), I(l.EnemyTurns),
                I(l.AllyHp), I(l.AllyHpMax), F(left), F(l.AveragePower), I(l.GoldEarned), I(l.GoldSpent), I(l.GoldAfter),
                I(l.UpgradesBought), I(l.AttackLevel), I(l.HpLevel), I(l.AttackPrice), I(l.HpPrice), F(l.SimSeconds),
                I(l.DoubleShots),
            }));
        }
        return sb.ToString();
    }

    private static string Summary(List<SimRun> runs, SimOptions options)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"Balance of the shipped design data, levels 1 to {options.Levels}, seed {options.Seed}");
        foreach (var run in runs)
        {
            // Counts every won play, unlike Wins, which keeps one play per level.
            var wins = run.Levels.Where(l => l.Won).ToList();
            sb.Append($"skill {F(run.Skill)}: {run.SummaryLine()}{Describe(run)}");
            // Average throws on an empty list, so a run without a win gets no averages.
            if (wins.Count > 0) sb.Append($"; shots per win {wins.Average(l => l.Shots):0.0}, ally health left on a win {wins.Average(l => l.AllyHpMax > 0 ? 100.0 * l.AllyHp / l.AllyHpMax : 0):0} %");
            sb.AppendLine();
        }
        return sb.ToString();
    }

    /// <summary>
    /// At most three decimals, trailing zeros dropped: 0.33333 becomes 0.333, and 1.0 becomes 1.
    /// </summary>
    private static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Legend(SimRun run) => "skill " + run.Skill.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>The play that won each level (levels never won are left out).</summary>
    private static List<LevelRecord> Wins(SimRun run) => run.Levels.Where(l => l.Won).GroupBy(l => l.Level).Select(g => g.First()).OrderBy(l => l.Level).ToList();

    private static void DrawShots(List<SimRun> runs, int levels, string path)
    {
        var plot = NewPlot("Shots to win a level", "level", "shots of the winning play");
        for (var i = 0; i < runs.Count; i++)
        {
            var wins = Wins(runs[i]);
            // A run without wins adds no series, but i still moves on, so the other skills keep
            // the colours they have in the other charts.
            if (wins.Count == 0) continue;
            var s = plot.Add.Scatter(wins.Select(l => (double)l.Level).ToArray(), wins.Select(l => (double)l.Shots).ToArray());
            Style(s, plot, i, Legend(runs[i]), dashed: false);
        }
        Finish(plot, levels, path);
    }

    /// <summary>
    /// Counts won and lost plays alike: two losses and then a win on a level plot as 3. A level
    /// given up on is therefore drawn too, though it is missing from the charts built on Wins.
    /// </summary>
    private static void DrawAttempts(List<SimRun> runs, int levels, string path)
    {
        var plot = NewPlot("Attempts per level (1 = won at the first try)", "level", "plays");
        for (var i = 0; i < runs.Count; i++)
        {
            var byLevel = runs[i].Levels.GroupBy(l => l.Level).OrderBy(g => g.Key).ToList();
            if (byLevel.Count == 0) continue;
            var s = plot.Add.Scatter(byLevel.Select(g => (double)g.Key).ToArray(), byLevel.Select(g => (double)g.Count()).ToArray());
            Style(s, plot, i, Legend(runs[i]), dashed: false);
        }
        Finish(plot, levels, path);
    }

    private static void DrawGold(List<SimRun> runs, int levels, string path)
    {
        var plot = NewPlot("Gold earned per level (solid) against the cheaper next upgrade (dashed)", "level", "gold");
        for (var i = 0; i < runs.Count; i++)
        {
            var wins = Wins(runs[i]);
            if (wins.Count == 0) continue;
            var xs = wins.Select(l => (double)l.Level).ToArray();
            var earned = plot.Add.Scatter(xs, wins.Select(l => (double)l.GoldEarned).ToArray());
            Style(earned, plot, i, Legend(runs[i]) + " earned", dashed: false);
            // Takes the lower of the two prices recorded with the winning play: attack at 120 and
            // health at 90 plot as 90. It shares xs with the earned series, so the two lines
            // compare level by level.
            var price = plot.Add.Scatter(xs, wins.Select(l => (double)Math.Min(l.AttackPrice, l.HpPrice)).ToArray());
            Style(price, plot, i, Legend(runs[i]) + " upgrade price", dashed: true);
        }
        Finish(plot, levels, path);
    }

    private static Plot NewPlot(string title, string x, string y)
    {
        var plot = new Plot();
        plot.Title(title);
        plot.XLabel(x);
        plot.YLabel(y);
        return plot;
    }

    /// <summary>
    /// Both lines of one skill in the gold chart pass the same index and so share a colour; the
    /// dashes and missing markers tell the price from the earnings.
    /// </summary>
    private static void Style(ScottPlot.Plottables.Scatter s, Plot plot, int index, string legend, bool dashed)
    {
        s.Color = plot.Add.Palette.GetColor(index);
        s.LegendText = legend;
        s.MarkerSize = dashed ? 0 : 4;
        s.LineWidth = 2;
        if (dashed) s.LinePattern = LinePattern.Dashed;
    }

    /// <summary>
    /// Call it last, once every series is added, because the vertical axis is fitted to the data
    /// present at that moment.
    /// </summary>
    private static void Finish(Plot plot, int levels, string path)
    {
        // Levels, shots and plays are whole numbers.
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        // Half a level of margin keeps the end points off the frame: 20 levels span 0.5 to 20.5.
        // The range comes from the levels asked for, so the three charts line up even when runs
        // stopped early.
        plot.Axes.SetLimitsX(0.5, levels + 0.5);
        plot.Axes.AutoScaleY();
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(path, 1100, 620);
    }
}
