using System.Globalization;

namespace Broadside;

/// <summary>
/// Integer to text through a cache, so labels refreshed every frame (the gold counters) reuse the text
/// of a value they showed before instead of building a new one.
/// </summary>
public static class StringHelper
{
    // Grows by one entry per distinct value and lives as long as the process. Main thread only.
    private static readonly Dictionary<int, string> s_MapNumber = new();

    public static string GetNumber(int number)
    {
        if (!s_MapNumber.TryGetValue(number, out var text))
        {
            text = number.ToString(CultureInfo.InvariantCulture);
            s_MapNumber.Add(number, text);
        }
        return text;
    }
}
