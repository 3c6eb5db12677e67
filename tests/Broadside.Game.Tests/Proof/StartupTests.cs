namespace Broadside.Tests.Game;

/// <summary>
/// The real executable's way in: the design data is read on a worker while the window opens hidden,
/// so its faults must still stop start-up with the file's name, whether or not a window could open,
/// and a normal start leaves the runtime's start-up profile in the player's data folder.
/// </summary>
public class StartupTests
{
    /// <summary>A copy of the built game whose design names a file that is not there.</summary>
    private static string BrokenCopy(string root)
    {
        var built = Path.GetDirectoryName(GameExecutable.Dll())!;
        var copy = Path.Combine(root, "game");
        foreach (var file in Directory.EnumerateFiles(built, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var config = Path.Combine(copy, "assets", "config", "game_config.json");
        File.WriteAllText(config, File.ReadAllText(config).Replace("\"design_standard.json\"", "\"design_missing.json\""));
        return Path.Combine(copy, "Broadside.dll");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_broken_design_stops_start_up_naming_its_file_with_or_without_a_display(bool display)
    {
        if (display && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // the window tests' display
        using var home = new TempDir();
        var dll = BrokenCopy(home.Path);
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = home.Path,
            ["XDG_DATA_HOME"] = Path.Combine(home.Path, "data"),
            ["WAYLAND_DISPLAY"] = null,
        };
        if (!display) environment["DISPLAY"] = null;
        var outcome = GameExecutable.Run(dll, home.Path, environment, "--frames", "5");
        Assert.Equal(1, outcome.ExitCode);
        Assert.Contains("design_missing.json", outcome.Error);
        Assert.DoesNotContain("xvfb-run", outcome.Error);
    }

    [WindowFact]
    public void A_start_leaves_its_start_up_profile_in_the_data_folder()
    {
        using var home = new TempDir();
        var cwd = Path.Combine(home.Path, "cwd");
        Directory.CreateDirectory(cwd);
        var outcome = GameExecutable.Run(GameExecutable.Dll(), cwd, new Dictionary<string, string?>
        {
            ["HOME"] = home.Path,
            ["XDG_DATA_HOME"] = Path.Combine(home.Path, "data"),
        }, "--frames", "3");
        Assert.True(outcome.ExitCode == 0, outcome.Error);
        var profile = Path.Combine(home.Path, "data", "broadside", "startup.jitprofile");
        Assert.True(File.Exists(profile), "the start-up profile is written");
        Assert.True(new FileInfo(profile).Length > 1000, "it lists the methods compiled on the way in");
        Assert.Empty(Directory.EnumerateFileSystemEntries(cwd));
    }
}
