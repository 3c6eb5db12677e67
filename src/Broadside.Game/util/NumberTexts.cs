using System.Globalization;

namespace Broadside;

/// <summary>
/// The plain decimal text of a small whole number ("120") and its hit form ("-120"), each made the
/// first time it is asked for and kept, so the HUD's counting bars, damage labels and readouts allocate
/// nothing for a number they showed before. Larger numbers are formatted each time. Main thread only.
/// </summary>
public static class NumberTexts
{
    /// <summary>Numbers from 0 up to this one (excluded) are kept.</summary>
    public const int KEPT = 4096;

    private static readonly string?[] s_Plain = new string?[KEPT];
    private static readonly string?[] s_Minus = new string?[KEPT];

    public static string Plain(int value)
    {
        if ((uint)value >= KEPT) return value.ToString(CultureInfo.InvariantCulture);
        return s_Plain[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Makes both texts of every number from 0 to <paramref name="upTo"/> now (a ship's hit points as a
    /// level is set up), so that a bar counting down and the hits it takes show numbers already made.
    /// </summary>
    public static void Prepare(int upTo)
    {
        var last = Math.Min(upTo, KEPT - 1);
        for (var n = 0; n <= last; n++)
        {
            Plain(n);
            Minus(n);
        }
    }

    /// <summary>
    /// Makes the plain text of every kept number now, as the game starts (4096 short texts, about
    /// 130 KB), so the gold label and the reward's counter, which count through ever new totals, show
    /// texts already made.
    /// </summary>
    public static void PreparePlain()
    {
        for (var n = 0; n < KEPT; n++) Plain(n);
    }

    /// <summary>"-" and the number, as a hit shows it.</summary>
    public static string Minus(int value)
    {
        if ((uint)value >= KEPT) return "-" + value.ToString(CultureInfo.InvariantCulture);
        return s_Minus[value] ??= "-" + value.ToString(CultureInfo.InvariantCulture);
    }
}
