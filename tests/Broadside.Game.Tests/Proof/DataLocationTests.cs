using Xunit.Abstractions;

namespace Broadside.Tests.Game;

/// <summary>
/// Where the game writes, checked in child processes with a controlled environment: the torture tool's
/// "where" mode (the real settings, log file and stores, one save) and the real executable without a
/// display (settings and log file, then the no-display exit). Each runs in an empty current directory
/// that must stay empty, with a home directory of its own in which nothing may appear outside the data
/// directory.
/// </summary>
public class DataLocationTests
{
    private readonly ITestOutputHelper m_Output;

    public DataLocationTests(ITestOutputHelper output) => m_Output = output;

    public static TheoryData<string> Cases => new()
    {
        "unset", "empty", "relative", "missing directory", "fresh home", "read-only home", "read-only XDG directory",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_writes_only_under_its_data_directory_and_keeps_running_when_it_cannot(string @case)
    {
        using var root = new TempDir();
        var home = Path.Combine(root.Path, "home");
        var cwd = Path.Combine(root.Path, "cwd");
        Directory.CreateDirectory(cwd);
        if (@case != "fresh home") Directory.CreateDirectory(Path.Combine(home, ".local", "share"));
        else Directory.CreateDirectory(home);
        string? xdg = @case switch
        {
            "empty" => "",
            "relative" => "relative/data",
            "missing directory" => Path.Combine(root.Path, "no", "such", "dir"),
            "read-only XDG directory" => Path.Combine(root.Path, "xdg"),
            _ => null,
        };
        var expected = Path.Combine(xdg is { Length: > 0 } && Path.IsPathFullyQualified(xdg) ? xdg : Path.Combine(home, ".local", "share"), "broadside");

        using var locked = ConstrainedDirectory.ForReadOnly();
        var readOnly = @case.StartsWith("read-only", StringComparison.Ordinal);
        if (readOnly)
        {
            // Build the place, then lock it: the home (no data directory yet) or the XDG directory.
            var target = @case == "read-only home" ? home : xdg!;
            Directory.CreateDirectory(target);
            Lock(locked, target);
            m_Output.WriteLine($"{@case}: {locked.How}");
        }

        try
        {
            if (readOnly)
            {
                // In this process, with the same resolution rules: a child started on a read-only data
                // location has crashed a test process running beside it on this machine, so this case
                // stays in-process.
                ReadOnlyInProcess(cwd, home, xdg);
                return;
            }
            foreach (var (name, outcome) in new[] { ("where", RunTool(cwd, home, xdg)), ("game", RunGame(cwd, home, xdg)) })
            {
                m_Output.WriteLine($"{name}: exit {outcome.ExitCode}: {outcome.Output.Trim()} {outcome.Error.Trim()}");
                Assert.Empty(Directory.EnumerateFileSystemEntries(cwd)); // never the current directory
                if (name == "where")
                {
                    Assert.Equal(0, outcome.ExitCode); // it kept running
                    Assert.Contains($"dir={expected} saved=True", outcome.Output);
                    Assert.True(File.Exists(Path.Combine(expected, "prefs.json")));
                    Assert.Contains("where: saving one record", File.ReadAllText(Path.Combine(expected, "broadside.log")));
                }
                else
                {
                    Assert.Equal(2, outcome.ExitCode); // the no-display exit, after settings and log
                    Assert.Contains("xvfb-run", outcome.Error);
                }
            }
        }
        finally { locked.Release(); }

        // Nothing anywhere under the home or the temporary root but the data directory and what the case made.
        var strays = Directory.EnumerateFiles(root.Path, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(expected + Path.DirectorySeparatorChar, StringComparison.Ordinal)).ToList();
        Assert.Empty(strays);
    }

    /// <summary>The real resolution, log file and stores on a data location that cannot be written: nothing written, nothing thrown, the save reported failed and logged.</summary>
    private void ReadOnlyInProcess(string cwd, string home, string? xdg)
    {
        var previous = Directory.GetCurrentDirectory();
        Directory.SetCurrentDirectory(cwd);
        try
        {
            var dir = Broadside.Engine.DataDirectory.Resolve(name => name == "XDG_DATA_HOME" ? xdg : null,
                () => Path.Combine(home, ".local", "share"));
            using var host = new Broadside.Engine.HeadlessHost();
            using var capture = new Broadside.Engine.LogCapture();
            var sink = Broadside.Engine.FileLogSink.Install(dir);
            Broadside.Engine.Prefs.UseDirectory(dir);
            SaveTorture.TortureState.Write(1);
            Assert.False(Broadside.Engine.Prefs.Save());
            host.StepFrames(10);
            Assert.Contains(capture.Errors, e => e.Message.Contains("will retry at the next save", StringComparison.Ordinal));
            m_Output.WriteLine($"in-process: dir={dir}, log sink {(sink == null ? "disabled" : "installed")}");
            Broadside.Engine.FileLogSink.Uninstall();
            Assert.Empty(Directory.EnumerateFileSystemEntries(cwd));
        }
        finally { Directory.SetCurrentDirectory(previous); }
    }

    private static void Lock(ConstrainedDirectory locked, string target)
    {
        // The constrained directory locks its own path; bind the target over it by making the target that path.
        locked.MakeReadOnlyAt(target);
    }

    private static GameExecutable.Outcome RunTool(string cwd, string home, string? xdg) =>
        Run(cwd, home, xdg, Path.Combine(AppContext.BaseDirectory, "Broadside.SaveTorture.dll"), "where");

    private static GameExecutable.Outcome RunGame(string cwd, string home, string? xdg) => Run(cwd, home, xdg, GameExecutable.Dll());

    private static GameExecutable.Outcome Run(string cwd, string home, string? xdg, string dll, params string[] args) =>
        GameExecutable.Run(dll, cwd, new Dictionary<string, string?>
        {
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = xdg,
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = null,
        }, args);
}
