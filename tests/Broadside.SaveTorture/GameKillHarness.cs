using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Broadside.Engine;

namespace Broadside.SaveTorture;

/// <summary>The progress a save holds, as the game prints it: "level 4, gold 130, attack 2, hit points 1".</summary>
public readonly record struct Progress(int Level, int Gold, int Attack, int HitPoints)
{
    public static readonly Progress None = new(0, 0, 0, 0);

    public static Progress Parse(string text)
    {
        var numbers = new List<int>();
        foreach (var part in text.Split(','))
        {
            var words = part.Trim().Split(' ');
            numbers.Add(int.Parse(words[^1], CultureInfo.InvariantCulture));
        }
        if (numbers.Count != 4) throw new FormatException("not a progress line: " + text);
        return new Progress(numbers[0], numbers[1], numbers[2], numbers[3]);
    }

    public static Progress Of(PlayerSecret p) => new(p.levelGame, p.gold.IntValue(), p.upgradeAttack.level, p.upgradeHP.level);

    public override string ToString() => $"level {Level}, gold {Gold}, attack {Attack}, hit points {HitPoints}";
}

/// <summary>What a kill loop on the real game found.</summary>
public sealed record GameKillReport(int Kills, int Lost, int Damaged, int FoundLastSaved, int FoundInFlight, int Saves,
    int LevelsEnded, int Purchases, Progress Last, double Seconds, IReadOnlyList<string> Problems)
{
    public override string ToString() =>
        $"kills: {Kills}, lost: {Lost}, damaged: {Damaged}, last saved: {FoundLastSaved}, in flight: {FoundInFlight}, " +
        $"saves: {Saves} ({LevelsEnded} level ends, {Purchases} purchases), last: {Last}, seconds: {Seconds:0.0}";
}

/// <summary>
/// Plays the real game (the executable, headless, with its autoplayer buying upgrades) in one data
/// directory and kills it with SIGKILL at seeded moments: a seeded number of progress saves after it
/// started, plus a seeded delay. After every kill it opens the store as the game does and checks that it
/// holds the last progress the game reported on disk, or one it had handed to the writer after that —
/// never anything older, never a damaged store — and the next run goes on from there.
/// </summary>
public static class GameKillHarness
{
    public const int MaxDelayMs = 250;
    private const int SIGKILL = 9;

    public static GameKillReport Run(int kills, int seed, string root, string game, Action<string>? progress = null)
    {
        var random = new System.Random(seed);
        var problems = new List<string>();
        int lost = 0, damaged = 0, lastSaved = 0, inFlight = 0, saves = 0, levelEnds = 0, purchases = 0, done = 0;
        var clock = Stopwatch.StartNew();
        var known = Read(DataDir(root), out var startProblem);
        if (startProblem != null) throw new InvalidOperationException("the store is bad before the first kill: " + startProblem);

        for (var k = 0; k < kills; k++)
        {
            var afterSaves = random.Next(1, 5);
            var delay = random.Next(0, MaxDelayMs + 1);
            // Each run plays its own game: the same seed would lose the same level the same way every time.
            using var child = GameChild.Start(game, root, "--seed", (seed * 1000 + k).ToString(CultureInfo.InvariantCulture));
            var reached = child.WaitForSaves(afterSaves, TimeSpan.FromSeconds(90));
            if (delay > 0) Thread.Sleep(delay);
            child.Signal(SIGKILL);
            child.WaitForExit();
            done++;
            if (!reached)
            {
                problems.Add($"kill {k + 1}: the game made no {afterSaves} saves in 90 s: {child.Errors}");
                damaged++;
                break;
            }
            var (saving, saved) = child.Lines();
            saves += saved.Count;
            // The autoplayer's saves are level ends and purchases; a purchase is the one that raises an upgrade.
            for (var i = 0; i < saving.Count; i++)
            {
                var before = i == 0 ? known : saving[i - 1];
                if (saving[i].Attack + saving[i].HitPoints > before.Attack + before.HitPoints) purchases++;
                else levelEnds++;
            }
            if (saving.Count > 0 && saving[0].Level < known.Level)
                problems.Add($"kill {k + 1}: the game went on from {saving[0]}, older than the stored {known}");

            var found = Read(DataDir(root), out var problem);
            if (problem != null)
            {
                damaged++;
                problems.Add($"kill {k + 1} after {afterSaves} saves + {delay} ms: {problem}");
                break;
            }
            var acked = saved.Count > 0 ? saved[^1] : known;
            var ackedAt = saved.Count > 0 ? saving.LastIndexOf(acked) : -1;
            if (found == acked) lastSaved++;
            else if (saving.Skip(ackedAt + 1).Contains(found)) inFlight++;
            else
            {
                lost++;
                problems.Add($"kill {k + 1} after {afterSaves} saves + {delay} ms: found {found}, but {acked} was reported on disk");
            }
            known = found;
            if ((k + 1) % 20 == 0) progress?.Invoke($"{k + 1} kills, {known}");
        }
        return new GameKillReport(done, lost, damaged, lastSaved, inFlight, saves, levelEnds, purchases, known, clock.Elapsed.TotalSeconds, problems);
    }

    public static string DataDir(string root) => Path.Combine(root, "data", DataDirectory.FolderName);

    /// <summary>The progress in the store of <paramref name="dir"/>, read as the game reads it at start.</summary>
    public static Progress Read(string dir, out string? problem)
    {
        problem = null;
        if (!Directory.Exists(dir)) return Progress.None;
        GameSettings.Startup();
        using var host = new HeadlessHost();
        using var capture = new LogCapture();
        Prefs.UseDirectory(dir);
        PlayerSecret? record;
        try { record = new SecurePlayerPrefsModule(new JsonDotNetModule()).GetObject<PlayerSecret?>(DataController.PLAYER_DATA_KEY, null); }
        catch (Exception e)
        {
            problem = "PlayerData unreadable: " + e.GetType().Name + ": " + e.Message;
            return Progress.None;
        }
        var aside = Directory.GetFileSystemEntries(dir, "*" + PreferenceStore.CorruptSuffix + "*");
        if (aside.Length > 0) problem = "the loader moved a file aside: " + string.Join(", ", aside.Select(Path.GetFileName));
        else if (capture.Errors.Any()) problem = "the loader logged: " + capture.Errors.First().Message;
        return record == null ? Progress.None : Progress.Of(record);
    }

    /// <summary>The executable of the game built beside this tool (same configuration), found from the repository.</summary>
    public static string FindGame()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = dir.Parent!.Name;
        var framework = dir.Name;
        var repo = dir;
        while (repo != null && !File.Exists(Path.Combine(repo.FullName, "Broadside.sln"))) repo = repo.Parent;
        if (repo == null) throw new FileNotFoundException("the repository holding this tool was not found");
        return Path.Combine(repo.FullName, "src", "Broadside", "bin", configuration, framework, "Broadside.dll");
    }
}

/// <summary>The game running headless as a child process, its progress lines collected as they come.</summary>
public sealed class GameChild : IDisposable
{
    private readonly Process m_Process;
    private readonly List<Progress> m_Saving = new();
    private readonly List<Progress> m_Saved = new();
    private readonly System.Text.StringBuilder m_Errors = new();
    private readonly object m_Lock = new();

    private GameChild(Process process) => m_Process = process;

    public int ExitCode => m_Process.ExitCode;

    public string Errors { get { lock (m_Lock) return m_Errors.ToString(); } }

    /// <summary>Starts <c>Broadside.dll --headless --autoplay</c> with its home and data under <paramref name="root"/>.</summary>
    public static GameChild Start(string game, string root, params string[] extra)
    {
        var start = new ProcessStartInfo(KillHarness.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = root,
        };
        start.ArgumentList.Add(game);
        start.ArgumentList.Add("--headless");
        start.ArgumentList.Add("--autoplay");
        foreach (var e in extra) start.ArgumentList.Add(e);
        start.Environment["HOME"] = root;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(root, "data");
        var child = new GameChild(new Process { StartInfo = start });
        child.m_Process.OutputDataReceived += (_, e) => child.OnLine(e.Data);
        child.m_Process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (child.m_Lock) if (child.m_Errors.Length < 20_000) child.m_Errors.AppendLine(e.Data);
        };
        child.m_Process.Start();
        child.m_Process.BeginOutputReadLine();
        child.m_Process.BeginErrorReadLine();
        return child;
    }

    private void OnLine(string? line)
    {
        if (line == null) return;
        lock (m_Lock)
        {
            if (line.StartsWith("progress saving: ", StringComparison.Ordinal)) m_Saving.Add(Progress.Parse(line["progress saving: ".Length..]));
            else if (line.StartsWith("progress saved: ", StringComparison.Ordinal)) m_Saved.Add(Progress.Parse(line["progress saved: ".Length..]));
            else return;
            Monitor.PulseAll(m_Lock);
        }
    }

    /// <summary>Waits until the game reported <paramref name="count"/> saves on disk; false on time-out or exit.</summary>
    public bool WaitForSaves(int count, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (m_Lock)
        {
            while (m_Saved.Count < count)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || m_Process.HasExited) return m_Saved.Count >= count;
                Monitor.Wait(m_Lock, TimeSpan.FromMilliseconds(Math.Min(200, left.TotalMilliseconds)));
            }
        }
        return true;
    }

    /// <summary>The progress lines so far: taken (handed to the writer) and on disk.</summary>
    public (List<Progress> saving, List<Progress> saved) Lines()
    {
        lock (m_Lock) return (m_Saving.ToList(), m_Saved.ToList());
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SysKill(int pid, int signal);

    public void Signal(int signal)
    {
        try
        {
            if (!m_Process.HasExited) SysKill(m_Process.Id, signal);
        }
        catch (InvalidOperationException) { }
    }

    /// <summary>Waits for the exit and for the last output lines; false if it did not exit in time.</summary>
    public bool WaitForExit(int timeoutMs = 60_000)
    {
        if (!m_Process.WaitForExit(timeoutMs)) return false;
        m_Process.WaitForExit(); // drains the output
        return true;
    }

    public void Dispose()
    {
        try { if (!m_Process.HasExited) m_Process.Kill(); } catch (InvalidOperationException) { }
        m_Process.Dispose();
    }
}
