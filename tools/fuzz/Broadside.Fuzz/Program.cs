using System.Text;
using Broadside.Engine;
using SharpFuzz;

namespace Broadside.Fuzz;

/// <summary>
/// One parser of outside text per target. Each case ends in a value, the parser's own clear refusal
/// (caught here), or an error that escapes: afl++ records that as a crash.
/// <c>Broadside.Fuzz TARGET</c> under afl-fuzz; outside it, one case read from standard input (to
/// replay a saved crash and see the error).
/// </summary>
public static class Program
{
    private static readonly Dictionary<string, Action<byte[]>> s_Targets = new(StringComparer.Ordinal)
    {
        ["prefs"] = PrefsFile,
        ["settings"] = Settings,
        ["progress"] = Progress,
        ["sheet"] = Sheet,
        ["time"] = bytes => TimeServerModule.TryReadUnixTime(Text(bytes), out _),
        ["geo"] = Geo,
    };

    private static string s_Scratch = "";
    private static GameConfig? s_Config;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !s_Targets.TryGetValue(args[0], out var target))
        {
            Console.Error.WriteLine("usage: Broadside.Fuzz " + string.Join("|", s_Targets.Keys) + "   (one case on standard input, or many under afl-fuzz)");
            return 64;
        }
        s_Scratch = Path.Combine(Path.GetTempPath(), "broadside-fuzz-" + Environment.ProcessId);
        try
        {
            // The instrumented game code may run only inside the fuzzer's callback: the set-up too.
            Fuzzer.OutOfProcess.Run(stream =>
            {
                SetUpOnce();
                using var copy = new MemoryStream();
                stream.CopyTo(copy);
                target(copy.ToArray());
            });
            return 0;
        }
        finally
        {
            try { Directory.Delete(s_Scratch, true); } catch (IOException) { }
        }
    }

    private static HeadlessHost? s_Host;

    private static void SetUpOnce()
    {
        if (s_Host != null) return;
        s_Host = new HeadlessHost();
        Log.filterLogType = LogType.Exception; // the refusals' own log lines are not findings
        Directory.CreateDirectory(s_Scratch);
        Prefs.UseDirectory(Path.Combine(s_Scratch, "store"));
        s_Config = DesignDataLoader.LoadShipped();
    }

    private static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>The store file as the game opens it: read, or moved aside with the backup or a fresh store taking over.</summary>
    private static void PrefsFile(byte[] bytes)
    {
        var dir = Path.Combine(s_Scratch, "prefs");
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, PreferenceStore.FileName), bytes);
        var store = PreferenceStore.Open(dir);
        _ = store.Snapshot();
    }

    private static void Settings(byte[] bytes)
    {
        try { GameSettings.Parse(Text(bytes), GameSettings.FileName); }
        catch (SettingsException) { }
    }

    /// <summary>The progress record's JSON, as the data controller reads it and the match flow uses it next.</summary>
    private static void Progress(byte[] bytes)
    {
        PlayerSecret? record;
        try { record = new JsonDotNetModule().FromJson<PlayerSecret>(Text(bytes)); }
        catch (Newtonsoft.Json.JsonException) { return; }
        if (record == null) return;
        record.CheckInitData();
        record.CountPlayLevel();
        _ = record.GetCountPlayLevel(record.levelGame);
        record.SetNextLevel();
    }

    private static void Sheet(byte[] bytes)
    {
        var text = Text(bytes);
        if (Modules.GoogleSheetToCSV.LooksLikeWebPage(text)) return;
        var rows = Modules.GoogleSheetToCSV.ParseCSV(text, false);
        try { BalancingSheet.Apply(rows, s_Config!, s_Config!.design1); }
        catch (BalancingSheetException) { }
    }

    private static void Geo(byte[] bytes)
    {
        UserLocationIP.CountryInfoIP? info;
        try { info = new JsonDotNetModule().FromJson<UserLocationIP.CountryInfoIP>(Text(bytes)); }
        catch (Newtonsoft.Json.JsonException) { return; }
        info?.Normalize();
    }
}
