/*
 * Checks what the typed analytics events contain and how the hub and its sinks pass them on.
 * SetUpRecords puts known player, game and field records into Pool, the events read them when
 * their parameters are asked for, and Describe turns a map into one text, so that keys, order and
 * value types are compared together. Some tests call an event or a sink directly under a
 * HeadlessHost; others push through HubFixture, which also captures the log and steps frames. The
 * host or fixture is created before SetUpRecords is called.
 */
using Broadside.Engine;
using Broadside.TrackingEvent;

namespace Broadside.Tests.Game;

public class AnalyticsTests
{
    /// <summary>Live records as the game would hold them at the end of a level.</summary>
    private static void SetUpRecords(bool withShips)
    {
        var player = Pool.Get<PlayerSecret>();
        player.levelGame = 4;
        // Index 4, the current level, holds 3, which is the time=3 expected of play_level.
        player.countLevelTime = new List<int> { 0, 1, 1, 1, 3 };
        player.upgradeAttack.level = 5;
        player.upgradeHP.level = 2;
        var game = Pool.Get<Broadside.Game>();
        game.goldWin.floatValue = 12.5f; // 12 to the nearest int, halves to even
        game.isWinLevel = true;
        // Half of 12.5 would be 6.25, but the lost event is expected to report 6, still as a
        // float.
        Pool.Set(new DesignConfig { goldLoseRatio = 0.5f });
        var field = new GameObject("field").AddComponent<GamePlayGroup>();
        Pool.Set(field);
        // Leaves the field registered but without an ally or enemy, the case in which events must
        // fall back to zero.
        if (!withShips) return;
        // The two ships get different hit points so that a mix-up shows: a win reports the ally's
        // 40, a loss the enemy's 7.
        field.ally = Ship("ally", 40);
        field.ally.fireTurnCount = 3;
        field.enemy = Ship("enemy", 7);
    }

    /// <summary>
    /// A ship's hit points sit in a separate component, which has to be assigned by hand here
    /// before hp can be read through the ship.
    /// </summary>
    private static Ship Ship(string name, int hp)
    {
        var go = new GameObject(name);
        var ship = go.AddComponent<Ship>();
        ship.hitPoint = go.AddComponent<HitPoint>();
        ship.hitPoint.hp = hp;
        return ship;
    }

    /// <summary>
    /// Each row is an event, its name and the text Describe should give. The rows can be built
    /// before any records exist because the events read the state in GetParams, not when they are
    /// constructed.
    /// </summary>
    public static TheoryData<AnalyticEvent, string, string> Events => new()
    {
        { new PlayLevel(), "play_level", "level=4 ally_shots=3 damage_level=5 health_level=2 time=3" },
        { new PlayLevelFirstTime(), "play_level_first_time", "level=4 ally_shots=3 damage_level=5 health_level=2" },
        { new Win(), "win", "level=4 ally_shots=3 damage_level=5 health_level=2 gold=12 health=40" },
        { new Lost(), "lost", "level=4 ally_shots=3 damage_level=5 health_level=2 gold=6:Single health=7" },
        { new BuyUpDamage(), "buy_up_damage", "level=4 ally_shots=3 damage_level=5 health_level=2" },
        { new BuyUpHealth(), "buy_up_health", "level=4 ally_shots=3 damage_level=5 health_level=2" },
        { new ShowRewardAdUpDamage(), "show_reward_ad_up_damage", "level=4 ally_shots=3 damage_level=5 health_level=2" },
        { new ShowRewardAdUpHealth(), "show_reward_ad_up_health", "level=4 ally_shots=3 damage_level=5 health_level=2" },
        { new ShowRewardAdUpDoubleShot(), "show_reward_ad_doubleshot", "level=4 ally_shots=3 damage_level=5 health_level=2" },
        { new ShowRewardAdXMoney(), "show_reward_ad_x_money", "level=4 ally_shots=3 damage_level=5 health_level=2 win=True:Boolean" },
        { new UpgradeLevel(), "UPGRADE_LEVEL", "level=4 ally_shots=3 damage_level=5 health_level=2" },
        { new Level(), "LEVEL", "level=4 ally_shots=3" },
        { new Broadside.TrackingEvent.Game(), "GAME", "" },
        { new AnalyticEvent(), "EVENT", "" },
    };

    // Ints print bare; other types carry their type name.
    private static string Describe(IEnumerable<KeyValuePair<string, object>> map) =>
        string.Join(" ", map.Select(p => p.Key + "=" + (p.Value is int ? p.Value.ToString() : p.Value + ":" + p.Value.GetType().Name)));

    /// <summary>
    /// The events are asked directly, without the hub, so count, Dx and Dy are absent here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void Typed_events_read_the_live_state_with_their_keys_in_order_and_their_types(AnalyticEvent evt, string name, string expected)
    {
        using var host = new HeadlessHost();
        SetUpRecords(withShips: true);
        Assert.Equal(name, evt.Name);
        Assert.Equal(0, evt.GetValue());
        Assert.Equal(expected, Describe(evt.GetParams()));
    }

    /// <summary>
    /// Only ally_shots and health depend on the ships; level, upgrades and gold come from other
    /// records and keep their values.
    /// </summary>
    [Fact]
    public void Without_ships_the_shot_count_and_health_are_zero()
    {
        using var host = new HeadlessHost();
        SetUpRecords(withShips: false);
        Assert.Equal("level=4 ally_shots=0 damage_level=5 health_level=2 gold=12 health=0", Describe(new Win().GetParams()));
        Assert.Equal("level=4 ally_shots=0 damage_level=5 health_level=2 gold=6:Single health=0", Describe(new Lost().GetParams()));
    }

    [Fact]
    public void The_hub_adds_count_and_the_retention_days_last_and_logs_one_line_of_json_with_the_mock()
    {
        using var f = new HubFixture(editor: true);
        SetUpRecords(withShips: true);
        f.Hub.PushEvent(new Lost());
        f.Hub.PushEvent(new Lost());
        // With null for the map, the line still carries the hub's own three keys. Its count is 1
        // after two lost events, because counting is per event name.
        f.Hub.PushEvent(ServicesController.EVENT_SHOW_FULL_AD, 1, null);
        f.Hub.SetUserProperty(ServicesController.USER_PROPERTY_AB_VERSION, "brisk_fleet");

        // Other messages land in the same capture, so the sink's lines are picked out by their
        // prefix.
        var lines = f.Logs.Messages.Where(m => m.StartsWith("AnalyticMock")).ToList();
        Assert.Equal(new[]
        {
            "AnalyticMockEvent lost: {\"level\":4,\"ally_shots\":3,\"damage_level\":5,\"health_level\":2,\"gold\":6.0,\"health\":7,\"count\":1,\"Dx\":1,\"Dy\":1}",
            "AnalyticMockEvent lost: {\"level\":4,\"ally_shots\":3,\"damage_level\":5,\"health_level\":2,\"gold\":6.0,\"health\":7,\"count\":2,\"Dx\":1,\"Dy\":1}",
            "AnalyticMockEvent show_full_ad: {\"count\":1,\"Dx\":1,\"Dy\":1}",
            "AnalyticMock SetUserProperty: AB_Version; brisk_fleet",
        }, lines);
    }

    [Fact]
    public void Events_pushed_before_the_social_sdk_is_up_go_out_in_order_with_their_own_counts()
    {
        using var f = new HubFixture();
        // The test relies on the social sink being first in the hub's list when the fixture is not
        // in editor mode.
        var social = Assert.IsType<FBAnalyticEvent>(f.Hub.ListAnalytics[0]);
        SetUpRecords(withShips: true);
        // No frame has been stepped yet, so the SDK is still down and both pushes must end up in
        // the sink's cache.
        f.Hub.PushEvent(new Win());
        f.Hub.PushEvent(new Win());
        Assert.Equal(2, social.CachedEvents.Count);
        Assert.Empty(SocialSdk.LoggedEvents);
        Assert.Contains(f.Logs.Messages, m => m == "Push Facebook Event Failed: win");

        f.Host.StepFrames(3); // the SDK comes up, the hub hears it and flushes the cache
        Assert.Empty(social.CachedEvents);
        Assert.Contains(f.Logs.Messages, m => m == "Push Facebook CachedEvents: 2");
        f.Hub.PushEvent(new Win());

        var sent = SocialSdk.LoggedEvents;
        Assert.Equal(new[] { "win", "win", "win" }, sent.Select(e => e.name));
        // The SDK receives 1 as the sum for a typed push, although GetValue of these events
        // returns 0.
        Assert.All(sent, e => Assert.Equal(1f, e.valueToSum));
        // The count is fixed at the push, not at the flush: if it were read when the cache goes
        // out, the first two events would both say 2.
        Assert.Equal(new object[] { 1, 2, 3 }, sent.Select(e => e.parameters.Single(p => p.Key == "count").Value));
        Assert.Equal("level=4 ally_shots=3 damage_level=5 health_level=2 gold=12 health=40 count=1 Dx=1 Dy=1", Describe(sent[0].parameters));
        Assert.Contains(f.Logs.Messages, m => m == "Push Facebook Event: win, 1");
        // The counter goes up with every push and reaches the store with the next save.
        Assert.Equal(3, f.Hub.EventCount.GetCount("win"));
    }

    [Fact]
    public void The_attribution_sink_ignores_generic_events_and_drops_ad_events_until_its_sdk_is_up()
    {
        using var host = new HeadlessHost();
        var sink = new KochavaAnalyticModule("android-id", "other-id");
        // Of the two ids handed over, the second is the one in use on this host.
        Assert.Equal("other-id", AttributionSdk.AppId);
        sink.PushEventFullAd();
        sink.PushEvent("win", 1, new Dictionary<string, object>());
        Assert.Empty(AttributionSdk.SentEvents);
        // One frame is enough to bring this SDK up. The advert pushed before it is not queued:
        // only the two later ones appear below.
        host.Step();
        sink.PushEventFullAd();
        sink.PushEventRewardAd();
        // A full-screen advert is sent as AdView and a rewarded one as Achievement; the generic
        // win never arrives.
        Assert.Equal(new[] { AttributionEventType.AdView, AttributionEventType.Achievement }, AttributionSdk.SentEvents);
    }
}
