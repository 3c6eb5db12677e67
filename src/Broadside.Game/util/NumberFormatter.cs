using System.Globalization;
using System.Text;

namespace Broadside;

/// <summary>
/// Display texts for numbers, money, prices and durations: the short notation (1.5K, 2.5aa), the coin
/// counter's money form (12M), the price tag (4.99) and the timer texts. Every text uses the invariant
/// culture. The operations that labels call every frame keep their last few results, so showing the same
/// value again builds no new text.
/// </summary>
public static class NumberFormatter
{
    /// <summary>Units of a duration text; a smaller value is a larger unit.</summary>
    public enum TimeSuffix
    {
        d = 0,
        h = 1,
        m = 2,
        s = 3,
    }

    private static readonly CultureInfo s_Invariant = CultureInfo.InvariantCulture;

    private static int _maxNumber;
    private static string[] _suffixes = Array.Empty<string>();
    // s_Powers[i] is 10^(3·(i+1)), the value from which _suffixes[i] applies. Parsed rather than computed
    // so every threshold is the double nearest to its power of ten.
    private static double[] s_Powers = Array.Empty<double>();

    /// <summary>
    /// Sets the formatter's tables up now (a few kilobytes: its suffixes, thresholds and caches), so that
    /// the first text it makes in the middle of play, the reward's counter at the first level's end,
    /// makes only its own text.
    /// </summary>
    public static void Prepare() => System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(NumberFormatter).TypeHandle);

    /// <summary>Writes scientific notation instead of suffixes in <see cref="MinifyFormat(double)"/>. Off unless a developer turns it on.</summary>
    public static bool DebugNumberFormat;

    private static readonly FormatCache<long> s_MinifyCache = new();
    private static readonly FormatCache<long> s_MoneyCache = new();
    private static readonly FormatCache<long> s_SuperCashCache = new();
    private static readonly FormatCache<long> s_IncomeFactorCache = new();
    private static readonly FormatCache<int> s_PriceCache = new();
    private static readonly FormatCache<(long, bool)> s_TimeStringCache = new();
    private static readonly FormatCache<TimeSpan> s_DayHoursCache = new();
    private static readonly FormatCache<TimeSpan> s_HoursCache = new();
    private static readonly StringBuilder s_Builder = new(32);

    static NumberFormatter()
    {
        _maxNumber = 82;
        InitSuffixes();
    }

    /// <summary>K, M, B, T, then aa … az, ba … bz, ca … cz: 82 suffixes up to 10^246.</summary>
    public static void InitSuffixes()
    {
        const string letters = "abcdefghijklmnopqrstuvwxyz";
        var suffixes = new string[_maxNumber];
        suffixes[0] = "K";
        suffixes[1] = "M";
        suffixes[2] = "B";
        suffixes[3] = "T";
        for (var k = 0; k < letters.Length; k++)
        {
            suffixes[4 + k] = "a" + letters[k];
            suffixes[30 + k] = "b" + letters[k];
            suffixes[56 + k] = "c" + letters[k];
        }
        var powers = new double[_maxNumber];
        for (var i = 0; i < powers.Length; i++)
            powers[i] = double.Parse("1E" + (3 * (i + 1)).ToString(s_Invariant), s_Invariant);
        _suffixes = suffixes;
        s_Powers = powers;
    }

    /// <summary>
    /// <paramref name="d"/> rounded to <paramref name="digits"/> significant digits, midpoints to even.
    /// Zero, negatives, NaN and infinities come back unchanged.
    /// </summary>
    public static double Round(double d, int digits)
    {
        if (!(d > 0) || double.IsPositiveInfinity(d)) return d;
        // A double carries at most 15 reliable digits; asking for more leaves the value as it is.
        if (digits > 15) return d;
        if (digits < 0) digits = 0;
        var exponent = Math.Floor(Math.Log10(d)) + 1;
        var a = Math.Pow(10, exponent);
        if (double.IsPositiveInfinity(a))
        {
            // Near the top of the double range the power just above d does not exist; scale by the one
            // below it instead, which keeps the same number of significant digits. A value that would
            // round up past the largest double stays as it is.
            if (digits == 0) return d;
            var b = Math.Pow(10, exponent - 1);
            var rounded = b * Math.Round(d / b, digits - 1);
            return double.IsInfinity(rounded) ? d : rounded;
        }
        return a * Math.Round(d / a, digits);
    }

    public static string MinifyFormat(double num)
    {
        num = Round(num, 3);
        return DebugNumberFormat ? DebugNumberFormation(num) : Minify(num);
    }

    public static string MinifyFormat(long num) => MinifyFormat((double)num);

    public static string MinifyFormat(float num) => MinifyFormat((double)num);

    /// <summary>
    /// Short form: the value divided by the largest power 10^(3·(i+1)) it reaches, with at most two
    /// decimals, followed by that power's suffix (1500 gives 1.5K). Below 1000, negatives and zero are
    /// written in general format. No rounding beyond the two decimals.
    /// </summary>
    public static string Minify(double num)
    {
        if (!double.IsFinite(num)) return num.ToString(s_Invariant);
        if (num == 0) num = 0; // a negative zero is shown as 0, not -0
        var key = BitConverter.DoubleToInt64Bits(num);
        if (s_MinifyCache.TryGet(key, out var cached)) return cached;

        for (var i = _maxNumber - 1; i >= 0; i--)
        {
            if (num >= s_Powers[i])
                return s_MinifyCache.Add(key, (num / s_Powers[i]).ToString("0.##", s_Invariant) + _suffixes[i]);
        }
        return s_MinifyCache.Add(key, num.ToString(s_Invariant));
    }

    /// <summary>Exponential notation with one decimal: 1230 gives 1.2E+003.</summary>
    public static string DebugNumberFormation(double num) => num.ToString("E1", s_Invariant);

    public static string ToInvariantCultureString(double num) => num.ToString(s_Invariant);

    /// <summary>The plain number below ten million, else the whole millions and "M" (12,999,999 gives 12M).</summary>
    public static string FormatMoney(long num)
    {
        if ((ulong)num < NumberTexts.KEPT) return NumberTexts.Plain((int)num);
        if (s_MoneyCache.TryGet(num, out var cached)) return cached;
        var text = num < 10_000_000
            ? num.ToString(s_Invariant)
            : (num / 1_000_000).ToString(s_Invariant) + "M";
        return s_MoneyCache.Add(num, text);
    }

    /// <summary>
    /// Whole units; above one million the short form, otherwise the digits with a space before the last
    /// three from 1000 on (1234 gives "1 234", one million gives "1000 000").
    /// </summary>
    public static string MinifySuperCashValue(double num)
    {
        num = Math.Floor(num);
        if (num > 1_000_000) return Minify(num);
        var key = BitConverter.DoubleToInt64Bits(num);
        if (s_SuperCashCache.TryGet(key, out var cached)) return cached;
        var text = num < 1000 ? num.ToString("##0", s_Invariant) : num.ToString("# ##0", s_Invariant);
        return s_SuperCashCache.Add(key, text);
    }

    /// <summary>At most one decimal and no trailing zero: 1.5 gives 1.5, 2 gives 2.</summary>
    public static string MinifyIncomeFactor(double num)
    {
        var key = BitConverter.DoubleToInt64Bits(num);
        if (s_IncomeFactorCache.TryGet(key, out var cached)) return cached;
        return s_IncomeFactorCache.Add(key, num.ToString("0.#", s_Invariant));
    }

    /// <summary>The price just under a whole amount, in single precision: 5 gives 4.99, 100 gives 99.99.</summary>
    public static string FormatPriceText(int num)
    {
        if (s_PriceCache.TryGet(num, out var cached)) return cached;
        var price = num + -0.01f;
        return s_PriceCache.Add(num, price.ToString("G7", s_Invariant));
    }

    public static long SecondsToMinutes(long seconds) => seconds / 60;

    public static long SecondsToHours(long seconds) => seconds / 3600;

    /// <summary>
    /// The two largest units of a duration: "2d 5h", "3h 12m" or "4m 0s". A negative duration is written
    /// as its length after a minus sign ("-1m 30s").
    /// </summary>
    public static string ConvertTimeToDayHoursMinuteSeconds(TimeSpan time)
    {
        if (s_DayHoursCache.TryGet(time, out var cached)) return cached;
        var text = time < TimeSpan.Zero ? "-" + DayHoursText(Length(time)) : DayHoursText(time);
        return s_DayHoursCache.Add(time, text);
    }

    private static string DayHoursText(TimeSpan time)
    {
        if (time.Days > 0) return string.Create(s_Invariant, $"{time.Days}d {time.Hours}h");
        if (time.Hours > 0) return string.Create(s_Invariant, $"{time.Hours}h {time.Minutes}m");
        return string.Create(s_Invariant, $"{time.Minutes}m {time.Seconds}s");
    }

    /// <summary>
    /// Total hours, minutes and seconds, each at least two digits: 26 h 5 min 3 s gives "26:05:03". A
    /// negative duration is written as its length after a minus sign ("-00:01:30").
    /// </summary>
    public static string ConvertTimeToHoursMinuteSeconds(TimeSpan time)
    {
        if (s_HoursCache.TryGet(time, out var cached)) return cached;
        var text = time < TimeSpan.Zero ? "-" + HoursText(Length(time)) : HoursText(time);
        return s_HoursCache.Add(time, text);
    }

    private static string HoursText(TimeSpan time)
    {
        var hours = (long)Math.Floor(time.TotalHours);
        return string.Create(s_Invariant, $"{hours:D2}:{time.Minutes:D2}:{time.Seconds:D2}");
    }

    // The length of a negative duration; the most negative one has no positive twin, so it takes the
    // largest duration there is, one tick shorter.
    private static TimeSpan Length(TimeSpan negative) =>
        negative == TimeSpan.MinValue ? TimeSpan.MaxValue : negative.Negate();

    /// <summary>
    /// The units a duration text needs, largest first: at most <paramref name="MaxSuffixCount"/> of them and
    /// none larger than <paramref name="MaxSuffix"/>, which also counts the larger units folded into it
    /// (exactly one day with hours as the largest unit needs hours). An otherwise empty list gets seconds
    /// when the seconds part is zero.
    /// </summary>
    public static List<TimeSuffix> GetNeededSuffixesOrdered(TimeSpan timeSpan, int MaxSuffixCount, TimeSuffix MaxSuffix)
    {
        var needed = new List<TimeSuffix>(4);
        Consider(needed, TimeSuffix.d, timeSpan.Days, timeSpan.TotalDays, MaxSuffixCount, MaxSuffix);
        Consider(needed, TimeSuffix.h, timeSpan.Hours, timeSpan.TotalHours, MaxSuffixCount, MaxSuffix);
        Consider(needed, TimeSuffix.m, timeSpan.Minutes, timeSpan.TotalMinutes, MaxSuffixCount, MaxSuffix);
        Consider(needed, TimeSuffix.s, timeSpan.Seconds, timeSpan.TotalSeconds, MaxSuffixCount, MaxSuffix);
        if (timeSpan.Seconds == 0 && needed.Count == 0) needed.Add(TimeSuffix.s);
        return needed;
    }

    private static void Consider(List<TimeSuffix> needed, TimeSuffix unit, int component, double total,
        int maxCount, TimeSuffix maxSuffix)
    {
        var present = component > 0 || (unit == maxSuffix && (long)total >= 1);
        if (present && unit >= maxSuffix && needed.Count < maxCount) needed.Add(unit);
    }

    /// <summary>
    /// Days and hours when present, then minutes and seconds while fewer than two parts (ten with
    /// <paramref name="getFull"/>) were written; each part ends in a space ("1h 2m "). Nothing to
    /// write, including a negative count, gives "0s".
    /// </summary>
    public static string FormatTimeString(long totalSeconds, bool getFull)
    {
        var key = (totalSeconds, getFull);
        if (s_TimeStringCache.TryGet(key, out var cached)) return cached;

        // Split by arithmetic rather than through a duration, which cannot hold every count of seconds.
        var days = totalSeconds / 86_400;
        var hours = totalSeconds / 3_600 % 24;
        var minutes = totalSeconds / 60 % 60;
        var seconds = totalSeconds % 60;
        var limit = getFull ? 10 : 2;
        var count = 0;

        var sb = s_Builder.Clear();
        if (days > 0)
        {
            sb.Append(s_Invariant, $"{days}d ");
            count++;
        }
        if (hours > 0)
        {
            sb.Append(s_Invariant, $"{hours}h ");
            count++;
        }
        if (minutes > 0 && count < limit)
        {
            sb.Append(s_Invariant, $"{minutes}m ");
            count++;
        }
        if (seconds > 0 && count < limit) sb.Append(s_Invariant, $"{seconds}s ");

        var text = sb.Length == 0 ? "0s" : sb.ToString();
        return s_TimeStringCache.Add(key, text);
    }

    /// <summary>Whole seconds, the fraction dropped toward zero (NaN counts as 0).</summary>
    public static string FormatTimeString(double totalSeconds, bool getFull) =>
        FormatTimeString((long)totalSeconds, getFull);

    public static bool InRange(int value, int minimum, int maximum) => minimum <= value && value <= maximum;

    private static readonly JsonDotNetModule s_Json = new();

    /// <summary>The default JSON of <paramref name="obj"/>, as the save writes it.</summary>
    public static string JsonSerialize(object? obj) => s_Json.ToJson(obj);
}
