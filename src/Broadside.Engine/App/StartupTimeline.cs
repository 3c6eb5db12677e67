using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Broadside.Engine;

/// <summary>
/// Where the start-up's time goes: the executable marks each step on its way to the first frame (and a
/// worker marks what it finished), and <c>--stats</c> prints the steps with what each took. The first
/// step, the runtime's own, is the time from the process's start to the first mark. Marking costs one
/// clock read; nothing is kept once the first frame has been reported.
/// </summary>
public static class StartupTimeline
{
    private readonly record struct Step(string Name, long Timestamp, bool OnMainThread);

    private static readonly object s_Lock = new();
    private static readonly Step[] s_Steps = new Step[32];
    private static int s_Count;
    private static int s_MainThread = -1;

    /// <summary>
    /// The step that has just ended. The thread of the first mark is the main thread: its steps follow
    /// one another; steps marked on another thread are shown as the moment they ended.
    /// </summary>
    public static void Mark(string step)
    {
        var now = Stopwatch.GetTimestamp();
        lock (s_Lock)
        {
            if (s_MainThread < 0) s_MainThread = Environment.CurrentManagedThreadId;
            if (s_Count == s_Steps.Length) return;
            s_Steps[s_Count++] = new Step(step, now, Environment.CurrentManagedThreadId == s_MainThread);
        }
    }

    /// <summary>Forgets every mark (a new process state, in tests).</summary>
    public static void Reset()
    {
        lock (s_Lock)
        {
            s_Count = 0;
            s_MainThread = -1;
        }
    }

    /// <summary>
    /// One line: "start-up: runtime 80 ms, settings 12 ms, …, design data read at 210 ms", each
    /// main-thread step with the time since the previous one, the runtime's step measured from
    /// <paramref name="secondsSinceProcessStartNow"/> (the process's age as the report is made; negative
    /// when the system does not tell, and the runtime's step is left out). Empty when nothing was marked.
    /// </summary>
    public static string Report(double secondsSinceProcessStartNow)
    {
        Step[] steps;
        lock (s_Lock) steps = s_Steps.AsSpan(0, s_Count).ToArray();
        if (steps.Length == 0) return "";
        var now = Stopwatch.GetTimestamp();
        // The process's start on the stopwatch's scale; unknown when the system does not say.
        double? start = secondsSinceProcessStartNow >= 0 ? now - secondsSinceProcessStartNow * Stopwatch.Frequency : null;
        var b = new StringBuilder("start-up:");
        double previous = start ?? steps[0].Timestamp;
        var first = true;
        foreach (var step in steps)
        {
            b.Append(first ? " " : ", ");
            first = false;
            if (step.OnMainThread)
            {
                b.Append(CultureInfo.InvariantCulture, $"{step.Name} {Ms(step.Timestamp - previous)} ms");
                previous = step.Timestamp;
            }
            else if (start is { } s) b.Append(CultureInfo.InvariantCulture, $"{step.Name} at {Ms(step.Timestamp - s)} ms");
            else b.Append(CultureInfo.InvariantCulture, $"{step.Name} at +{Ms(step.Timestamp - steps[0].Timestamp)} ms");
        }
        return b.ToString();
    }

    private static string Ms(double ticks) => Math.Max(0, ticks * 1000.0 / Stopwatch.Frequency).ToString("0", CultureInfo.InvariantCulture);
}
