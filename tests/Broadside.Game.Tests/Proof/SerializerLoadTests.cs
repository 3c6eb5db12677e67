using System.Diagnostics;

namespace Broadside.Tests.Game;

/// <summary>
/// The game writes and reads its own records and configuration, so a normal game never loads the
/// JSON serializer (1.7 MB of code, and the expression compiler, address and formatter assemblies its
/// reader brings along). Watched in the real executable, headless, over a first start with its level
/// ends and saves, then a returning start from what it saved.
/// </summary>
public class SerializerLoadTests
{
    private static readonly string[] NotInAGame =
    {
        "Newtonsoft.Json.dll", "System.Linq.Expressions.dll", "System.Runtime.Serialization.Formatters.dll",
        "System.Diagnostics.TraceSource.dll", "System.ObjectModel.dll", "System.Runtime.Numerics.dll",
    };

    /// <summary>The assemblies the child has mapped once it has printed <paramref name="saves"/> progress saves.</summary>
    private static string[] MappedAfterSaves(string home, int saves)
    {
        var start = GameExecutable.StartInfo(GameExecutable.Dll(), home, new Dictionary<string, string?>
        {
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
        }, "--headless", "--autoplay", "--frames", "400000");
        start.RedirectStandardError = false;
        using var game = Process.Start(start)!;
        try
        {
            var seen = 0;
            string? line;
            while ((line = game.StandardOutput.ReadLine()) != null)
            {
                if (!line.StartsWith("progress saved:", StringComparison.Ordinal) || ++seen < saves) continue;
                return File.ReadAllLines($"/proc/{game.Id}/maps")
                    .Select(l => Path.GetFileName(l.Split(' ', StringSplitOptions.RemoveEmptyEntries).Last()))
                    .Where(name => name.EndsWith(".dll", StringComparison.Ordinal))
                    .Distinct()
                    .ToArray();
            }
            Assert.Fail($"the game ended after {seen} progress saves (exit code {(game.WaitForExit(10_000) ? game.ExitCode : -1)})");
            return Array.Empty<string>();
        }
        finally
        {
            if (!game.HasExited) game.Kill();
            game.WaitForExit(10_000);
        }
    }

    [Fact]
    public void A_first_start_and_a_returning_start_play_and_save_without_the_serializer()
    {
        using var home = new TempDir();
        var first = MappedAfterSaves(home.Path, saves: 8);
        Assert.Contains("Broadside.Game.dll", first);
        Assert.Empty(first.Intersect(NotInAGame));

        var returning = MappedAfterSaves(home.Path, saves: 3);
        Assert.Contains("Broadside.Game.dll", returning);
        Assert.Empty(returning.Intersect(NotInAGame));
    }
}
