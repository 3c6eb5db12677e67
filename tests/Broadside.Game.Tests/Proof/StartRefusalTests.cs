using Xunit.Abstractions;

namespace Broadside.Tests.Game;

/// <summary>
/// The real executable with its services configuration or A/B tests missing or malformed: it refuses to
/// start with one line naming the file and the field, as it does for the design data, instead of a stack
/// trace in the log and a half-configured game.
/// </summary>
public class StartRefusalTests
{
    private readonly ITestOutputHelper m_Output;

    public StartRefusalTests(ITestOutputHelper output) => m_Output = output;

    public static TheoryData<string, string?, string> Cases => new()
    {
        { "services_config.json", null, "Design data error in services_config.json: the file is missing" },
        { "services_config.json", "{ \"bundleVersion\": ", "Design data error in services_config.json" },
        { "services_config.json", "[]", "Design data error in services_config.json" },
        { "ab_tests.json", null, "Design data error in ab_tests.json: the file is missing" },
        { "ab_tests.json", "{ \"abTestConfigs\": [ { \"KeyName\": null } ] }", "Design data error in ab_tests.json, field 'abTestConfigs[0]" },
        { "ab_tests.json", "{ \"abTests\": [] }", "Design data error in ab_tests.json, field 'abTests'" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_missing_or_malformed_services_file_stops_the_start_with_one_line_naming_it(string file, string? content, string expected)
    {
        using var copy = new TempDir();
        // The game as built, with its own assets folder to spoil.
        var built = Path.GetDirectoryName(GameExecutable.Dll())!;
        foreach (var f in Directory.EnumerateFiles(built, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(copy.Path, Path.GetRelativePath(built, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var target = Path.Combine(copy.Path, "assets", "config", file);
        if (content == null) File.Delete(target);
        else File.WriteAllText(target, content);

        var game = GameExecutable.Run(Path.Combine(copy.Path, "Broadside.dll"), copy.Path,
            new Dictionary<string, string?> { ["HOME"] = copy.Path, ["XDG_DATA_HOME"] = Path.Combine(copy.Path, "data") },
            "--headless", "--frames", "30");
        var errors = game.Error.Trim();
        m_Output.WriteLine(errors);

        Assert.Equal(1, game.ExitCode);
        var line = Assert.Single(errors.Split('\n'));
        Assert.StartsWith(expected, line);
        Assert.DoesNotContain(" at ", line);
        Assert.False(Directory.Exists(Path.Combine(copy.Path, "data", "broadside", "prefs.json")));
        Assert.Equal("", game.Output);
    }
}
