/*
 * Checks the lookups that turn design tables into values for a level: enemy power range, ship
 * count and line-ups, including what they answer when a table is empty or has no entry for the
 * request. Each test builds a small DesignConfig or MultiShipData in code, so the shipped balance
 * can change without affecting it. Tests that may log or that touch the shared built-in line-up
 * run under a HeadlessHost, and LogCapture is added where the messages are part of the result.
 */
using System.Numerics;
using Broadside.Engine;
namespace Broadside.Tests.Game;

public class DesignConfigTests
{
    /// <summary>
    /// Each entry's range is derived from its level, so the result tells which entry was chosen:
    /// level 5 gives (0.05, 0.1), while the default is (0.05, 0.15).
    /// </summary>
    private static DesignConfig WithPowerLevels(params int[] levels) => new()
    {
        enemyMinPower = 0.05f,
        enemyMaxPower = 0.15f,
        enemyPowerByLevel = levels.Select(l => new PowerByLevel { level = l, minMax = new Vector2(l / 100f, l / 50f) }).ToArray(),
    };

    /// <summary>
    /// An entryLevel of 0 means that no entry applies and the default range is expected. Level 7
    /// lies between entries 5 and 10 and takes 5; level 500 stays on the last one.
    /// </summary>
    [Theory]
    [InlineData(7, 5)]
    [InlineData(5, 5)]
    [InlineData(4, 1)]
    [InlineData(10, 10)]
    [InlineData(500, 10)]
    [InlineData(0, 0)]
    [InlineData(-4, 0)]
    public void Enemy_power_comes_from_the_last_entry_at_or_below_the_level(int level, int entryLevel)
    {
        var range = WithPowerLevels(1, 5, 10).GetEnemyPowerMinMax(level);
        // Uses the same divisions as the helper, so the floats can be compared exactly.
        var expected = entryLevel == 0 ? new Vector2(0.05f, 0.15f) : new Vector2(entryLevel / 100f, entryLevel / 50f);
        Assert.Equal(expected, range);
    }

    [Fact]
    public void Enemy_power_without_entries_is_the_default_range() =>
        Assert.Equal(new Vector2(0.05f, 0.15f), WithPowerLevels().GetEnemyPowerMinMax(3));

    [Fact]
    public void Ship_count_runs_through_the_fixed_list_then_cycles_the_after_list()
    {
        using var host = new HeadlessHost();
        // These braces add to lists that MultiShipData creates itself, so its list fields must
        // start non-null and empty.
        var data = new MultiShipData { shipCountFixedLevel = { 1, 1, 2 }, shipCountAfterFixedLevel = { 2, 3 } };
        // Levels 1 to 3 read the fixed list. Level 4 is the first beyond it and starts the cycle:
        // 2, 3, 2, 3 for levels 4 to 7.
        Assert.Equal(new[] { 1, 1, 2, 2, 3, 2, 3 }, Enumerable.Range(1, 7).Select(data.ShipCountByLevel));
        Assert.Equal(1, data.ShipCountByLevel(0)); // read as level 1 instead of failing

        var onlyAfter = new MultiShipData { shipCountAfterFixedLevel = { 3, 1 } };
        Assert.Equal(new[] { 3, 1, 3 }, Enumerable.Range(1, 3).Select(onlyAfter.ShipCountByLevel));
    }

    [Fact]
    public void Ship_count_with_an_empty_after_list_is_one_ship_and_an_error()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var data = new MultiShipData { shipCountFixedLevel = { 2 } };
        Assert.Equal(2, data.ShipCountByLevel(1));
        Assert.Equal(1, data.ShipCountByLevel(2));
        // One error for two calls: level 1 is covered by the fixed list and must stay silent.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Line_ups_by_ship_count_fall_back_to_the_built_in_single_ship()
    {
        using var host = new HeadlessHost();
        var two = new List<MultiShipStatPercentage> { new() };
        var three = new List<MultiShipStatPercentage> { new(), new() };
        var data = new MultiShipData { listStatFor2Enemy = two, listStatFor3Enemy = three };
        Assert.Same(two, data.MultiShipDataByShipCount(2));
        Assert.Same(three, data.MultiShipDataByShipCount(3));
        // None of these counts has a list of its own, so each gets the single ship at 100 percent
        // of the level's values.
        foreach (var count in new[] { 1, 4, 0 })
        {
            var single = Assert.Single(data.MultiShipDataByShipCount(count));
            var ship = Assert.Single(single.listShip);
            Assert.Equal((100f, 100f, 100f, ShipSize.Normal), (ship.hp, ship.damage, ship.gold, ship.shipSize));
        }
    }

    [Fact]
    public void The_built_in_line_up_is_restored_for_each_run()
    {
        using (new HeadlessHost())
        {
            // The built-in line-up is shared and can be changed, so it is spoilt in two ways, a
            // changed value and an extra entry. The next host must undo both.
            MultiShipData.default1EnemyStat[0].listShip[0].hp = 5;
            MultiShipData.default1EnemyStat.Add(new MultiShipStatPercentage());
        }
        using var host = new HeadlessHost();
        var ship = Assert.Single(Assert.Single(MultiShipData.default1EnemyStat).listShip);
        Assert.Equal(100f, ship.hp);
    }

    [Fact]
    public void A_new_tween_scale_has_every_factor_one()
    {
        var t = new DesignTweenScale();
        Assert.Equal(new[] { 1f, 1f, 1f, 1f, 1f, 1f },
            new[] { t.cameraMove, t.bulletMove, t.shipInfo, t.shipSink, t.coinMove, t.delayAfterShipInfo });
    }

    [Fact]
    public void The_designers_check_logs_fifty_levels()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // Two fixed levels and a cycle of one entry: every level from 3 on has 3 ships, including
        // the fiftieth.
        var design = new DesignConfig { enemyMultiShipData = new MultiShipData { shipCountFixedLevel = { 1, 2 }, shipCountAfterFixedLevel = { 3 } } };
        design.TestShowShipCountByLevel();
        var lines = log.Messages.Where(m => m.StartsWith("Level ")).ToList();
        Assert.Equal(50, lines.Count);
        Assert.Equal(new[] { "Level 1: 1 ships ", "Level 2: 2 ships ", "Level 3: 3 ships " }, lines.Take(3));
        Assert.Equal("Level 50: 3 ships ", lines[^1]);
    }
}
