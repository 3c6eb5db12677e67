namespace Broadside.Engine;

/// <summary>
/// Sums what <see cref="AllocationProbe"/> tells, by the type of the one called and what it was
/// called for, while it listens: the bench's and the window's per-callback allocation reports. Its table
/// is sized ahead, so tallying inside a frame allocates nothing (and does not count itself).
/// </summary>
public sealed class AllocationTally
{
    private readonly Dictionary<(Type type, string what), long> m_Bytes = new(256);
    private readonly Action<object, string, long> m_Add;

    public AllocationTally() => m_Add = Add;

    /// <summary>From now on the probe reports here (until <see cref="StopListening"/>).</summary>
    public void Listen() => AllocationProbe.Listener = m_Add;

    public static void StopListening() => AllocationProbe.Listener = null;

    /// <summary>Bytes by (type, call), most first.</summary>
    public IEnumerable<(Type type, string what, long bytes)> Entries =>
        m_Bytes.OrderByDescending(r => r.Value).Select(r => (r.Key.type, r.Key.what, r.Value));

    /// <summary>"call of Type: N B", most first.</summary>
    public IEnumerable<string> Lines => Entries.Select(e => $"{e.what} of {e.type.Name}: {e.bytes} B");

    private void Add(object who, string what, long bytes)
    {
        if (bytes == 0) return;
        var key = (who.GetType(), what);
        m_Bytes[key] = m_Bytes.GetValueOrDefault(key) + bytes;
    }
}
