/*
 * Tests DesignDataLoader from two sides: the shipped configuration must load with its references
 * linked and its tables usable, and a damaged copy must be refused with a ConfigurationException
 * naming the file and field. For the damaged cases a name links a row of BrokenFixtures, which
 * holds the expected report, to an action in s_Breakage, which does the damage. The test applies
 * that action to a new Fixture, a temporary copy of the shipped folder, and then loads it. Further
 * tests cover files of the wrong kind or size and the loose spellings that the reader accepts. A
 * HeadlessHost is opened before each load.
 */
using System.Numerics;
using Broadside.Engine;
using Newtonsoft.Json.Linq;

namespace Broadside.Tests.Game;

public class DesignDataLoaderTests
{
    /// <summary>
    /// The folder beside the test binaries; Fixture copies from here too, so a change to the
    /// shipped data reaches the damaged copies as well.
    /// </summary>
    private static string ShippedDir => Path.Combine(AppContext.BaseDirectory, "assets", "config");

    [Fact]
    public void The_shipped_data_loads_with_every_reference_resolved()
    {
        using var host = new HeadlessHost();
        var config = DesignDataLoader.LoadShipped();

        // Falls below 3 if two of the references resolve to the same object.
        Assert.Equal(3, new[] { config.design, config.design1, config.design2 }.Distinct().Count());
        // The scale in use starts out as the V0 object itself, not a copy of it.
        Assert.Same(config.designTweenScaleV0, config.designTweenScale);
        Assert.NotSame(config.designTweenScaleV0, config.designTweenScaleV1);
        // Two designs naming the same multi-ship file share one asset.
        Assert.Same(config.design.enemyMultiShipData, config.design1.enemyMultiShipData);
        Assert.NotSame(config.design1.enemyMultiShipData, config.design2.enemyMultiShipData);

        Assert.True(config.colorPresets.Length >= 6);
        Assert.All(config.colorPresets, p => Assert.NotEqual(p.sky, p.cloud));
        foreach (var table in new[] { config.gameOverTextConfig.textNormal, config.gameOverTextConfig.textPolite, config.gameOverTextConfig.textTrash })
        {
            // A band with condition 0 must exist for wins and for losses, so that the lowest
            // result still finds a text.
            Assert.Contains(table, t => t.isWin && t.condition == 0);
            Assert.Contains(table, t => !t.isWin && t.condition == 0);
        }

        var standard = config.design1;
        // These figures are pinned to design_standard.json, which fills design1; rebalancing that
        // file means updating them here.
        Assert.Equal((100, 40, 100f, 20f), (standard.allyAttack.basePrice, standard.allyAttack.priceIncrease, standard.allyAttack.baseValue, standard.allyAttack.valueAddPerLevel));
        Assert.Equal(new Vector2(0.35f, 0.7f), standard.GetEnemyPowerMinMax(7));
        Assert.Equal(ShipSize.Big, standard.enemyMultiShipData.listStatFor2Enemy[1].listShip[0].shipSize);
        // The live fields of a curve are not design data: they stay at zero until an item copies the curve.
        Assert.Equal((0, 0, 0f), (standard.goldWin.level, standard.goldWin.price, standard.goldWin.floatValue));
    }

    /// <summary>
    /// Joins two tables that are edited separately: the ship count picked for a level and the
    /// line-ups listed for that count. A count without line-ups, or a line-up with fewer ships than
    /// the count, would only show once a player reached that level.
    /// </summary>
    [Fact]
    public void Every_level_the_shipped_tables_can_produce_has_a_line_up_long_enough()
    {
        using var host = new HeadlessHost();
        var config = DesignDataLoader.LoadShipped();
        foreach (var design in new[] { config.design, config.design1, config.design2 })
        {
            var multi = design.enemyMultiShipData;
            for (var level = 1; level <= 200; level++)
            {
                var count = multi.ShipCountByLevel(level);
                Assert.InRange(count, 1, 3);
                var lineUps = multi.MultiShipDataByShipCount(count);
                Assert.NotEmpty(lineUps);
                // A line-up may be longer than the count, but not shorter.
                Assert.All(lineUps, l => Assert.True(l.listShip.Count >= count));
            }
        }
    }

    /// <summary>
    /// The first column must match a key of s_Breakage exactly. The field is a path with dots and
    /// zero-based indexes, as in listStatFor2Enemy[0].listShip[1].shipSize, and is empty when the
    /// fault concerns the whole file. The last column is only a fragment of the message, so the
    /// wording around it may change. A fault that spans two files is expected in one of them: enemy
    /// hit points too low for the line-up percentages are reported in the design file, and a
    /// missing line-up list in the multi-ship file.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenFixtures => new()
    {
        // case name, file the fault is reported in, field, what the message says
        { "root file missing", "game_config.json", "", "missing" },
        { "root file malformed", "game_config.json", "design", "malformed JSON" },
        { "root is an array", "game_config.json", "", "one JSON object" },
        { "reference to a missing file", "game_config.json", "design1", "not in the configuration folder" },
        { "reference out of the folder", "game_config.json", "design2", "not the name of a .json file" },
        { "reference missing", "game_config.json", "colorPresets", "is missing" },
        { "root field misspelt", "game_config.json", "desing", "not a known field" },
        { "one file used as two kinds", "game_config.json", "designTweenScaleV1", "already used" },
        { "negative price", "design_standard.json", "allyAttack.basePrice", "negative" },
        { "negative price step", "design_gentle.json", "allyHitPoint.priceIncrease", "cannot fall" },
        { "fraction for a price", "design_standard.json", "allyHitPoint.basePrice", "whole number" },
        { "count beyond int", "multi_ship_standard.json", "shipCountAfterFixedLevel[1]", "whole number" },
        { "curve field missing", "design_standard.json", "enemyHitPoint.valueAddPerLevel", "is missing" },
        { "field null", "design_standard.json", "goldWin", "must not be null" },
        { "text where a number goes", "design_standard.json", "minDamageRatio", "high" },
        { "not a number", "design_classic.json", "minDamageRatio", "finite" },
        { "duplicate key", "design_gentle.json", "goldLoseRatio", "already exists" },
        { "ratio above one", "design_standard.json", "goldLoseRatio", "between 0 and 1" },
        { "power range upside down", "design_standard.json", "enemyMaxPower", "between" },
        { "power levels out of order", "design_standard.json", "enemyPowerByLevel[2].level", "ascending" },
        { "power range not a pair", "design_standard.json", "enemyPowerByLevel[0].minMax", "pair of numbers" },
        { "ally without hit points", "design_standard.json", "allyHitPoint.baseValue", "at least 1 hit point" },
        { "enemy ships below one hit point", "design_classic.json", "enemyHitPoint.baseValue", "less than 1 hit point" },
        { "ship count four", "multi_ship_standard.json", "shipCountFixedLevel[3]", "1, 2 or 3" },
        { "ship count zero after", "multi_ship_gentle.json", "shipCountAfterFixedLevel[0]", "1, 2 or 3" },
        { "empty after-list", "multi_ship_standard.json", "shipCountAfterFixedLevel", "must not be empty" },
        { "line-up too short", "multi_ship_standard.json", "listStatFor3Enemy[1].listShip", "at least 3 entries" },
        { "no line-ups for a count in use", "multi_ship_standard.json", "listStatFor2Enemy", "some levels have 2 ships" },
        { "unknown ship size", "multi_ship_standard.json", "listStatFor2Enemy[0].listShip[1].shipSize", "Huge" },
        { "ship size out of range", "multi_ship_standard.json", "listStatFor2Enemy[0].listShip[0].shipSize", "Normal, Small or Big" },
        { "ship without hit points", "multi_ship_gentle.json", "listStatFor3Enemy[0].listShip[2].hp", "more than 0" },
        { "sinking factor zero", "tween_brisk.json", "shipSink", "more than 0" },
        { "negative delay", "tween_normal.json", "delayAfterShipInfo", "0 or more" },
        { "win bands not starting at 0", "game_over_texts.json", "textPolite", "win line" },
        { "loss bands not starting at 0", "game_over_texts.json", "textNormal", "loss line" },
        { "negative band", "game_over_texts.json", "textTrash[3].condition", "0 or more" },
        { "empty text", "game_over_texts.json", "textNormal[2].content", "must not be empty" },
        { "colour unreadable", "color_presets.json", "colorPresets[2].sky", "#RRGGBB" },
        { "no colour presets", "color_presets.json", "colorPresets", "at least one" },
    };

    /// <summary>
    /// Each action plants one fault in an otherwise valid copy, so that the report can only concern
    /// that fault. Most go through Edit; NaN and the duplicate key are put in as text with Replace,
    /// since a JObject cannot hold one key twice. The value for "count beyond int" is 2^32 + 2: cut
    /// down to 32 bits it would become 2, a permitted ship count, so the loader has to check the
    /// range before narrowing. Keys must stay equal to the case names in BrokenFixtures.
    /// </summary>
    private static readonly Dictionary<string, Action<Fixture>> s_Breakage = new()
    {
        ["root file missing"] = f => f.Delete("game_config.json"),
        ["root file malformed"] = f => f.Write("game_config.json", "{ \"design\": \"design_classic.json\", "),
        ["root is an array"] = f => f.Write("game_config.json", "[1, 2]"),
        ["reference to a missing file"] = f => f.Edit("game_config.json", o => o["design1"] = "design_nope.json"),
        ["reference out of the folder"] = f => f.Edit("game_config.json", o => o["design2"] = "../design_gentle.json"),
        ["reference missing"] = f => f.Edit("game_config.json", o => o.Remove("colorPresets")),
        ["root field misspelt"] = f => f.Edit("game_config.json", o => o["desing"] = "design_classic.json"),
        ["one file used as two kinds"] = f => f.Edit("game_config.json", o => o["designTweenScaleV1"] = "design_classic.json"),
        ["negative price"] = f => f.Edit("design_standard.json", o => o["allyAttack"]!["basePrice"] = -5),
        ["negative price step"] = f => f.Edit("design_gentle.json", o => o["allyHitPoint"]!["priceIncrease"] = -1),
        ["fraction for a price"] = f => f.Edit("design_standard.json", o => o["allyHitPoint"]!["basePrice"] = 90.5),
        ["count beyond int"] = f => f.Edit("multi_ship_standard.json", o => o["shipCountAfterFixedLevel"]![1] = 4_294_967_298L),
        ["curve field missing"] = f => f.Edit("design_standard.json", o => ((JObject)o["enemyHitPoint"]!).Remove("valueAddPerLevel")),
        ["field null"] = f => f.Edit("design_standard.json", o => o["goldWin"] = JValue.CreateNull()),
        ["text where a number goes"] = f => f.Edit("design_standard.json", o => o["minDamageRatio"] = "high"),
        ["not a number"] = f => f.Replace("design_classic.json", "\"minDamageRatio\": 0.3", "\"minDamageRatio\": NaN"),
        ["duplicate key"] = f => f.Replace("design_gentle.json", "\"goldLoseRatio\": 0.4,", "\"goldLoseRatio\": 0.4, \"goldLoseRatio\": 0.5,"),
        ["ratio above one"] = f => f.Edit("design_standard.json", o => o["goldLoseRatio"] = 1.5),
        ["power range upside down"] = f => f.Edit("design_standard.json", o => o["enemyMaxPower"] = 0.05),
        ["power levels out of order"] = f => f.Edit("design_standard.json", o => o["enemyPowerByLevel"]![2]!["level"] = 2),
        ["power range not a pair"] = f => f.Edit("design_standard.json", o => o["enemyPowerByLevel"]![0]!["minMax"] = new JArray(0.5)),
        ["ally without hit points"] = f => f.Edit("design_standard.json", o => o["allyHitPoint"]!["baseValue"] = 0.4),
        ["enemy ships below one hit point"] = f => f.Edit("design_classic.json", o => o["enemyHitPoint"]!["baseValue"] = 2),
        ["ship count four"] = f => f.Edit("multi_ship_standard.json", o => o["shipCountFixedLevel"]![3] = 4),
        ["ship count zero after"] = f => f.Edit("multi_ship_gentle.json", o => o["shipCountAfterFixedLevel"]![0] = 0),
        ["empty after-list"] = f => f.Edit("multi_ship_standard.json", o => o["shipCountAfterFixedLevel"] = new JArray()),
        ["line-up too short"] = f => f.Edit("multi_ship_standard.json", o => ((JArray)o["listStatFor3Enemy"]![1]!["listShip"]!).RemoveAt(2)),
        ["no line-ups for a count in use"] = f => f.Edit("multi_ship_standard.json", o => o["listStatFor2Enemy"] = new JArray()),
        ["unknown ship size"] = f => f.Edit("multi_ship_standard.json", o => o["listStatFor2Enemy"]![0]!["listShip"]![1]!["shipSize"] = "Huge"),
        ["ship size out of range"] = f => f.Edit("multi_ship_standard.json", o => o["listStatFor2Enemy"]![0]!["listShip"]![0]!["shipSize"] = 7),
        ["ship without hit points"] = f => f.Edit("multi_ship_gentle.json", o => o["listStatFor3Enemy"]![0]!["listShip"]![2]!["hp"] = 0),
        ["sinking factor zero"] = f => f.Edit("tween_brisk.json", o => o["shipSink"] = 0),
        ["negative delay"] = f => f.Edit("tween_normal.json", o => o["delayAfterShipInfo"] = -0.1),
        ["win bands not starting at 0"] = f => f.Edit("game_over_texts.json", o => o["textPolite"]![0]!["condition"] = 5),
        ["loss bands not starting at 0"] = f => f.Edit("game_over_texts.json", o =>
        {
            // Moves every loss line at 0 up to 10 and leaves the win lines alone, so the win bands
            // still start at 0 and only the loss check can fail.
            foreach (var line in o["textNormal"]!) if (!(bool)line["isWin"]! && (float)line["condition"]! == 0) line["condition"] = 10;
        }),
        ["negative band"] = f => f.Edit("game_over_texts.json", o => o["textTrash"]![3]!["condition"] = -1),
        ["empty text"] = f => f.Edit("game_over_texts.json", o => o["textNormal"]![2]!["content"] = "  "),
        ["colour unreadable"] = f => f.Edit("color_presets.json", o => o["colorPresets"]![2]!["sky"] = "blue"),
        ["no colour presets"] = f => f.Edit("color_presets.json", o => o["colorPresets"] = new JArray()),
    };

    [Theory]
    [MemberData(nameof(BrokenFixtures))]
    public void A_fault_stops_loading_with_one_message_naming_file_and_field(string name, string file, string field, string says)
    {
        using var host = new HeadlessHost();
        using var fixture = new Fixture();
        // The damage must be done before Load, which reads the folder as it stands at the call.
        s_Breakage[name](fixture);

        var e = Assert.Throws<ConfigurationException>(() => DesignDataLoader.Load(fixture.Dir));
        // File and field are compared exactly as properties and then looked for in the message,
        // because the message is what a designer reads. For an empty field the message check
        // passes trivially and the exact comparison carries the test.
        Assert.Equal(file, e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(file, e.Message);
        Assert.Contains(field, e.Message);
        Assert.Contains(says, e.Message);
        // Keeps the report to one line, even where the cause is a parser error.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// The pipe case runs the mkfifo program and the link case points to /dev/zero, so both need a
    /// Unix-like system.
    /// </summary>
    [Theory]
    [InlineData("a file past the cap", "it is 5 MB, more than the 4 MB allowed")]
    [InlineData("a pipe", "not a regular file")]
    [InlineData("a link to a device", "not a regular file")]
    public void A_design_file_that_is_huge_or_not_a_file_is_refused_at_once_naming_it(string plant, string says)
    {
        using var host = new HeadlessHost();
        using var fixture = new Fixture();
        var path = Path.Combine(fixture.Dir, "design_standard.json");
        // The path has to be free first, as neither mkfifo nor CreateSymbolicLink replaces an
        // existing file. The oversized text has 11 characters around its padding, which makes 5 MB
        // less one byte, so the "5 MB" in the message is a rounded figure. Its only key starts
        // with an underscore, like a designer's note, which leaves the size as the fault to
        // report.
        File.Delete(path);
        // A 75 MB design file once took 25 s and 2.9 GB; a pipe hung the start.
        if (plant == "a file past the cap") File.WriteAllText(path, "{\"_pad\":\"" + new string(' ', 5 * 1024 * 1024 - 12) + "\"}");
        else if (plant == "a pipe")
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!;
            // WaitForExit must come first: ExitCode throws while the process is still running, and
            // the && skips it after a timeout.
            Assert.True(mkfifo.WaitForExit(10_000) && mkfifo.ExitCode == 0);
        }
        else File.CreateSymbolicLink(path, "/dev/zero");

        // The kind of file has to be settled before reading: opening a pipe that has no writer
        // blocks, and /dev/zero has no end.
        var e = Assert.Throws<ConfigurationException>(() => DesignDataLoader.Load(fixture.Dir));
        Assert.Equal("design_standard.json", e.File);
        Assert.Contains(says, e.Message);
    }

    /// <summary>
    /// Compares the two tables by name in sorted order, so their own order is free. A row without
    /// an action would fail in the theory anyway, but an action without a row would simply not run,
    /// and this is what catches it. A case name used in two rows fails here too.
    /// </summary>
    [Fact]
    public void Every_broken_fixture_has_its_breakage() =>
        Assert.Equal(s_Breakage.Keys.Order(), BrokenFixtures.Select(row => (string)row[0]).Order());

    [Fact]
    public void Designers_notes_anywhere_are_skipped()
    {
        using var host = new HeadlessHost();
        using var fixture = new Fixture();
        // Keys with a leading underscore are skipped at the top level and inside a curve, whatever
        // kind of value they hold. Other unknown keys are refused, as the misspelt "desing" case
        // shows.
        fixture.Edit("design_standard.json", o =>
        {
            o["_todo"] = new JObject { ["anything"] = 1 };
            ((JObject)o["allyAttack"]!)["_why"] = "cheaper later";
        });
        var config = DesignDataLoader.Load(fixture.Dir);
        // The value next to the nested note must still be read.
        Assert.Equal(100, config.design1.allyAttack.basePrice);
    }

    [Fact]
    public void Data_written_the_ways_the_reader_has_always_taken_still_loads()
    {
        using var host = new HeadlessHost();
        using var fixture = new Fixture();
        // A name in another case, a number as text, a comment, enumerations by name in any case and by number.
        fixture.Edit("design_standard.json", o => o["minDamageRatio"] = "0.25");
        // Has to follow the Edit of the same file: Edit parses and rewrites the whole text, and
        // the parser drops comments, so the order reversed would lose the comment under test.
        fixture.Replace("design_standard.json", "\"goldAtStart\"", "/* starting purse */ \"GoldAtStart\"");
        fixture.Edit("multi_ship_standard.json", o =>
        {
            o["listStatFor2Enemy"]![0]!["listShip"]![0]!["shipSize"] = "big";
            // The number 1 stands for Small, as the check at the end confirms; changing the order
            // of ShipSize would change the meaning of such data.
            o["listStatFor2Enemy"]![0]!["listShip"]![1]!["shipSize"] = 1;
        });
        var shipped = DesignDataLoader.LoadShipped().design1;

        var design = DesignDataLoader.Load(fixture.Dir).design1;
        // Compared with the shipped value instead of a fixed number, so the test outlives a change
        // to the starting gold.
        Assert.Equal(shipped.goldAtStart, design.goldAtStart);
        Assert.Equal(0.25f, design.minDamageRatio);
        var ships = design.enemyMultiShipData.listStatFor2Enemy[0].listShip;
        Assert.Equal((ShipSize.Big, ShipSize.Small), (ships[0].shipSize, ships[1].shipSize));
    }

    /// <summary>A copy of the shipped configuration folder that a test may break.</summary>
    public sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            // The GUID gives each fixture its own folder, so tests running at the same time do not
            // damage each other's copies.
            Dir = Path.Combine(Path.GetTempPath(), "broadside-config-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Dir);
            foreach (var file in Directory.GetFiles(ShippedDir, "*.json")) File.Copy(file, Path.Combine(Dir, Path.GetFileName(file)));
        }

        public string Dir { get; }

        public void Delete(string file) => File.Delete(Path.Combine(Dir, file));

        public void Write(string file, string text) => File.WriteAllText(Path.Combine(Dir, file), text);

        /// <summary>
        /// Changes the raw text, for content that a parsed object cannot express, and replaces
        /// every occurrence. The check that the text is present matters: if the shipped file were
        /// reformatted, the replacement would do nothing and the test would run on undamaged data.
        /// </summary>
        public void Replace(string file, string from, string to)
        {
            var text = File.ReadAllText(Path.Combine(Dir, file));
            Assert.Contains(from, text);
            Write(file, text.Replace(from, to));
        }

        /// <summary>
        /// Parses the file, lets the caller change the object and writes it back whole, so the
        /// result is well-formed JSON but loses the file's comments and layout. Setting a key that
        /// does not exist adds it, which is how the misspelt field is planted.
        /// </summary>
        public void Edit(string file, Action<JObject> edit)
        {
            var obj = JObject.Parse(File.ReadAllText(Path.Combine(Dir, file)));
            edit(obj);
            Write(file, obj.ToString());
        }

        public void Dispose()
        {
            // A folder that is still in use must not turn a passed test into a failed one, so an
            // IOException is dropped; other exceptions still surface. The recursive delete removes
            // a planted link itself and not its target.
            try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        }
    }
}
