namespace Broadside.Engine;

/// <summary>
/// Sums what <see cref="AllocationProbe"/> tells, by the type of the one called and what it was
/// called for, while it listens: the bench's and the window's per-callback allocation reports. Its tables
/// are sized ahead, so tallying inside a frame allocates nothing (and does not count itself).
/// </summary>
public sealed class AllocationTally
{
    private readonly Dictionary<(Type type, string what), long> m_Bytes = new(256);
    private readonly Dictionary<(Type type, string what), long> m_Self = new(256);
    private readonly Action<object, string, long, long> m_Add;

    public AllocationTally() => m_Add = Add;

    /// <summary>From now on the probe reports here (until <see cref="StopListening"/>).</summary>
    public void Listen()
    {
        AllocationProbe.Prepare();
        AllocationProbe.Listener = m_Add;
    }

    public static void StopListening() => AllocationProbe.Listener = null;

    /// <summary>Bytes by (type, call), most first; a call's figure holds those of the calls nested in it.</summary>
    public IEnumerable<(Type type, string what, long bytes)> Entries => Sorted(m_Bytes);

    /// <summary>Bytes by (type, call) made by the call itself, the nested calls' left out, most first.</summary>
    public IEnumerable<(Type type, string what, long bytes)> SelfEntries => Sorted(m_Self);

    /// <summary>"call of Type: N B", most first.</summary>
    public IEnumerable<string> Lines => Entries.Select(Line);

    /// <summary>The same for the calls' own bytes.</summary>
    public IEnumerable<string> SelfLines => SelfEntries.Select(Line);

    private static IEnumerable<(Type type, string what, long bytes)> Sorted(Dictionary<(Type type, string what), long> table) =>
        table.Where(r => r.Value != 0).OrderByDescending(r => r.Value).Select(r => (r.Key.type, r.Key.what, r.Value));

    private static string Line((Type type, string what, long bytes) e) => $"{e.what} of {e.type.Name}: {e.bytes} B";

    private void Add(object who, string what, long bytes, long self)
    {
        if (bytes == 0) return;
        var key = (who.GetType(), what);
        m_Bytes[key] = m_Bytes.GetValueOrDefault(key) + bytes;
        if (self != 0) m_Self[key] = m_Self.GetValueOrDefault(key) + self;
    }
}
