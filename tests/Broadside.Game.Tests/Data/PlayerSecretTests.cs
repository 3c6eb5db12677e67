/*
 * Pins down how the progress record PlayerSecret is set up, repaired, counted and copied, and how
 * the game object works out its advert upgrades and double shot. Most tests use a record alone;
 * the advert test also needs a host and a pooled record, because the level comes from there. The
 * copy test fills a record by reflection and compares JSON text, so the public fields need no list
 * here.
 */
using Broadside.Engine;
using GameState = Broadside.Game;

namespace Broadside.Tests.Game;

public class PlayerSecretTests
{
    [Fact]
    public void A_new_record_is_set_up_at_level_one_with_no_gold()
    {
        var record = new PlayerSecret();
        // The constructor leaves the level at 0 and the version null; the level becomes 1 only
        // through CheckInitData.
        Assert.Null(record.lastVersion);
        Assert.Equal(0, record.levelGame);
        record.CheckInitData();
        Assert.Equal((1, 0f), (record.levelGame, record.gold.floatValue));
    }

    [Fact]
    public void CheckInitData_mends_an_edited_record()
    {
        var record = new PlayerSecret { levelGame = -4, gold = new EconomyItem { floatValue = -50 } };
        record.CheckInitData();
        Assert.Equal((1, 0f), (record.levelGame, record.gold.floatValue));

        // A stored null overwrites what the constructor made, so CheckInitData has to put the
        // parts back. The valid level 6 must survive that repair.
        var holes = new PlayerSecret { levelGame = 6, gold = null!, countLevelTime = null!, upgradeAttack = null!, upgradeHP = null! };
        holes.CheckInitData();
        Assert.Equal(6, holes.levelGame);
        Assert.NotNull(holes.gold);
        Assert.Equal(0, holes.GetCountPlayLevel(6));
        Assert.NotNull(holes.upgradeAttack);
        Assert.NotNull(holes.upgradeHP);
    }

    [Fact]
    public void Counting_a_level_grows_the_list_to_the_level()
    {
        // The nested initializer adds to the list the constructor made, so that list has to exist
        // and start empty. Level 3 is index 3: the two entries are padded with a 0 at index 2,
        // then index 3 gets 1.
        var record = new PlayerSecret { levelGame = 3, countLevelTime = { 0, 2 } };
        record.CountPlayLevel();
        Assert.Equal(new[] { 0, 2, 0, 1 }, record.countLevelTime);
        record.CountPlayLevel();
        // The second count raised level 3 to 2. Level 5 lies past the end of the four entries and
        // reads as 0 instead of throwing, as do 0 and -1 below.
        Assert.Equal(new[] { 2, 2, 0, 0 }, new[] { 1, 3, 2, 5 }.Select(record.GetCountPlayLevel));
        Assert.Equal(0, record.GetCountPlayLevel(0));
        Assert.Equal(0, record.GetCountPlayLevel(-1));

        var fresh = new PlayerSecret();
        fresh.CountPlayLevel(); // level 0 is never counted
        Assert.Empty(fresh.countLevelTime);
    }

    [Fact]
    public void SetNextLevel_advances_one_level()
    {
        var record = new PlayerSecret { levelGame = 4 };
        record.SetNextLevel();
        Assert.Equal(5, record.levelGame);
    }

    [Theory]
    [InlineData(true, 2, true)]
    [InlineData(true, 1, false)]
    [InlineData(false, 5, false)]
    public void Advert_upgrades_open_only_when_offered_and_past_level_one(bool offered, int level, bool open)
    {
        using var host = new HeadlessHost();
        Pool.Set(new PlayerSecret { levelGame = level });
        // Both flags start as the opposite of the expected result, so a ResetUpgradebyAds that did
        // nothing would fail every row.
        var game = new GameState { isUpgradeByAds = offered, isCanUpgradeAttackByAds = !open, isCanUpgradeHPByAds = !open };
        game.ResetUpgradebyAds();
        Assert.Equal((open, open), (game.isCanUpgradeAttackByAds, game.isCanUpgradeHPByAds));
    }

    [Fact]
    public void The_running_game_starts_from_its_defaults()
    {
        var game = new GameState();
        Assert.Equal((30f, 5f, 3f), (game.timeDelayFullAds, game.damageCoef, game.enemyReloadTime));
        Assert.True(game.isCoinFlyEffect && game.isPowerText);
        Assert.False(game.isDebugReset || game.isHaveMultiShip || game.isUseEnemyReload || game.isUpgradeByAds);
        Assert.True(game.IsCanUseDoubleShot);
        // One use is the limit: the property is true at a count of 0 and false at 1.
        game.countUseDoubleShot = 1;
        Assert.False(game.IsCanUseDoubleShot);
    }

    // Every stored field of a record and of its parts, set to a value of its own (so a field the copy
    // forgets shows in the text).
    private static void FillEveryField(object record, ref int next)
    {
        foreach (var field in record.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            // The counter is passed by reference through the recursion, so fields inside a part go
            // on numbering where the outer record stopped and do not repeat its values.
            var n = ++next;
            var type = field.FieldType;
            if (type == typeof(int)) field.SetValue(record, n);
            else if (type == typeof(float)) field.SetValue(record, n + 0.25f);
            else if (type == typeof(string)) field.SetValue(record, "text " + n);
            else if (type == typeof(List<int>)) field.SetValue(record, new List<int> { n, n + 1, n + 2 });
            else
            {
                // Other types are taken as nested parts and need a parameterless constructor.
                // Supporting another simple type means adding a branch above.
                var part = Activator.CreateInstance(type)!;
                FillEveryField(part, ref next);
                field.SetValue(record, part);
            }
        }
    }

    [Fact]
    public void A_copy_holds_every_stored_field_and_takes_parts_stored_as_null()
    {
        var json = new JsonDotNetModule();
        var record = new PlayerSecret();
        var next = 0;
        FillEveryField(record, ref next);
        // The target list is longer than the three entries of the source, so a copy that only
        // overwrote or appended would leave stray 9s in the text.
        var copy = new PlayerSecret { countLevelTime = new List<int> { 9, 9, 9, 9, 9 } };
        var kept = copy.gold;
        record.CopyTo(copy);
        Assert.Equal(json.ToJson(record), json.ToJson(copy));
        // CopyTo writes into the gold part the target already has. The list must stay separate
        // too, or later counting in the record would change the copy.
        Assert.Same(kept, copy.gold);
        Assert.NotSame(record.countLevelTime, copy.countLevelTime);

        // A record whose parts were stored as null is copied as it is, and a copy takes parts again after.
        var holed = new PlayerSecret { gold = null!, countLevelTime = null!, upgradeAttack = null!, upgradeHP = null! };
        holed.CopyTo(copy);
        Assert.Equal(json.ToJson(holed), json.ToJson(copy));
        // The copy's parts are null at this point, so CopyTo has to create them before it can fill
        // them.
        record.CopyTo(copy);
        Assert.Equal(json.ToJson(record), json.ToJson(copy));
    }
}
