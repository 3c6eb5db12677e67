/*
 * Collects log entries in a bounded list, which Log.Write fills once the constructor has attached
 * the sink. The queries all work on the array copy that Entries makes under the lock, so a reader
 * can enumerate while another thread logs. Dispose only detaches the sink; what was captured stays
 * readable.
 */
namespace Broadside.Engine;

/// <summary>A sink that keeps every line in memory, for tests and the in-game log viewer.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly object m_Lock = new();
    private readonly List<LogEntry> m_Entries = new();
    private readonly int m_Capacity;

    public LogCapture(int capacity = 10_000, bool attach = true)
    {
        m_Capacity = capacity;
        if (attach) Log.AddSink(this);
    }

    /// <summary>Bumped on every write so viewers can tell that something changed.</summary>
    public int Version { get; private set; }

    public void Write(LogEntry entry)
    {
        lock (m_Lock)
        {
            // The oldest entry makes room: with a capacity of 3, the fourth write drops the first.
            if (m_Entries.Count >= m_Capacity) m_Entries.RemoveAt(0);
            m_Entries.Add(entry);
            Version++;
        }
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (m_Lock) return m_Entries.ToArray(); }
    }

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);
    public IEnumerable<LogEntry> Errors => Entries.Where(e => e.IsErrorLike);

    public bool Contains(string message) => Entries.Any(e => e.Message == message);
    public bool Contains(LogType type, string message) => Entries.Any(e => e.Type == type && e.Message == message);
    public int Count(string message) => Entries.Count(e => e.Message == message);

    public void Clear()
    {
        // Counts up rather than back to 0, so a viewer comparing versions notices the clearing.
        lock (m_Lock) { m_Entries.Clear(); Version++; }
    }

    public void Dispose() => Log.RemoveSink(this);
}
