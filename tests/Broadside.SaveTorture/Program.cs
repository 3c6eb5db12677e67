using System.Globalization;
using Broadside.Engine;

namespace Broadside.SaveTorture;

/// <summary>
/// <c>run --dir D [--max N]</c>: the child. Opens the store in D, checks what it finds, then changes and
/// saves the progress over and over, printing "saved N" after every save that returned.
/// <c>kill --kills N --seed S [--dir D] [--max-delay-ms M]</c>: the kill loop over such children.
/// <c>game-kill --kills N --seed S [--dir D] [--game PATH]</c>: the same on the real game, headless, killed after
/// seeded numbers of its progress saves (see <see cref="GameKillHarness"/>).
/// <c>where</c>: one save through the default data directory, as the game finds it, then a line
/// "dir=... saved=..." (for checks of where data goes).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0) return Usage();
        try
        {
            return args[0] switch
            {
                "run" => RunChild(Option(args, "--dir") ?? throw new ArgumentException("run needs --dir DIR"),
                    Number(args, "--max", int.MaxValue)),
                "kill" => RunKills(args),
                "game-kill" => RunGameKills(args),
                "where" => Where(),
                _ => Usage(),
            };
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return Usage();
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: run --dir DIR [--max N] | kill --kills N --seed S [--dir DIR] [--max-delay-ms M] | game-kill --kills N --seed S [--dir DIR] [--game PATH] | where");
        return 64;
    }

    private static int RunChild(string dir, int max)
    {
        using var host = new HeadlessHost();
        Prefs.UseDirectory(dir);
        var (seq, problem) = TortureState.Read();
        if (problem != null)
        {
            Console.WriteLine("bad " + problem);
            return 3;
        }
        // Derive the keys and warm the serializer first, so the kill delays fall on the save loop.
        _ = SecurityPlayerPrefs.Encrypt("warm");
        _ = new JsonDotNetModule().ToJson(TortureState.Record(seq + 1));
        Console.WriteLine("ready " + seq.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < max; i++)
        {
            seq++;
            TortureState.Write(seq);
            Console.WriteLine((Prefs.Save() ? "saved " : "failed ") + seq.ToString(CultureInfo.InvariantCulture));
        }
        return 0;
    }

    private static int RunKills(string[] args)
    {
        var kills = Number(args, "--kills", 1000);
        var seed = Number(args, "--seed", 1);
        var maxDelay = Number(args, "--max-delay-ms", KillHarness.DefaultMaxDelayMs);
        var dir = Option(args, "--dir");
        var temporary = dir == null;
        dir ??= Path.Combine(Path.GetTempPath(), "broadside-kills-" + Guid.NewGuid().ToString("N"));
        try
        {
            var report = KillHarness.Run(kills, seed, dir, maxDelay, Console.Error.WriteLine);
            Console.WriteLine(report);
            foreach (var p in report.Problems) Console.WriteLine("  " + p);
            return report.Torn == 0 && report.Lost == 0 && report.Kills == kills ? 0 : 1;
        }
        finally
        {
            if (temporary) try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static int RunGameKills(string[] args)
    {
        var kills = Number(args, "--kills", 200);
        var seed = Number(args, "--seed", 1);
        var game = Option(args, "--game") ?? GameKillHarness.FindGame();
        if (!File.Exists(game)) throw new ArgumentException($"the game is not built at {game}: build the solution first, or pass --game PATH");
        var dir = Option(args, "--dir");
        var temporary = dir == null;
        dir ??= Path.Combine(Path.GetTempPath(), "broadside-game-kills-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var report = GameKillHarness.Run(kills, seed, dir, game, Console.Error.WriteLine);
            Console.WriteLine(report);
            foreach (var p in report.Problems) Console.WriteLine("  " + p);
            return report.Lost == 0 && report.Damaged == 0 && report.Kills == kills ? 0 : 1;
        }
        finally
        {
            if (temporary) try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static int Where()
    {
        // The same order as the game's start: settings, the log file, then the host.
        GameSettings.Startup();
        FileLogSink.Install();
        using var host = new HeadlessHost();
        Log.Message("where: saving one record");
        TortureState.Write(1);
        var saved = Prefs.Save();
        host.StepFrames(3);
        Console.WriteLine($"dir={Prefs.Directory ?? "(memory)"} saved={saved}");
        FileLogSink.Uninstall();
        return 0;
    }

    private static string? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    private static int Number(string[] args, string name, int fallback)
    {
        var text = Option(args, name);
        if (text == null) return fallback;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0)
            throw new ArgumentException($"{name} needs a number, for example {name} {fallback}");
        return n;
    }
}
