namespace Broadside.Engine;

/// <summary>
/// Named sprite sets for rich text: <c>&lt;sprite="coin" index=0&gt;</c> draws frame 0 of the set named
/// "coin". A new host starts with "coin" and "crown" registered.
/// </summary>
public static class SpriteRegistry
{
    private static readonly Dictionary<string, Sprite[]> s_Sets = new(StringComparer.Ordinal);

    static SpriteRegistry() => Reset();

    /// <summary>Registers (or replaces) a set; the frames are indexed from 0.</summary>
    public static void Register(string name, params Sprite[] frames)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A sprite set needs a name", nameof(name));
        if (frames == null || frames.Length == 0) throw new ArgumentException($"Sprite set '{name}' has no frames", nameof(frames));
        s_Sets[name] = (Sprite[])frames.Clone();
        UiSystem.MarkLookChanged();
    }

    public static bool TryGet(string name, int index, out Sprite sprite) => TryGet(name.AsSpan(), index, out sprite);

    /// <summary>The same, by a name read out of a text in place (no string made for it).</summary>
    internal static bool TryGet(ReadOnlySpan<char> name, int index, out Sprite sprite)
    {
        sprite = null!;
        if (!s_Sets.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var set) || index < 0 || index >= set.Length) return false;
        sprite = set[index];
        return true;
    }

    public static bool Contains(string name) => s_Sets.ContainsKey(name);

    internal static void Reset()
    {
        s_Sets.Clear();
        s_Sets["coin"] = new[] { Sprite.Coin() };
        s_Sets["crown"] = new[] { Sprite.Crown() };
    }
}
