/*
 * Turns the text of a sheet cell into a checked number and moves it in or out of a design asset
 * through a pair of delegates per field. BalancingSheet picks DesignFields or TweenFields by the
 * asset's type, looks the field up by path, calls Parse, and writes with Set only after the whole
 * sheet has been checked. Values travel as double, which holds int and float exactly, so one class
 * serves both kinds. Instances hold no asset and never change, so the same tables serve live
 * assets and the sheet's trial copies.
 */
using System.Globalization;

namespace Broadside;

/// <summary>
/// One value of a design asset that the balancing sheet may set: its path as the sheet names it
/// (<c>allyAttack.basePrice</c>), whether it is a whole number, its allowed range, and how to read and
/// write it on the asset. No reflection: every field is listed by hand.
/// </summary>
public sealed class BalancingField
{
    private readonly Func<object, double> m_Get;
    private readonly Action<object, double> m_Set;

    /// <summary>
    /// Private, so instances come only from Float and Int, which keep isInt in step with the type
    /// the delegates cast to.
    /// </summary>
    private BalancingField(string path, bool isInt, double min, bool minExclusive, double max, Func<object, double> get, Action<object, double> set)
    {
        this.path = path;
        this.isInt = isInt;
        this.min = min;
        this.minExclusive = minExclusive;
        this.max = max;
        m_Get = get;
        m_Set = set;
    }

    public string path { get; }
    public bool isInt { get; }
    public double min { get; }
    public bool minExclusive { get; }
    public double max { get; }

    /// <summary>
    /// The asset must be of the type the field was declared for; the cast inside the delegate
    /// throws InvalidCastException otherwise.
    /// </summary>
    public double Get(object asset) => m_Get(asset);

    /// <summary>
    /// Checks no range: pass a value that Parse returned. Int fields would silently drop a fraction
    /// in their cast.
    /// </summary>
    public void Set(object asset, double value) => m_Set(asset, value);

    /// <summary>Reads the sheet's text as this field's value; null with <paramref name="problem"/> set when it is not one.</summary>
    public double? Parse(string text, out string problem)
    {
        problem = "";
        text = text.Trim();
        double value;
        if (isInt)
        {
            // Only a leading sign is allowed, so "12.0", "1e3" and "1,000" are refused, as is a
            // number beyond the range of int.
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
            {
                problem = $"'{Shorten(text)}' is not a whole number (field {path})";
                return null;
            }
            value = i;
        }
        else
        {
            // The invariant culture without thousands separators refuses "1,5" instead of reading
            // it as 15. The finite test matters because NaN would pass the range test below, where
            // each comparison with it is false.
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
            {
                problem = $"'{Shorten(text)}' is not a number such as 12 or 0.25 (field {path})";
                return null;
            }
            value = f;
        }
        // Both bounds are allowed values unless minExclusive is set: 0 passes for goldLoseRatio
        // but not for cameraMove.
        if (value < min || (minExclusive && value <= min) || value > max)
        {
            problem = $"{path} must be {RangeText()} (is {Text(value)})";
            return null;
        }
        return value;
    }

    public string RangeText()
    {
        var low = minExclusive ? "more than " + Text(min) : Text(min) + " or more";
        // A maximum at or above MaxValue is left out of the text: goldLoseRatio gives "between 0
        // and 1", cameraMove "more than 0", and allyAttack.basePrice, whose limit is int.MaxValue,
        // "0 or more".
        return max >= MaxValue ? low : minExclusive ? $"more than {Text(min)} and at most {Text(max)}" : $"between {Text(min)} and {Text(max)}";
    }

    public static string Text(double value) => value.ToString("0.######", CultureInfo.InvariantCulture);

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    // ---- the tables ----

    /// <summary>Upper bound of numbers without a natural one: far above any balance, far below overflow.</summary>
    public const double MaxValue = 1_000_000_000;

    /// <summary>
    /// Narrowing to float loses nothing for a value from Parse, which read it as a float first.
    /// </summary>
    private static BalancingField Float<T>(string path, double min, double max, Func<T, float> get, Action<T, float> set, bool minExclusive = false) =>
        new(path, false, min, minExclusive, max, o => get((T)o), (o, v) => set((T)o, (float)v));

    private static BalancingField Int<T>(string path, double min, double max, Func<T, int> get, Action<T, int> set) =>
        new(path, true, min, false, max, o => get((T)o), (o, v) => set((T)o, (int)v));

    /// <summary>
    /// The item function runs at each read and write, so the curve is taken from the asset passed
    /// in, not from one fixed when the table was built.
    /// </summary>
    private static IEnumerable<BalancingField> Curve(string name, Func<DesignConfig, UpgradeItem> item) => new[]
    {
        Int<DesignConfig>(name + ".basePrice", 0, int.MaxValue, d => item(d).basePrice, (d, v) => item(d).basePrice = v),
        Int<DesignConfig>(name + ".priceIncrease", 0, int.MaxValue, d => item(d).priceIncrease, (d, v) => item(d).priceIncrease = v),
        Float<DesignConfig>(name + ".baseValue", 0, MaxValue, d => item(d).baseValue, (d, v) => item(d).baseValue = v),
        Float<DesignConfig>(name + ".valueAddPerLevel", 0, MaxValue, d => item(d).valueAddPerLevel, (d, v) => item(d).valueAddPerLevel = v),
    };

    /// <summary>The values of a balancing variant, with the ranges the design data loader holds them to.</summary>
    public static readonly IReadOnlyDictionary<string, BalancingField> DesignFields = Table(new[]
        {
            Float<DesignConfig>("goldAtStart", 0, MaxValue, d => d.goldAtStart, (d, v) => d.goldAtStart = v),
            Float<DesignConfig>("goldLoseRatio", 0, 1, d => d.goldLoseRatio, (d, v) => d.goldLoseRatio = v),
            Float<DesignConfig>("powerBarSpeed", 0, MaxValue, d => d.powerBarSpeed, (d, v) => d.powerBarSpeed = v),
            Float<DesignConfig>("minDamageRatio", 0, 1, d => d.minDamageRatio, (d, v) => d.minDamageRatio = v),
            Float<DesignConfig>("enemyMinPower", 0, 1, d => d.enemyMinPower, (d, v) => d.enemyMinPower = v),
            Float<DesignConfig>("enemyMaxPower", 0, 1, d => d.enemyMaxPower, (d, v) => d.enemyMaxPower = v),
        }
        .Concat(Curve("goldWin", d => d.goldWin))
        .Concat(Curve("allyAttack", d => d.allyAttack))
        .Concat(Curve("allyHitPoint", d => d.allyHitPoint))
        .Concat(Curve("enemyAttack", d => d.enemyAttack))
        .Concat(Curve("enemyHitPoint", d => d.enemyHitPoint)));

    /// <summary>The animation timings: factors above 0, the pause 0 or more.</summary>
    public static readonly IReadOnlyDictionary<string, BalancingField> TweenFields = Table(new[]
    {
        Float<DesignTweenScale>("cameraMove", 0, MaxValue, t => t.cameraMove, (t, v) => t.cameraMove = v, true),
        Float<DesignTweenScale>("bulletMove", 0, MaxValue, t => t.bulletMove, (t, v) => t.bulletMove = v, true),
        Float<DesignTweenScale>("shipInfo", 0, MaxValue, t => t.shipInfo, (t, v) => t.shipInfo = v, true),
        Float<DesignTweenScale>("shipSink", 0, MaxValue, t => t.shipSink, (t, v) => t.shipSink = v, true),
        Float<DesignTweenScale>("coinMove", 0, MaxValue, t => t.coinMove, (t, v) => t.coinMove = v, true),
        Float<DesignTweenScale>("delayAfterShipInfo", 0, MaxValue, t => t.delayAfterShipInfo, (t, v) => t.delayAfterShipInfo = v),
    });

    /// <summary>
    /// Paths match case-sensitively, and a path listed twice makes ToDictionary throw while the
    /// class initialises.
    /// </summary>
    private static IReadOnlyDictionary<string, BalancingField> Table(IEnumerable<BalancingField> fields) =>
        fields.ToDictionary(f => f.path, StringComparer.Ordinal);
}
