using Broadside.Engine;
using GP = Broadside.EventList.GamePlay;

namespace Broadside.Tests.Game;

/// <summary>The real start-up order on a battlefield: bus, services hub, data controller, A/B tests, match flow.</summary>
public class ProgressRestartTests
{
    private sealed class Run : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly LogCapture Logs = new();
        public readonly BattleFixture Field;
        public ServicesController Hub = null!;
        public DataController Data = null!;
        public ABTestController AB = null!;

        public Run(string dataDir)
        {
            Prefs.UseDirectory(dataDir);
            Field = new BattleFixture();
            Field.Load(bus =>
            {
                Hub = Scenes.Child("Services", bus).AddComponent<ServicesController>();
                Hub.config = HubFixture.Config();
                Data = Scenes.Child("Data", bus).AddComponent<DataController>();
                Data.m_GameConfig = Field.Config;
                AB = Scenes.Child("ABTest", bus).AddComponent<ABTestController>();
            });
            Host.Step(); // start hooks: the match flow sets up the first level
        }

        public PlayerSecret Player => Field.Player;

        public void Dispose()
        {
            Logs.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>What the match flow makes of an upgrade item at a stored level with the current design.</summary>
    private static UpgradeItem Expected(UpgradeItem design, int level)
    {
        var item = new UpgradeItem();
        item.SetConfig(design);
        item.SetLevel(level);
        return item;
    }

    [Fact]
    public void Gold_level_upgrades_and_counters_survive_a_pause_a_quit_and_a_new_start()
    {
        using var dir = new TempDir();
        using (var run = new Run(dir.Path))
        {
            // A first start: one new record, set up at level 1 with no gold and both upgrades at level 1.
            var p = run.Player;
            Assert.Equal((1, 0f, 1, 1), (p.levelGame, p.gold.floatValue, p.upgradeAttack.level, p.upgradeHP.level));
            Assert.Equal(new[] { 0, 1 }, p.countLevelTime);
            Assert.Equal(1, run.Field.Recorder.Count(GP.NEW_GAME));

            // Win the level, which the match flow books, and set up the next one.
            run.Field.Game.isWinLevel = true;
            BattleFixture.Raise(GP.GAMEOVER);
            BattleFixture.Raise(GP.NEW_GAME);
            Assert.Equal(2, p.levelGame);
            p.gold.SetAdd(130);
            p.gold.SetSpend(p.upgradeAttack.price);
            p.upgradeAttack.UpgradeOne();
            run.Host.Step();
            run.Host.SetFocus(false);
            Assert.Equal(2, ProgressScene.OnDisk(dir.Path)!.levelGame);

            // Back in the game: more changes, then quit.
            run.Host.SetFocus(true);
            p.gold.SetAdd(7);
            p.upgradeAttack.UpgradeOne();
            p.upgradeHP.UpgradeOne();
            run.Host.Step();
            run.Host.Quit();
        }

        var stored = ProgressScene.OnDisk(dir.Path)!;
        Assert.Equal(Application.version, stored.lastVersion);

        using (var run = new Run(dir.Path))
        {
            var p = run.Player;
            var design = run.Field.Design;
            Assert.Same(design, Probe.Access.Design); // the A/B step chose the balancing the curves came from
            Assert.Equal(2, p.levelGame);
            Assert.Equal(130f - 10 + 7, p.gold.floatValue);
            Assert.Equal(3, p.upgradeAttack.level);
            Assert.Equal(2, p.upgradeHP.level);
            // The stored levels carry over; price and value come from the design again.
            Assert.Equal((Expected(design.allyAttack, 3).price, Expected(design.allyAttack, 3).floatValue), (p.upgradeAttack.price, p.upgradeAttack.floatValue));
            Assert.Equal((Expected(design.allyHitPoint, 2).price, Expected(design.allyHitPoint, 2).floatValue), (p.upgradeHP.price, p.upgradeHP.floatValue));
            Assert.Equal(Expected(design.allyAttack, 3).IntValue(), run.Field.Ally.damage);
            // This start set up level 2 once more.
            Assert.Equal(new[] { 0, 1, 2 }, p.countLevelTime);
            Assert.Equal(1, run.Hub.EventCount.GetCount(new TrackingEvent.Win().Name));
            Assert.Equal(3, run.Hub.EventCount.GetCount(new TrackingEvent.PlayLevel().Name));
            Assert.False(run.Hub.IsNewInstall);
            Assert.DoesNotContain(run.Logs.Entries, e => e.Type == LogType.Warning || e.IsErrorLike);
        }
    }

    [Fact]
    public void A_save_in_play_leaves_the_record_s_text_to_the_writer_and_the_file_holds_the_record_as_it_was_saved()
    {
        using var dir = new TempDir();
        using var run = new Run(dir.Path);
        var p = run.Player;
        var json = run.Hub.Json;
        // The first saves make the store's lists and the kept copy.
        for (var i = 0; i < 3; i++)
        {
            p.gold.SetAdd(1);
            run.Data.SaveProgress();
            Assert.True(Prefs.Flush());
        }

        p.gold.SetAdd(25);
        p.SetNextLevel();
        p.CountPlayLevel();
        var saved = json.ToJson(p);
        var before = GC.GetAllocatedBytesForCurrentThread();
        run.Data.SaveProgress();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Play goes on: what changes after the save is not in it.
        p.gold.SetAdd(1000);
        Assert.True(Prefs.Flush());

        Assert.Equal(0, bytes);
        Assert.Equal(saved, json.ToJson(ProgressScene.OnDisk(dir.Path)!));
        // The store holds the same entry as the file, read back the way the game reads it.
        Assert.Equal(saved, json.ToJson(run.Hub.DataSecure.GetObject<PlayerSecret>(DataController.PLAYER_DATA_KEY, null!)));
    }
}
