/*
 * Runs the built game as a process of its own and judges it by exit code, output, error text and
 * the files it leaves. RunGame gives each run a temporary home and no display, so a test can
 * inspect what was written there. The bench and a small command built in the last test run inside
 * the test process instead, through CommandLineValues.Run with string writers for output and
 * errors. For the game, 0 is success, 1 a refused line and 2 a start that found no display.
 */
using System.Text.RegularExpressions;

namespace Broadside.Tests.Game;

/// <summary>
/// The real executable's command line: help lists every option, the version is the one the build
/// declares, and a bad line is refused with a message that names the fault, before anything is read
/// or written. The bench's commands refuse bad values the same way.
/// </summary>
public class CommandLineTests
{
    /// <summary>
    /// Creates only the working directory under the home, so anything else found there later was
    /// written by the game. Data and logs go to the "data" folder by way of XDG_DATA_HOME, and the
    /// null display variables keep the run headless.
    /// </summary>
    private static GameExecutable.Outcome RunGame(string home, params string[] args)
    {
        var cwd = Path.Combine(home, "cwd");
        Directory.CreateDirectory(cwd);
        return GameExecutable.Run(GameExecutable.Dll(), cwd, new Dictionary<string, string?>
        {
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = null,
        }, args);
    }

    [Fact]
    public void Help_lists_every_option_and_the_version_is_the_declared_one_in_the_log_too()
    {
        using var home = new TempDir();
        var help = RunGame(home.Path, "--help");
        Assert.Equal(0, help.ExitCode);
        foreach (var option in new[] { "--frames", "--warmup", "--stats", "--autoplay", "--uncapped", "--msaa", "--no-canvas", "--screenshot", "--export-draws", "--hold", "--version", "--help" })
            Assert.Contains(option, help.Output);

        // The version is read from the build's own declaration, so the test needs no edit when it
        // changes.
        var props = File.ReadAllText(Path.Combine(GameExecutable.RepositoryRoot(), "Directory.Build.props"));
        var declared = Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        // A pattern that finds nothing yields an empty group and no exception, so a missing
        // declaration has to be caught here.
        Assert.NotEmpty(declared);
        var version = RunGame(home.Path, "--version");
        Assert.Equal(0, version.ExitCode);
        Assert.Equal(declared, version.Output.Trim());

        // A start without a display gets as far as the log, whose first line names the version.
        var start = RunGame(home.Path);
        Assert.Equal(2, start.ExitCode);
        var log = File.ReadLines(Path.Combine(home.Path, "data", "broadside", "broadside.log")).First();
        // The version is escaped so that its dots match only dots.
        Assert.Matches($@"\[log\] Broadside {Regex.Escape(declared)} \(linux-x64, \.NET 10\.", log);
    }

    /// <summary>
    /// Covers a value that is missing, one that is out of range or no number, an option given
    /// without the one it needs, and an unknown name. The message names the option and quotes the
    /// bad value.
    /// </summary>
    [Theory]
    [InlineData("--frames 0", "--frames needs a whole number from 1, not '0'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 10 --warmup many", "--warmup needs a whole number from 0, not 'many'")]
    [InlineData("--screenshot out.png", "--screenshot needs --frames N")]
    [InlineData("--export-draws", "--export-draws needs a value")]
    [InlineData("--autoplay --fulscreen", "unknown argument '--fulscreen'")]
    [InlineData("--hold lobby", "--hold needs one of consent, start, aim, over, not 'lobby'")]
    [InlineData("--frames 10 --consent-after 1", "--consent-after needs --autoplay")]
    [InlineData("--autoplay --consent-after -1", "--consent-after needs a number from 0 to 60, not '-1'")]
    public void A_bad_line_is_refused_with_its_fault_and_touches_nothing(string line, string problem)
    {
        using var home = new TempDir();
        // The line is cut at each space, so a case here cannot hold an argument that contains one.
        var outcome = RunGame(home.Path, line.Split(' '));
        Assert.Equal(1, outcome.ExitCode);
        Assert.StartsWith(problem, outcome.Error);
        Assert.Contains("usage: broadside [--frames N]", outcome.Error);
        // Only the working directory may exist afterwards. A log, or a picture written relative to
        // that directory, would show up as a further entry.
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(home.Path, "*", SearchOption.AllDirectories), e => !e.EndsWith("cwd", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_display_a_held_screen_is_exported_headless_with_the_world_alone()
    {
        using var home = new TempDir();
        // The "out" folder does not exist yet, so the file can only be opened below if the run has
        // created it.
        var file = Path.Combine(home.Path, "out", "aim.bin");
        var outcome = RunGame(home.Path, "--hold", "aim", "--export-draws", file, "--frames", "5");
        // The error text serves as the failure message, which shows why the process stopped.
        Assert.True(outcome.ExitCode == 0, outcome.Error);
        Assert.Contains("no display: the world alone", outcome.Output);
        using var stream = File.OpenRead(file);
        var snapshot = Broadside.Engine.Raylib.DrawSnapshot.Read(stream);
        Assert.False(snapshot.HasUi);
        Assert.NotEmpty(snapshot.Draws);
    }

    [Theory]
    [InlineData("levels 0", "LEVELS needs a whole number from 1, not '0'", "usage: levels [LEVELS]")]
    [InlineData("scene-frames 3", "unknown argument '3'", "usage: scene-frames")]
    [InlineData("sim --levels 2 --skill 2", "--skill needs a number from 0 to 1, not '2'", "usage: sim --levels N")]
    public void The_bench_refuses_bad_values_the_same_way(string line, string problem, string usage)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var exit = CommandLineValues.Run(Broadside.Bench.Program.CreateCommand(), line.Split(' '), "Broadside.Bench", output, errors);
        Assert.Equal(CommandLineValues.ExitUsage, exit);
        Assert.StartsWith(problem, errors.ToString());
        Assert.Contains(usage, errors.ToString());
        // The refusal and the usage go to the error writer alone, which keeps normal output clean
        // for whoever reads it.
        Assert.Empty(output.ToString());
    }

    /// <summary>
    /// 1e3 is refused although its value is whole, because only plain digits are accepted. The last
    /// case has no problem text and must run.
    /// </summary>
    [Theory]
    [InlineData("", "FILE is required")]
    [InlineData("a.bin b.bin", "unknown argument 'b.bin'")]
    [InlineData("a.bin --frames", "--frames needs a value")]
    [InlineData("a.bin --frames 1e3", "--frames needs a whole number from 1, not '1e3'")]
    [InlineData("@a.bin --frames 3", null)]
    public void A_required_argument_and_its_options_are_read_in_the_same_words(string line, string? problem)
    {
        var file = new System.CommandLine.Argument<string>("FILE");
        // Without the option the value is 600; when it is given, it has to be at least 1.
        var frames = CommandLineValues.Whole<long>("--frames", "frames", "N", min: 1, defaultValue: 600);
        (string, long)? ran = null;
        var root = new System.CommandLine.RootCommand { file, frames };
        // The action records what it was given, so a null in ran afterwards means that it did not
        // run.
        root.SetAction(r => { ran = (r.GetValue(file)!, r.GetValue(frames)); return 0; });
        var errors = new StringWriter();
        // Dropping empty entries turns the empty line into no arguments at all; a plain split
        // would pass one empty argument, and FILE would not be missing.
        var exit = CommandLineValues.Run(root, line.Split(' ', StringSplitOptions.RemoveEmptyEntries), "tool", new StringWriter(), errors);
        if (problem == null)
        {
            // An argument starting with '@' is a value, not a file of arguments to read.
            Assert.Equal(0, exit);
            Assert.Equal(("@a.bin", 3L), ran);
            return;
        }
        Assert.Equal(CommandLineValues.ExitUsage, exit);
        Assert.Null(ran);
        Assert.StartsWith(problem, errors.ToString());
        // The usage line is built from the command itself: the name passed to Run, the required
        // argument, then the option in brackets.
        Assert.Contains("usage: tool FILE [--frames N]", errors.ToString());
    }
}
