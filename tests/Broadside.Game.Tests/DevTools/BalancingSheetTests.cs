/*
 * Checks that BalancingSheet.Apply writes rows of asset, field and value into the shipped design
 * data and returns how many values really changed. A sheet is applied whole or not at all: the
 * first test reads the new values back, and the second compares the serialized config before and
 * after a refused sheet. Both parse their text through Rows, so Apply gets the cells as the CSV
 * parser delivers them.
 */
using Broadside.Engine;
using Broadside.Modules;

namespace Broadside.Tests.Game;

public class BalancingSheetTests
{
    /// <summary>
    /// Also the anchor at which the bad-sheet test slips in its extra good row.
    /// </summary>
    private const string Header = "asset,field,value\n";

    private static List<List<string>> Rows(string csv) => GoogleSheetToCSV.ParseCSV(csv, false);

    [Fact]
    public void A_sheet_sets_design_and_timing_values_and_counts_those_that_changed()
    {
        using var host = new HeadlessHost();
        var config = DesignDataLoader.LoadShipped();
        // Rows for activeDesign go to the design passed as the third argument, here the same
        // object as design1.
        var active = config.design1;
        var oldPrice = active.allyAttack.basePrice;
        var rows = Rows(Header +
            "activeDesign,allyAttack.basePrice,250\n" +
            "activeDesign,goldLoseRatio,0.5\n" +
            $"activeDesign,minDamageRatio,{active.minDamageRatio.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n" + // unchanged
            "\n" +
            "# a note for the designers,,\n" +
            "designTweenScale,shipSink,2.5\n" +
            "design2,enemyHitPoint.valueAddPerLevel, 40 \n");

        // Four values change: the price, the lose ratio, shipSink and the design2 value, whose
        // spaces around 40 are ignored. The unchanged ratio, the blank row and the # note do not
        // count.
        Assert.Equal(4, BalancingSheet.Apply(rows, config, active));
        Assert.NotEqual(250, oldPrice);
        Assert.Equal(250, active.allyAttack.basePrice);
        Assert.Equal(0.5f, active.goldLoseRatio);
        Assert.Equal(2.5f, config.designTweenScale.shipSink);
        Assert.Equal(40f, config.design2.enemyHitPoint.valueAddPerLevel);

        // the same sheet again changes nothing more
        Assert.Equal(0, BalancingSheet.Apply(rows, config, active));
    }

    /// <summary>
    /// Each entry holds the sheet, the row counted from 1 with the header as row 1, the column
    /// counted from 0 or -1 for the whole row, and a part of the message. A broken rule between
    /// values is reported at a row that set one of them: enemyMinPower in row 2 is blamed, not the
    /// harmless goldWin row after it.
    /// </summary>
    public static TheoryData<string, int, int, string> BadSheets => new()
    {
        { "name,field,value\n", 1, -1, "header" },
        { Header + "activeDesign,allyAttack.basePrice,250\nships,allyAttack.basePrice,1\n", 3, 0, "'ships' is not an asset" },
        { Header + "activeDesign,allyAttack.basePrise,250\n", 2, 1, "'allyAttack.basePrise' is not a field of activeDesign" },
        { Header + "designTweenScale,allyAttack.basePrice,250\n", 2, 1, "is not a field of designTweenScale" },
        { Header + "activeDesign,allyAttack.basePrice,12.5\n", 2, 2, "not a whole number" },
        { Header + "activeDesign,goldLoseRatio,lots\n", 2, 2, "not a number" },
        { Header + "activeDesign,goldLoseRatio,1.5\n", 2, 2, "between 0 and 1" },
        { Header + "activeDesign,allyAttack.priceIncrease,-5\n", 2, 2, "0 or more" },
        { Header + "designTweenScale,shipSink,0\n", 2, 2, "more than 0" },
        { Header + "activeDesign,goldWin.baseValue,NaN\n", 2, 2, "not a number" },
        { Header + "activeDesign,allyAttack.basePrice,\n", 2, 2, "is empty" },
        { Header + "activeDesign,allyAttack.basePrice\n", 2, 2, "is empty" },
        // rules between values: the upper power below the lower one, a ship with no attack at level 1
        { Header + "activeDesign,enemyMinPower,0.9\nactiveDesign,goldWin.baseValue,70\n", 2, 2, "enemyMaxPower" },
        { Header + "activeDesign,allyAttack.baseValue,0.2\n", 2, 2, "no damage" },
    };

    [Theory]
    [MemberData(nameof(BadSheets))]
    public void A_bad_row_is_named_by_row_and_column_and_nothing_is_applied(string csv, int row, int column, string problem)
    {
        using var host = new HeadlessHost();
        var config = DesignDataLoader.LoadShipped();
        // a good row before the bad one must not be written either
        var rows = Rows(csv.Replace(Header, Header + "design2,goldWin.baseValue,999\n"));
        // The inserted row pushes the bad one down by one. A sheet with a wrong header has no
        // match for Header, gets no extra row and keeps row 1.
        if (row > 1) row++;
        // Serializing the whole config catches a stray write to any serialized field, not only to
        // the one the sheet names.
        var before = Newtonsoft.Json.JsonConvert.SerializeObject(config);

        var e = Assert.Throws<BalancingSheetException>(() => BalancingSheet.Apply(rows, config, config.design1));
        Assert.Equal(row, e.Row);
        Assert.Equal(column, e.Column);
        Assert.Contains(problem, e.Message);
        Assert.StartsWith(column < 0 ? $"Row {row}:" : $"Row {row}, column {BalancingSheetException.ColumnName(column)}:", e.Message);
        Assert.Equal(before, Newtonsoft.Json.JsonConvert.SerializeObject(config));
    }
}
