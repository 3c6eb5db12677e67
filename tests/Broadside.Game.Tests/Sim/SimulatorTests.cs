/*
 * Runs the headless simulator on the real game and checks what it reports, from long plays down to
 * its command line. The play tests build a SimRunner with a number of levels, a seed and a skill,
 * call Run and read the returned SimRun. The growth and printing tests fill a SimRun by hand
 * instead, so CheckGrowth and Print are tested on exact numbers without playing a level. The
 * report tests go through SimCommand.Run with real arguments and read back the written files from
 * a temporary folder of their own, which is deleted afterwards.
 */
using Broadside.Bench.Sim;
using Broadside.Engine;

namespace Broadside.Tests.Game;

/// <summary>The headless simulator on the real game: a short soak, repeatability, the aim model and its faults.</summary>
public class SimulatorTests
{
    [Fact]
    public void A_short_soak_plays_on_without_errors_and_keeps_its_counts_at_every_start_screen()
    {
        // The tests pin level count, seed and skill, because the sums below depend on which plays
        // are won and how many volleys they take.
        var run = new SimRunner(levels: 25, seed: 7, skill: 0.3).Run();

        Assert.True(run.Errors.Count == 0, string.Join("\n", run.Errors));
        // A leak here is a finding of the runner's own growth check, whose limits are tried with
        // made-up numbers further down.
        Assert.True(run.Leaks.Count == 0, string.Join("\n", run.Leaks));
        // Half the plays take the double shot by default; the turn still passes once per volley.
        Assert.True(run.Duplicates == 0, string.Join("\n", run.TurnBreaches));
        Assert.True(run.DoubleShots > 0, "no play took the double shot");
        Assert.True(run.HandOvers > run.Shots, $"{run.HandOvers} hand-overs for {run.Shots} volleys");
        Assert.Equal(25, run.Levels.Count);
        Assert.Equal(26, run.Censuses.Count); // the first start screen and one after each level
        // From the second start screen on (the first comes while start-up work may still run), every
        // start screen has the same tweens and routines of the game running (the adverts' loads come and
        // go with the networks' answers).
        Assert.All(run.Censuses.Skip(1), c =>
        {
            // Census 1 is the baseline, so a single tween or routine left behind by one level
            // fails at the next start screen, long before it would show as a trend.
            Assert.Equal(run.Censuses[1].Tweens, c.Tweens);
            Assert.Equal(run.Censuses[1].GameRoutines, c.GameRoutines);
        });
        Assert.All(run.Levels, l => Assert.True(l.Shots > 0, $"play {l.Play} ended without a shot"));
        // A win advances the level and nothing else does.
        Assert.Equal(1 + run.Won, run.FinalLevel);
        // The total above could still balance if one win were skipped and one loss advanced, so
        // each play is compared with the one before it: after a loss at level 3 the next play is
        // level 3 again, after a win it is level 4. The loop starts at 1 because the first play
        // has no predecessor.
        for (var i = 1; i < run.Levels.Count; i++)
            Assert.Equal(run.Levels[i - 1].Level + (run.Levels[i - 1].Won ? 1 : 0), run.Levels[i].Level);
    }

    [Fact]
    public void Over_fifty_levels_both_house_networks_serve_interstitials_and_the_better_paying_one_serves_more()
    {
        var run = new SimRunner(levels: 50, seed: 5, skill: 0.3).Run();
        Assert.True(run.Errors.Count == 0, string.Join("\n", run.Errors));
        // the waterfall order: the tips network pays 2.5, the fleet news 1.2 (shipped settings)
        Assert.Equal(new[] { "house-tips-interstitial", "house-fleet-interstitial" }, run.AdImpressions.Select(a => a.Network));
        // The entries can be taken by index because the check above has fixed both their number
        // and their order.
        var tips = run.AdImpressions[0];
        var fleet = run.AdImpressions[1];
        Assert.True(tips.Interstitials > 0 && fleet.Interstitials > 0, run.AdvertLine());
        Assert.True(tips.Interstitials > fleet.Interstitials, run.AdvertLine());
        Assert.Equal(0, fleet.Rewarded); // it has no rewarded unit
        Assert.StartsWith("adverts: house-tips-interstitial ", run.AdvertLine());
    }

    [Fact]
    public void The_same_seed_plays_the_same_game_and_another_seed_does_not()
    {
        // Turns a run into one string with a group of fields per play. The power is written with
        // the R format, which keeps every digit, so even a tiny drift between two runs makes the
        // strings differ. The check for errors keeps two runs that broke in the same way from
        // passing as repeatable.
        static string Play(int seed)
        {
            var run = new SimRunner(levels: 2, seed: seed, skill: 0.5).Run();
            Assert.Empty(run.Errors);
            return string.Join(";", run.Levels.Select(l => $"{l.Level},{l.Won},{l.Shots},{l.EnemyTurns},{l.AllyHp},{l.AveragePower:R},{l.GoldAfter}"));
        }

        var first = Play(11);
        // The second run with seed 11 happens in the same process, so static state left over from
        // the first would show here as well.
        Assert.Equal(first, Play(11));
        Assert.NotEqual(first, Play(12));
    }

    [Fact]
    public void A_perfect_aimer_hits_near_full_power_and_a_careless_one_far_less()
    {
        var perfect = new SimRunner(levels: 2, seed: 3, skill: 0).Run();
        // Both runs share the seed and the level count, so skill is the only setting that differs.
        // It works as an aiming error: 0 is the perfect aimer and 1 the careless one.
        var careless = new SimRunner(levels: 2, seed: 3, skill: 1).Run();
        Assert.Empty(perfect.Errors);
        Assert.Empty(careless.Errors);

        // This is an average of the plays' averages, so a play with few shots weighs as much as a
        // long one.
        var perfectPower = perfect.Levels.Average(l => l.AveragePower);
        var carelessPower = careless.Levels.Average(l => l.AveragePower);
        Assert.True(perfectPower > 0.9, $"skill 0 averaged power {perfectPower:0.000}");
        Assert.True(carelessPower < 0.5, $"skill 1 averaged power {carelessPower:0.000}");
        Assert.True(perfect.Levels[0].Won, "a perfect aimer lost level 1");
    }

    [Fact]
    public void An_error_logged_by_the_game_fails_the_run_with_its_text()
    {
        var runner = new SimRunner(levels: 1, seed: 1, skill: 0)
        {
            OnReady = (_, _) => Log.Error("cannon jammed"),
        };
        var run = runner.Run();

        Assert.Contains(run.Errors, e => e.Contains("cannon jammed"));
        var output = new StringWriter();
        var errors = new StringWriter();
        // The summary goes to the first writer and the errors to the second, and quiet suppresses
        // neither of them.
        Assert.Equal(SimCommand.ExitErrors, SimCommand.Print(run, output, errors, quiet: true));
        Assert.StartsWith("levels: 1, won: ", output.ToString());
        Assert.Contains("error: Error", errors.ToString());
    }

    [Theory]
    // objects at the start screens; pools may fill in the first half, never after
    [InlineData(new[] { 300, 320, 340, 320, 300, 340, 320, 340 }, null)]
    [InlineData(new[] { 300, 300, 300, 300, 301, 302, 303, 304 }, "live scene objects grew from at most 301 at the start screens of the first 4 levels to 302 after level 5")]
    [InlineData(new[] { 300, 300, 300, 300, 300, 300, 300, 341 }, "live scene objects grew from at most 300 at the start screens of the first 4 levels to 341 after level 7")]
    public void Counts_that_keep_rising_after_the_first_half_are_a_leak(int[] objects, string? leak)
    {
        // Census 0 is the first start screen and census n the one after level n. Eight censuses
        // therefore compare numbers 0 to 4 with 5 to 7. In the second case the first part peaks at
        // 301, so 302 after level 5 is the first count above it and the one the message names.
        var run = new SimRun();
        run.Censuses.AddRange(objects.Select(n => new SceneCensus(n, n / 2, n * 2, 1, 2)));
        SimRunner.CheckGrowth(run);
        // The other counts of each census are derived from the same n and can grow too, so the
        // message is picked out by its opening words. A case without a leak must leave the whole
        // list empty.
        if (leak == null) Assert.Empty(run.Leaks);
        else Assert.Equal(leak, Assert.Single(run.Leaks, l => l.StartsWith("live scene objects")));
    }

    [Theory]
    [InlineData(100, 110, 200, 220, 0)]
    [InlineData(100, 111, 200, 220, 1)]
    [InlineData(100, 90, 200, 250, 1)]
    public void Memory_may_grow_by_a_tenth_between_level_50_and_the_end(int managedAt50, int managedAtEnd, int wsAt50, int wsAtEnd, int leaks)
    {
        const long MB = 1024 * 1024;
        // The managed heap and the working set are judged separately and the limit itself is
        // allowed: 100 to 110 passes and 111 fails, while 200 to 250 fails even though the managed
        // heap shrank. With no censuses in this run, memory alone can add a leak.
        var run = new SimRun
        {
            MemoryAtCheckpoint = new MemorySample(50, managedAt50 * MB, wsAt50 * MB),
            MemoryAtEnd = new MemorySample(1000, managedAtEnd * MB, wsAtEnd * MB),
        };
        SimRunner.CheckGrowth(run);
        Assert.Equal(leaks, run.Leaks.Count);
    }

    [Theory]
    [InlineData("--levels 5 --seed 9 --skill 0.25", null)]
    [InlineData("--levels 5", null)]
    [InlineData("--seed 1", "--levels is required")]
    [InlineData("--levels 0", "--levels needs a whole number from 1, not '0'")]
    [InlineData("--levels many", "--levels needs a whole number from 1, not 'many'")]
    [InlineData("--levels 5 --skill 1.5", "--skill needs a number from 0 to 1, not '1.5'")]
    [InlineData("--levels 5 --skill NaN", "--skill needs a number from 0 to 1, not 'NaN'")]
    [InlineData("--levels 5 --double-shot 0", null)]
    [InlineData("--levels 5 --double-shot -0.1", "--double-shot needs a number from 0 to 1, not '-0.1'")]
    [InlineData("--levels", "--levels needs a value")]
    [InlineData("--levels 5 --report", "--report needs a value")]
    [InlineData("--levels 5 --fast", "unknown argument '--fast'")]
    public void The_command_line_is_checked(string line, string? problem)
    {
        // Parse reports a bad line through its null result and the error text instead of throwing.
        // NaN has a case of its own because every ordered comparison with it is false, so a check
        // for below 0 or above 1 would let it through.
        var options = SimOptions.Parse(line.Split(' '), out var error);
        if (problem == null)
        {
            Assert.NotNull(options);
            Assert.Null(error);
            Assert.Equal(5, options!.Levels);
            return;
        }
        Assert.Null(options);
        // The problem comes first and the usage text follows in the same string, hence a match on
        // the start and another on the content.
        Assert.StartsWith(problem, error);
        Assert.Contains("usage: sim", error);
    }

    [Fact]
    public void Options_keep_their_values_and_defaults()
    {
        // The seed -3 shows that a value beginning with a dash is taken as the value of its option
        // and not as an unknown argument.
        var o = SimOptions.Parse(new[] { "--levels", "5", "--seed", "-3", "--skill", "0.25", "--double-shot", "1", "--report", "out" }, out _)!;
        Assert.Equal((5, -3, 0.25, 1.0, "out"), (o.Levels, o.Seed, o.Skill, o.DoubleShot, o.ReportDirectory));
        var d = SimOptions.Parse(new[] { "--levels", "2" }, out _)!;
        Assert.Equal((1, 0.3, 0.5, (string?)null), (d.Seed, d.Skill, d.DoubleShot, d.ReportDirectory));
    }

    [Fact]
    public void A_volley_that_hands_over_twice_ends_the_run_with_code_4_and_names_the_level_and_events()
    {
        // There are no errors or leaks in this run, so the duplicate hand-over by itself has to
        // decide the exit code.
        var run = new SimRun { HandOvers = 3, Duplicates = 1 };
        run.TurnBreaches.Add("level 4: the enemies fired again during the enemies' turn (events: ALLY_SHIP_SHOOT, ENEMY_SHIP_SHOOT, ENEMY_SHIP_SHOOT)");
        var output = new StringWriter();
        var errors = new StringWriter();

        Assert.Equal(SimCommand.ExitHandOver, SimCommand.Print(run, output, errors, quiet: true));
        Assert.EndsWith(", double shots: 0, hand-overs: 3, duplicates: 1", output.ToString().TrimEnd());
        Assert.Contains("hand-over: level 4: the enemies fired again during the enemies' turn (events: ALLY_SHIP_SHOOT, ENEMY_SHIP_SHOOT, ENEMY_SHIP_SHOOT)", errors.ToString());
    }
}

public class BalanceReportTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "broadside-report-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so a report that failed early is not hidden behind a second failure here.
        try { Directory.Delete(m_Dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_report_writes_one_csv_row_per_play_and_skill_and_the_charts()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // No skill is passed, yet the report plays each one in BalanceReport.Skills, as the rows
        // below confirm.
        var exit = SimCommand.Run(new[] { "--levels", "1", "--seed", "2", "--report", m_Dir }, output, errors);

        Assert.True(exit == SimCommand.ExitOk, errors.ToString());
        var lines = File.ReadAllLines(Path.Combine(m_Dir, BalanceReport.CsvFile));
        Assert.Equal(string.Join(',', BalanceReport.Columns), lines[0]);
        var rows = lines.Skip(1).Select(l => l.Split(',')).ToList();
        Assert.All(rows, r => Assert.Equal(BalanceReport.Columns.Length, r.Length));
        // Every skill played level 1 until it was won (or gave up), and a won row is the last of its skill.
        foreach (var skill in BalanceReport.Skills.Select(s => s.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)))
        {
            var mine = rows.Where(r => r[0] == skill).ToList();
            Assert.NotEmpty(mine);
            // Cells are read by position, 0 for the skill, 2 for the level and 4 for the won flag,
            // so a change in the order of Columns must be followed here.
            Assert.All(mine, r => Assert.Equal("1", r[2]));
            // One won row means level 1 was won, and none means the skill gave up.
            Assert.True(mine.Count(r => r[4] == "1") <= 1);
        }
        foreach (var png in new[] { BalanceReport.ShotsChart, BalanceReport.AttemptsChart, BalanceReport.GoldChart })
        {
            var bytes = File.ReadAllBytes(Path.Combine(m_Dir, png));
            // Bytes 1 to 3 of a PNG signature are the letters PNG. The length is tested first, so
            // a very short file fails with the message instead of an index error.
            Assert.True(bytes.Length > 1000 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G', png + " is no PNG image");
        }
        Assert.Contains("skill 0.3: levels: ", File.ReadAllText(Path.Combine(m_Dir, BalanceReport.SummaryFile)));
    }
}
