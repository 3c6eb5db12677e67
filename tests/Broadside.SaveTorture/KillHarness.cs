/*
 * Crash-tests the preference store by killing real child processes during their save loops. Run
 * checks the store once for a baseline, then for each kill calls RunAndKill, which returns the
 * last number the child reported saved, and Check, which reopens the store and returns the number
 * it holds. Comparing the two sorts the kill into previous, new, lost or torn. The number found
 * becomes the state the next child must start from, so kills run one after another on one
 * directory.
 */
using System.Diagnostics;
using System.Globalization;
using Broadside.Engine;

namespace Broadside.SaveTorture;

/// <summary>What a kill loop found.</summary>
public sealed record KillReport(int Kills, int Torn, int Lost, int FoundPrevious, int FoundNew, int LastSeq,
    double Seconds, IReadOnlyList<string> Problems)
{
    public override string ToString() =>
        $"kills: {Kills}, torn: {Torn}, lost: {Lost}, previous: {FoundPrevious}, new: {FoundNew}, saves: {LastSeq}, seconds: {Seconds:0.0}";
}

/// <summary>
/// Starts torture children on one store directory and kills each with SIGKILL after a seeded random
/// delay. After every kill it opens the store as the game would and checks that it holds either the
/// last state the child reported saved or the one after it, complete, with nothing moved aside.
/// </summary>
public static class KillHarness
{
    public const int DefaultMaxDelayMs = 40;

    /// <summary>
    /// The seed fixes the delays, but where in a save a kill lands still depends on timing.
    /// </summary>
    public static KillReport Run(int kills, int seed, string dir, int maxDelayMs = DefaultMaxDelayMs, Action<string>? progress = null)
    {
        Directory.CreateDirectory(dir);
        var random = new System.Random(seed);
        var problems = new List<string>();
        int torn = 0, lost = 0, previous = 0, fresh = 0, done = 0;
        var clock = Stopwatch.StartNew();

        var known = Check(dir, out var startProblem);
        if (startProblem != null) throw new InvalidOperationException("the store is bad before the first kill: " + startProblem);

        for (var k = 0; k < kills; k++)
        {
            var delay = random.Next(0, maxDelayMs + 1);
            var acked = RunAndKill(dir, delay, known, out var childProblem);
            if (childProblem != null)
            {
                problems.Add($"kill {k + 1}: {childProblem}");
                torn++;
                done++;
                // The store is not opened on this path, so the last reported number serves as the
                // next baseline.
                known = Math.Max(known, acked);
                continue;
            }

            var found = Check(dir, out var problem);
            done++;
            if (problem != null)
            {
                torn++;
                problems.Add($"kill {k + 1} after {delay} ms: {problem}");
                break; // the store is damaged: later kills would only repeat it
            }
            // With 41 reported, finding 41 means the kill came before save 42 took effect, and 42
            // means it took effect before its report got out. Finding 40 loses a reported save; 43
            // counts as torn, since the child reports 42 before it starts 43.
            if (found == acked) previous++;
            else if (found == acked + 1) fresh++;
            else if (found < acked)
            {
                lost++;
                problems.Add($"kill {k + 1} after {delay} ms: found {found}, but {acked} was reported saved");
            }
            else
            {
                torn++;
                problems.Add($"kill {k + 1} after {delay} ms: found {found}, beyond the {acked + 1} being written");
            }
            known = found;
            if ((k + 1) % 100 == 0) progress?.Invoke($"{k + 1} kills, last state {known}");
        }
        return new KillReport(done, torn, lost, previous, fresh, known, clock.Elapsed.TotalSeconds, problems);
    }

    /// <summary>Opens the store in <paramref name="dir"/> the way the game does and reads the state.</summary>
    public static int Check(string dir, out string? problem)
    {
        using var host = new HeadlessHost();
        // Capturing starts before the store is opened, so errors logged while loading are seen
        // below.
        using var capture = new LogCapture();
        Prefs.UseDirectory(dir);
        var (seq, readProblem) = TortureState.Read();
        problem = readProblem;
        var aside = Directory.GetFiles(dir, PreferenceStore.FileName + "*" + PreferenceStore.CorruptSuffix + "*");
        if (problem == null && aside.Length > 0)
            problem = "the loader moved a file aside: " + string.Join(", ", aside.Select(Path.GetFileName));
        if (problem == null && capture.Errors.Any())
            problem = "the loader logged: " + capture.Errors.First().Message;
        // The number is -1 when the state could not be read, so callers look at the problem first.
        return seq;
    }

    /// <summary>Runs one child until <paramref name="delayMs"/> after it is ready, kills it, and returns the last sequence number it reported saved.</summary>
    private static int RunAndKill(string dir, int delayMs, int known, out string? problem)
    {
        problem = null;
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(KillHarness).Assembly.Location);
        start.ArgumentList.Add("run");
        start.ArgumentList.Add("--dir");
        start.ArgumentList.Add(dir);

        var acked = known;
        string? bad = null;
        var ready = new ManualResetEventSlim();
        var errors = new System.Text.StringBuilder();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            // Both number prefixes are six characters long, hence the slice at 6. A "failed" line
            // matches no prefix and leaves acked as it was.
            if (e.Data.StartsWith("saved ", StringComparison.Ordinal))
                Volatile.Write(ref acked, int.Parse(e.Data.AsSpan(6), CultureInfo.InvariantCulture));
            else if (e.Data.StartsWith("ready ", StringComparison.Ordinal))
            {
                var seen = int.Parse(e.Data.AsSpan(6), CultureInfo.InvariantCulture);
                if (seen != known) bad = $"the child found state {seen} where {known} was checked";
                ready.Set();
            }
            else if (e.Data.StartsWith("bad ", StringComparison.Ordinal))
            {
                // A bad store also ends the wait, so it is reported without running into the
                // timeout.
                bad = "the child found a bad store: " + e.Data[4..];
                ready.Set();
            }
        };
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();

        if (!ready.Wait(TimeSpan.FromSeconds(60)))
        {
            try { child.Kill(); } catch (InvalidOperationException) { }
            child.WaitForExit();
            problem = "the child never got ready: " + errors;
            return acked;
        }
        // The delay counts from the ready line, so process start-up does not use it up.
        if (delayMs > 0) Thread.Sleep(delayMs);
        try { child.Kill(); } // SIGKILL on Unix
        catch (InvalidOperationException) { }
        // Without a timeout this also waits until the redirected output is read to its end, so a
        // last "saved" line still counts in acked.
        child.WaitForExit();
        // 137 is 128 + 9, a SIGKILL exit; -1 is what Kill gives on Windows, and 0 is a child that
        // finished by itself. Other codes become a problem only with error output.
        if (bad != null) problem = bad;
        else if (child.ExitCode != 137 && child.ExitCode != -1 && child.ExitCode != 0)
        {
            lock (errors) if (errors.Length > 0) problem = $"the child failed (exit {child.ExitCode}): {errors}";
        }
        return Volatile.Read(ref acked);
    }

    /// <summary>The dotnet host that runs this process (children are started with the same one).</summary>
    internal static string DotnetHost()
    {
        // The .NET SDK sets this variable for processes it starts. Failing that, this process's
        // own path is used if it is dotnet, and lastly the bare name is left to the PATH lookup.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
