using Broadside.Engine;

namespace Broadside.Tests.Game;

/// <summary>
/// The real executable's way in: the settings and the design data are read on workers while the
/// command line is read and the window opens hidden, so their faults must still stop start-up with the
/// file's name, whether or not a window could open; a normal start leaves the runtime's start-up
/// profile in the player's data folder, and a headless tool's run keeps its own.
/// </summary>
public class StartupTests
{
    /// <summary>A copy of the built game whose design names a file that is not there, or whose settings are not JSON.</summary>
    private static string BrokenCopy(string root, string broken)
    {
        var built = Path.GetDirectoryName(GameExecutable.Dll())!;
        var copy = Path.Combine(root, "game");
        foreach (var file in Directory.EnumerateFiles(built, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        if (broken == "design")
        {
            var config = Path.Combine(copy, "assets", "config", "game_config.json");
            File.WriteAllText(config, File.ReadAllText(config).Replace("\"design_standard.json\"", "\"design_missing.json\""));
        }
        else File.WriteAllText(Path.Combine(copy, "assets", "config", "settings.json"), "{ \"developmentMode\": ");
        return Path.Combine(copy, "Broadside.dll");
    }

    /// <summary>
    /// The player's data folder as an earlier start in the window leaves it (with the folder for the
    /// window's pictures), so that the window opens before the command line is read.
    /// </summary>
    private static void MakeReturning(TempDir home) =>
        Directory.CreateDirectory(Path.Combine(home.Path, "data", "broadside", "screenshots"));

    private static Dictionary<string, string?> HomeIn(TempDir home) => new()
    {
        ["HOME"] = home.Path,
        ["XDG_DATA_HOME"] = Path.Combine(home.Path, "data"),
    };

    [Theory]
    [InlineData("design", false, false, "design_missing.json")]
    [InlineData("design", true, false, "design_missing.json")]
    [InlineData("design", true, true, "design_missing.json")]
    [InlineData("settings", false, false, "Broadside cannot start: ")]
    [InlineData("settings", true, false, "Broadside cannot start: ")]
    [InlineData("settings", true, true, "Broadside cannot start: ")]
    public void Broken_start_data_stops_start_up_naming_its_file_with_or_without_a_display(string broken, bool display, bool returning, string expected)
    {
        if (display && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // the window tests' display
        using var home = new TempDir();
        if (returning) MakeReturning(home);
        var dll = BrokenCopy(home.Path, broken);
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = home.Path,
            ["XDG_DATA_HOME"] = Path.Combine(home.Path, "data"),
            ["WAYLAND_DISPLAY"] = null,
        };
        if (!display) environment["DISPLAY"] = null;
        var outcome = GameExecutable.Run(dll, home.Path, environment, "--frames", "5");
        Assert.Equal(1, outcome.ExitCode);
        Assert.Contains(expected, outcome.Error);
        if (broken == "settings") Assert.Contains("settings.json", outcome.Error);
        Assert.DoesNotContain("xvfb-run", outcome.Error);
    }

    /// <summary>
    /// A window's start leaves its profile, and with --stats says where its time went, step by step up
    /// to the first frame and the first frame in its parts.
    /// </summary>
    [WindowFact]
    public void A_start_leaves_its_start_up_profile_in_the_data_folder_and_reports_its_steps()
    {
        using var home = new TempDir();
        var cwd = Path.Combine(home.Path, "cwd");
        Directory.CreateDirectory(cwd);
        var outcome = GameExecutable.Run(GameExecutable.Dll(), cwd, new Dictionary<string, string?>
        {
            ["HOME"] = home.Path,
            ["XDG_DATA_HOME"] = Path.Combine(home.Path, "data"),
        }, "--frames", "3", "--stats");
        Assert.True(outcome.ExitCode == 0, outcome.Error);
        var profile = Path.Combine(home.Path, "data", "broadside", "startup.jitprofile");
        Assert.True(File.Exists(profile), "the start-up profile is written");
        Assert.True(new FileInfo(profile).Length > 1000, "it lists the methods compiled on the way in");
        Assert.False(File.Exists(Path.Combine(home.Path, "data", "broadside", "headless.jitprofile")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(cwd));

        var steps = outcome.Output.Split('\n').Single(l => l.StartsWith("start-up: ", StringComparison.Ordinal));
        var order = new[] { "runtime", "command line", "log", "window opened", "settings", "design data taken", "window shown", "scene" }
            .Select(step => steps.IndexOf(" " + step + " ", StringComparison.Ordinal)).ToArray();
        Assert.True(order.All(i => i > 0), steps);
        Assert.Equal(order.OrderBy(i => i), order);
        Assert.Contains("design data read at ", steps);
        Assert.Matches(@"first frame's work [0-9.]+ ms \(update [0-9.]+, world [0-9.]+, ui [0-9.]+, swap [0-9.]+\); warm-up frames over 33\.3 ms after it \(of 2\): [0-9]+", outcome.Output);
    }

    /// <summary>
    /// A returning player's start opens the window first and reads the command line beside it: the steps
    /// say so in their order, the line is read on a worker, and the log of that start still begins with
    /// the version, followed once by what the window's libraries said while it opened.
    /// </summary>
    [WindowFact]
    public void A_returning_start_opens_its_window_before_the_command_line_is_read_and_logs_it_after_the_first_line()
    {
        using var home = new TempDir();
        var first = GameExecutable.Run(GameExecutable.Dll(), home.Path, HomeIn(home), "--frames", "2");
        Assert.True(first.ExitCode == 0, first.Error);
        var log = Path.Combine(home.Path, "data", "broadside", "broadside.log");
        var before = File.ReadAllLines(log).Length;

        var outcome = GameExecutable.Run(GameExecutable.Dll(), home.Path, HomeIn(home), "--frames", "3", "--stats");
        Assert.True(outcome.ExitCode == 0, outcome.Error);
        var steps = outcome.Output.Split('\n').Single(l => l.StartsWith("start-up: ", StringComparison.Ordinal));
        // (A worker's step, "command line read at N ms", is not the main thread's "command line N ms".)
        var order = new[] { "runtime", "window opened", "command line", "log", "settings", "design data taken", "window shown", "scene" }
            .Select(step => System.Text.RegularExpressions.Regex.Match(steps, " " + step + @" [0-9]").Index).ToArray();
        Assert.True(order.All(i => i > 0), steps);
        Assert.Equal(order.OrderBy(i => i), order);
        Assert.Contains("window size read at ", steps);
        Assert.Contains("command line read at ", steps);

        var lines = File.ReadAllLines(log).Skip(before).ToArray();
        Assert.Matches(@"\[log\] Broadside .* starting in ", lines[0]);
        Assert.Single(lines, l => l.Contains(" starting in ", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("raylib: Initializing raylib", StringComparison.Ordinal));
        Assert.Contains("raylib: Initializing raylib", lines[1]);
    }

    /// <summary>
    /// A line refused in a returning player's folder has had its window open unseen beside the reading,
    /// and still touches nothing there: no file made, none written (the log and the start-up profile
    /// included).
    /// </summary>
    [WindowFact]
    public void A_refused_line_in_a_returning_players_folder_touches_nothing_there()
    {
        using var home = new TempDir();
        var first = GameExecutable.Run(GameExecutable.Dll(), home.Path, HomeIn(home), "--frames", "2");
        Assert.True(first.ExitCode == 0, first.Error);
        var data = Path.Combine(home.Path, "data", "broadside");
        string Listing() => string.Join("\n", Directory.EnumerateFileSystemEntries(data, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(e => $"{e} {(File.Exists(e) ? new FileInfo(e).Length : -1)} {File.GetLastWriteTimeUtc(e):O}"));
        var before = Listing();

        var outcome = GameExecutable.Run(GameExecutable.Dll(), home.Path, HomeIn(home), "--frames", "0");
        Assert.Equal(1, outcome.ExitCode);
        Assert.StartsWith("--frames needs a whole number from 1, not '0'", outcome.Error);
        Assert.Equal(before, Listing());
    }

    /// <summary>
    /// The window opens at the size the player left it at (read from the store before the command line
    /// is), on a first start and a returning one, and when the window opened first was guessed wrong from
    /// the options' names ("--msaa false") and is opened again as the line wants it.
    /// </summary>
    [WindowTheory]
    [InlineData(false, "--stats")]
    [InlineData(true, "--stats")]
    [InlineData(true, "--msaa false")]
    public void The_window_opens_at_the_remembered_size(bool returning, string more)
    {
        using var home = new TempDir();
        if (returning) MakeReturning(home);
        var data = Path.Combine(home.Path, "data", "broadside");
        var store = PreferenceStore.Open(data);
        store.SetInt(PlayerSettings.WINDOW_X, 40);
        store.SetInt(PlayerSettings.WINDOW_Y, 30);
        store.SetInt(PlayerSettings.WINDOW_WIDTH, 600);
        store.SetInt(PlayerSettings.WINDOW_HEIGHT, 820);
        Assert.True(store.Save());
        var shot = Path.Combine(home.Path, "shot.png");
        var outcome = GameExecutable.Run(GameExecutable.Dll(), home.Path, new Dictionary<string, string?>
        {
            ["HOME"] = home.Path,
            ["XDG_DATA_HOME"] = Path.Combine(home.Path, "data"),
        }, ["--frames", "2", "--screenshot", shot, .. more.Split(' ')]);
        Assert.True(outcome.ExitCode == 0, outcome.Error);
        // The picture's size is in the PNG header: width and height, big-endian, from byte 16.
        var png = File.ReadAllBytes(shot);
        Assert.Equal((600, 820), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
    }

    /// <summary>
    /// A first start accepted by the autopilot: the frame of the tap and the next are not drawn (the
    /// consent screen's picture stays), so the picture and the snapshot asked for the second frame are
    /// taken from the first frame drawn after them: the battle, not the panel, and not nothing.
    /// </summary>
    [WindowFact]
    public void A_picture_asked_for_a_frame_that_is_not_drawn_is_taken_from_the_next_drawn_one()
    {
        using var home = new TempDir();
        var shot = Path.Combine(home.Path, "shot.png");
        var draws = Path.Combine(home.Path, "draws.bin");
        var outcome = GameExecutable.Run(GameExecutable.Dll(), home.Path, new Dictionary<string, string?>
        {
            ["HOME"] = home.Path,
            ["XDG_DATA_HOME"] = Path.Combine(home.Path, "data"),
        }, "--autoplay", "--frames", "2", "--screenshot", shot, "--export-draws", draws);
        Assert.True(outcome.ExitCode == 0, outcome.Error);
        Assert.True(new FileInfo(shot).Length > 0);
        using var file = File.OpenRead(draws);
        var snapshot = Broadside.Engine.Raylib.DrawSnapshot.Read(file);
        Assert.False(snapshot.WorldHidden, "the battle, not the consent panel");
        Assert.NotEmpty(snapshot.Draws);
    }

    /// <summary>A headless tool's run keeps a profile of its own: the player's start is not taught the tool's way in.</summary>
    [Fact]
    public void A_headless_run_keeps_its_own_start_up_profile()
    {
        using var home = new TempDir();
        var outcome = GameExecutable.Run(GameExecutable.Dll(), home.Path, new Dictionary<string, string?>
        {
            ["HOME"] = home.Path,
            ["XDG_DATA_HOME"] = Path.Combine(home.Path, "data"),
        }, "--headless", "--frames", "3");
        Assert.True(outcome.ExitCode == 0, outcome.Error);
        Assert.True(File.Exists(Path.Combine(home.Path, "data", "broadside", "headless.jitprofile")));
        Assert.False(File.Exists(Path.Combine(home.Path, "data", "broadside", "startup.jitprofile")));
    }
}
