using System.Globalization;

namespace Broadside;

/// <summary>
/// Integer to text through a cache, so labels refreshed every frame (the gold counters) reuse the text
/// of a value they showed before instead of building a new one.
/// </summary>
public static class StringHelper
{
    /// <summary>Most values kept. A long session shows ever new gold totals (the counter counts up coin by coin),
    /// so the cache starts over when it is full instead of growing for as long as the game runs.</summary>
    public const int MAX_CACHED_NUMBERS = 1024;

    // One entry per distinct value seen since the cache last started over, room for all of them made at
    // the start (the counter's first coins would otherwise grow it). Main thread only.
    private static readonly Dictionary<int, string> s_MapNumber = new(MAX_CACHED_NUMBERS);

    public static string GetNumber(int number)
    {
        if ((uint)number < NumberTexts.KEPT) return NumberTexts.Plain(number);
        if (!s_MapNumber.TryGetValue(number, out var text))
        {
            text = number.ToString(CultureInfo.InvariantCulture);
            if (s_MapNumber.Count >= MAX_CACHED_NUMBERS) s_MapNumber.Clear();
            s_MapNumber.Add(number, text);
        }
        return text;
    }

    internal static int CachedNumbers => s_MapNumber.Count;
}
