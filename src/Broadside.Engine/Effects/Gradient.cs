namespace Broadside.Engine;

/// <summary>
/// Colours blended along 0..1 between two or more keys. Before the first key and after the last the
/// end colours hold.
/// </summary>
[Serializable]
public sealed class Gradient
{
    private GradientKey[] m_Keys = { new(Color.white, 0), new(Color.white, 1) };

    public Gradient() { }

    public Gradient(params GradientKey[] keys) => SetKeys(keys);

    /// <summary>From <paramref name="start"/> at 0 to <paramref name="end"/> at 1.</summary>
    public Gradient(Color start, Color end) : this(new GradientKey(start, 0), new GradientKey(end, 1)) { }

    public GradientKey[] keys
    {
        get => (GradientKey[])m_Keys.Clone();
        set => SetKeys(value);
    }

    private void SetKeys(GradientKey[]? keys)
    {
        if (keys == null || keys.Length == 0) throw new ArgumentException("A gradient needs at least one key");
        var copy = (GradientKey[])keys.Clone();
        foreach (var k in copy)
            if (!float.IsFinite(k.time)) throw new ArgumentException("Gradient key times must be finite numbers");
        Array.Sort(copy, static (a, b) => a.time.CompareTo(b.time));
        m_Keys = copy;
    }

    public Color Evaluate(float time)
    {
        var k = m_Keys;
        if (time <= k[0].time) return k[0].color;
        for (var i = 1; i < k.Length; i++)
        {
            if (time > k[i].time) continue;
            var span = k[i].time - k[i - 1].time;
            var t = span > 0 ? (time - k[i - 1].time) / span : 1;
            return Color.Lerp(k[i - 1].color, k[i].color, t);
        }
        return k[^1].color;
    }
}
