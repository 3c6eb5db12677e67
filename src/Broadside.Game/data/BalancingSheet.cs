namespace Broadside;

/// <summary>
/// Applies the designers' balancing sheet to the design data. The sheet has a header row
/// "asset, field, value" and then one row per value: which asset, which field of it, the new value.
/// Every row is checked first — the asset and field must exist, the value must be of the field's type
/// and in its range, and each changed balancing variant must still pass the design data's load-time
/// checks — and only then is anything written. A sheet with any fault changes nothing. The texts of the
/// sheet are only compared with known names and parsed as numbers.
/// </summary>
public static class BalancingSheet
{
    public const string HEADER_ASSET = "asset";
    public const string HEADER_FIELD = "field";
    public const string HEADER_VALUE = "value";

    /// <summary>The asset name of the balancing variant in force (the one the A/B step chose).</summary>
    public const string ACTIVE_DESIGN = "activeDesign";

    private const int COL_ASSET = 0, COL_FIELD = 1, COL_VALUE = 2;

    /// <summary>A checked row, ready to be written.</summary>
    private readonly record struct Change(object asset, string assetName, BalancingField field, double value, int row);

    /// <summary>The asset names a sheet may use, with what they stand for.</summary>
    public static IReadOnlyList<string> AssetNames { get; } = new[]
    {
        ACTIVE_DESIGN, "design", "design1", "design2", "designTweenScale", "designTweenScaleV0", "designTweenScaleV1",
    };

    /// <summary>
    /// Checks every row of <paramref name="rows"/> (as parsed from the CSV export, header included) and
    /// writes them all into <paramref name="config"/> and <paramref name="activeDesign"/>. Returns the
    /// number of values that now differ from before.
    /// </summary>
    /// <exception cref="BalancingSheetException">A row is at fault; nothing was written.</exception>
    public static int Apply(IReadOnlyList<IReadOnlyList<string>> rows, GameConfig config, DesignConfig activeDesign)
    {
        var changes = Check(rows, config, activeDesign);

        var before = new Dictionary<(object asset, string path), (BalancingField field, double value)>();
        foreach (var c in changes) before.TryAdd((c.asset, c.field.path), (c.field, c.field.Get(c.asset)));
        foreach (var c in changes) c.field.Set(c.asset, c.value);
        var changed = 0;
        foreach (var (key, old) in before)
            if (old.field.Get(key.asset) != old.value) changed++;
        return changed;
    }

    private static List<Change> Check(IReadOnlyList<IReadOnlyList<string>> rows, GameConfig config, DesignConfig activeDesign)
    {
        if (rows.Count == 0 || !IsHeader(rows[0]))
            throw new BalancingSheetException(1, -1, $"the first row must be the header \"{HEADER_ASSET}, {HEADER_FIELD}, {HEADER_VALUE}\"");

        var changes = new List<Change>();
        for (var i = 1; i < rows.Count; i++)
        {
            var row = rows[i];
            var number = i + 1;
            if (IsBlank(row) || Cell(row, COL_ASSET).StartsWith('#')) continue;
            for (var col = COL_ASSET; col <= COL_VALUE; col++)
                if (Cell(row, col).Length == 0) throw new BalancingSheetException(number, col, "is empty");

            var assetName = Cell(row, COL_ASSET);
            var asset = Resolve(assetName, config, activeDesign)
                ?? throw new BalancingSheetException(number, COL_ASSET, $"'{Shorten(assetName)}' is not an asset; use one of {string.Join(", ", AssetNames)}");
            var fields = asset is DesignConfig ? BalancingField.DesignFields : BalancingField.TweenFields;
            var fieldName = Cell(row, COL_FIELD);
            if (!fields.TryGetValue(fieldName, out var field))
                throw new BalancingSheetException(number, COL_FIELD, $"'{Shorten(fieldName)}' is not a field of {assetName}; the fields are {string.Join(", ", fields.Keys)}");
            var value = field.Parse(Cell(row, COL_VALUE), out var problem)
                ?? throw new BalancingSheetException(number, COL_VALUE, problem);
            changes.Add(new Change(asset, assetName, field, value, number));
        }

        // Rules between values (the upper power not below the lower one, a ship keeping at least one
        // hit point, ...) are checked on a copy of each changed variant with the sheet's values in it.
        foreach (var group in changes.Where(c => c.asset is DesignConfig).GroupBy(c => c.asset))
        {
            var final = Copy((DesignConfig)group.Key);
            foreach (var c in group) c.field.Set(final, c.value);
            if (CheckDesign(final) == null) continue;
            // The row to blame is the first one after which the variant breaks a rule.
            var partial = Copy((DesignConfig)group.Key);
            foreach (var c in group)
            {
                c.field.Set(partial, c.value);
                var e = CheckDesign(partial);
                if (e == null) continue;
                var where = c.field.path == e.Field ? "" : $" ({e.Field})";
                throw new BalancingSheetException(c.row, COL_VALUE, $"{c.assetName}.{c.field.path}: {e.Problem}{where}");
            }
        }
        return changes;
    }

    private static ConfigurationException? CheckDesign(DesignConfig design)
    {
        try
        {
            DesignDataLoader.CheckDesign(design, "sheet");
            return null;
        }
        catch (ConfigurationException e) { return e; }
    }

    private static object? Resolve(string name, GameConfig config, DesignConfig activeDesign) => name switch
    {
        ACTIVE_DESIGN => activeDesign,
        "design" => config.design,
        "design1" => config.design1,
        "design2" => config.design2,
        "designTweenScale" => config.designTweenScale,
        "designTweenScaleV0" => config.designTweenScaleV0,
        "designTweenScaleV1" => config.designTweenScaleV1,
        _ => null,
    };

    private static bool IsHeader(IReadOnlyList<string> row) =>
        row.Count >= 3
        && string.Equals(row[0].Trim(), HEADER_ASSET, StringComparison.OrdinalIgnoreCase)
        && string.Equals(row[1].Trim(), HEADER_FIELD, StringComparison.OrdinalIgnoreCase)
        && string.Equals(row[2].Trim(), HEADER_VALUE, StringComparison.OrdinalIgnoreCase);

    private static bool IsBlank(IReadOnlyList<string> row)
    {
        foreach (var cell in row)
            if (!string.IsNullOrWhiteSpace(cell)) return false;
        return true;
    }

    private static string Cell(IReadOnlyList<string> row, int col) => col < row.Count ? row[col].Trim() : "";

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    private static UpgradeItem CopyCurve(UpgradeItem c)
    {
        var copy = new UpgradeItem();
        copy.SetConfig(c);
        return copy;
    }

    private static DesignConfig Copy(DesignConfig d) => new()
    {
        goldAtStart = d.goldAtStart,
        goldWin = CopyCurve(d.goldWin),
        goldLoseRatio = d.goldLoseRatio,
        powerBarSpeed = d.powerBarSpeed,
        minDamageRatio = d.minDamageRatio,
        allyAttack = CopyCurve(d.allyAttack),
        allyHitPoint = CopyCurve(d.allyHitPoint),
        enemyMinPower = d.enemyMinPower,
        enemyMaxPower = d.enemyMaxPower,
        enemyAttack = CopyCurve(d.enemyAttack),
        enemyHitPoint = CopyCurve(d.enemyHitPoint),
        enemyPowerByLevel = d.enemyPowerByLevel,
        enemyMultiShipData = d.enemyMultiShipData,
    };
}
