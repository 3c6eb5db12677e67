namespace Broadside;

/// <summary>
/// A few recently formatted texts per operation, keyed by their input. HUD labels format the same
/// handful of values frame after frame; a hit returns the stored text and allocates nothing. Lookup is a
/// linear scan over a fixed array, replacement is round-robin. Main thread only, like its callers.
/// </summary>
internal sealed class FormatCache<TKey> where TKey : IEquatable<TKey>
{
    public const int DEFAULT_CAPACITY = 8;

    private readonly TKey[] m_Keys;
    private readonly string[] m_Texts;
    private int m_Count;
    private int m_Next;

    public FormatCache(int capacity = DEFAULT_CAPACITY)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "A cache needs room for one entry.");
        m_Keys = new TKey[capacity];
        m_Texts = new string[capacity];
    }

    public bool TryGet(TKey key, out string text)
    {
        for (var i = 0; i < m_Count; i++)
        {
            if (m_Keys[i].Equals(key))
            {
                text = m_Texts[i];
                return true;
            }
        }
        text = "";
        return false;
    }

    public string Add(TKey key, string text)
    {
        m_Keys[m_Next] = key;
        m_Texts[m_Next] = text;
        m_Next = (m_Next + 1) % m_Keys.Length;
        if (m_Count < m_Keys.Length) m_Count++;
        return text;
    }
}
