/*
 * Checks how the A/B controller turns a test variant into game settings. Wake builds a hub with
 * the given tests, registers a configuration and adds the controller, which applies the variant
 * while waking; the tests then read the result from the pool, the game state and the preferences.
 * The live test is a two-by-two design: variants 2 and 3 use the brisk timings, and the odd ones
 * give several ships. Some outcomes are settled and apply whatever the variant, even without a
 * test.
 */
using Broadside.Engine;

namespace Broadside.Tests.Game;

public class ABTestControllerTests
{
    private const string KEY = "ab_pace_fleet";

    /// <summary>
    /// With no arguments the four variants weigh the same. Otherwise pass four weights, one for
    /// each name, because the set-up rejects arrays of different length.
    /// </summary>
    private static ABTestConfig LiveTest(params int[] ratios) => new()
    {
        KeyName = KEY,
        IsActive = true,
        ListEventsAB = new[] { "normal_single", "normal_fleet", "brisk_single", "brisk_fleet" },
        ListRandomRatio = ratios.Length > 0 ? ratios : new[] { 1, 1, 1, 1 },
    };

    /// <summary>Design data with every asset told apart, registered as the running configuration.</summary>
    private static GameConfig RegisterConfig()
    {
        // Separate instances let Assert.Same tell which asset was chosen, even where the contents
        // are equal.
        var config = new GameConfig
        {
            design = new DesignConfig(),
            design1 = new DesignConfig(),
            design2 = new DesignConfig(),
            designTweenScaleV0 = new DesignTweenScale { cameraMove = 1 },
            designTweenScaleV1 = new DesignTweenScale { cameraMove = 0.7f },
        };
        // The starting point is V0 and the plain design, so a switch to V1 or design1 is visible
        // as a change.
        config.designTweenScale = config.designTweenScaleV0;
        Pool.Set(config);
        Pool.Set(config.design);
        return config;
    }

    /// <summary>The hub and the A/B controller after it under a bus, woken with <paramref name="tests"/>.</summary>
    private static (HubFixture fx, ABTestController ab, GameConfig config) Wake(ABTestConfig[] tests, Action? before = null)
    {
        // Both are filled in by the beforeWake callback, which runs while the fixture is being
        // constructed, so they are set by the time the tuple is returned.
        GameConfig config = null!;
        ABTestController ab = null!;
        var services = HubFixture.Config();
        services.abTestConfigs = tests;
        var fx = new HubFixture(config: services, beforeWake: hub =>
        {
            config = RegisterConfig();
            // Runs before the wake, so a variant stored here is found by the set-up and no new one
            // is drawn.
            before?.Invoke();
            // Game state as an earlier run of the session might have left it.
            Pool.Get<Broadside.Game>().timeDelayFullAds = 60;
            // Both values differ from the settled outcomes (30 and false), so the tests can see
            // that the controller resets them.
            Pool.Get<Broadside.Game>().isUpgradeByAds = true;
            ab = Scenes.Child("ABTest", hub.transform.parent).AddComponent<ABTestController>();
        });
        return (fx, ab, config);
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, true)]
    [InlineData(2, true, false)]
    [InlineData(3, true, true)]
    [InlineData(6, true, false)] // read back modulo the four variants
    public void The_stored_variant_of_the_live_test_sets_timings_and_ship_count(int stored, bool brisk, bool multiShip)
    {
        // Listed first, so that the test also shows the last entry being taken as the live one.
        var earlier = new ABTestConfig { KeyName = "older", IsActive = true, ListEventsAB = new[] { "a", "b" }, ListRandomRatio = new[] { 1, 1 } };
        var (fx, ab, config) = Wake(new[] { earlier, LiveTest() }, () => Prefs.SetInt(KEY, stored));
        using (fx)
        {
            var game = Probe.Access.Game;
            Assert.Same(brisk ? config.designTweenScaleV1 : config.designTweenScaleV0, config.designTweenScale);
            Assert.Equal(multiShip, game.isHaveMultiShip);
            // A stored 6 is read as 6 % 4 = 2, brisk with a single ship, while the preference
            // itself stays 6.
            Assert.Equal(stored % 4, ab.LiveValue);
            Assert.Equal(KEY, ab.LiveTest!.KeyName);
            // The settled outcomes, whatever the variant.
            Assert.Same(config.design1, Probe.Access.Design);
            Assert.Same(config.design1, Pool.Get<DesignConfig>());
            Assert.False(game.isUpgradeByAds);
            Assert.Equal(30, game.timeDelayFullAds);
            Assert.Equal(stored, Prefs.GetInt(KEY, -1)); // kept, not drawn again
        }
    }

    [Fact]
    public void A_new_player_is_drawn_at_start_up_and_the_draw_is_applied()
    {
        // All the weight is on the last variant, so the draw must give 3 whatever the random
        // state.
        var (fx, ab, config) = Wake(new[] { LiveTest(0, 0, 0, 5) });
        using (fx)
        {
            Assert.Equal(3, Prefs.GetInt(KEY, -1));
            Assert.Equal(3, ab.LiveValue);
            Assert.Same(config.designTweenScaleV1, config.designTweenScale);
            Assert.True(Probe.Access.Game.isHaveMultiShip);
        }
    }

    [Fact]
    public void Without_tests_only_the_settled_outcomes_apply()
    {
        var (fx, ab, config) = Wake(Array.Empty<ABTestConfig>());
        using (fx)
        {
            Assert.Null(ab.LiveTest);
            Assert.Same(config.design1, Probe.Access.Design);
            Assert.Equal(30, Probe.Access.Game.timeDelayFullAds);
            Assert.Same(config.designTweenScaleV0, config.designTweenScale);
            Assert.False(Probe.Access.Game.isHaveMultiShip);

            // With no live test the choice is only warned about, and no reset of the tables is
            // requested.
            ab.SelectVariant(1);
            Assert.True(fx.Logs.Contains(LogType.Warning, "AB: no live test to choose a variant of"));
            Assert.Equal(0, fx.Heard(EventList.GamePlay.RESET_CONFIG));
        }
    }

    [Fact]
    public void Choosing_a_variant_applies_and_stores_it_and_asks_for_the_tables_again()
    {
        // The draw is certain to give 0, so the change to 2 can come only from the call below.
        var (fx, ab, config) = Wake(new[] { LiveTest(1, 0, 0, 0) });
        using (fx)
        {
            Assert.Equal(0, ab.LiveValue);
            ab.SelectVariant(2);
            Assert.Equal(2, ab.LiveValue);
            Assert.Equal(2, Prefs.GetInt(KEY, -1));
            Assert.Same(config.designTweenScaleV1, config.designTweenScale);
            Assert.False(Probe.Access.Game.isHaveMultiShip);
            Assert.Equal(1, fx.Heard(EventList.GamePlay.RESET_CONFIG));
            // The hub's module must give the new value too, not just the controller and the
            // preferences.
            Assert.Equal(2, fx.Hub.ABTest!.GetValue(KEY, -1));

            // One past the last index. A chosen variant is not wrapped as a stored one is: it is
            // refused, and the stored value and event count stay as they were.
            ab.SelectVariant(4);
            Assert.True(fx.Logs.Contains(LogType.Error, "AB: ab_pace_fleet has no variant 4"));
            Assert.Equal(2, Prefs.GetInt(KEY, -1));
            Assert.Equal(1, fx.Heard(EventList.GamePlay.RESET_CONFIG));
        }
    }

    [Fact]
    public void The_earlier_tests_appliers()
    {
        using var host = new HeadlessHost();
        var config = RegisterConfig();
        // No hub here: the appliers are called directly, and they work on the registered
        // configuration and game state alone.
        var ab = new GameObject("ABTest").AddComponent<ABTestController>();
        var game = Probe.Access.Game;

        // Variant 1 alone selects design2 and variant 2 alone turns on upgrades by ads. Running
        // the rows in order on one controller also shows that each call undoes the one before.
        foreach (var (v, design, byAds) in new[] { (0, config.design1, false), (1, config.design2, false), (2, config.design1, true), (3, config.design1, false) })
        {
            ab.UpdateAbTest20200511(v);
            Assert.Same(design, Probe.Access.Design);
            Assert.Same(design, Pool.Get<DesignConfig>());
            Assert.Equal(byAds, game.isUpgradeByAds);
        }

        // The closing 0 checks the way back from 60 to 30.
        foreach (var (v, delay) in new[] { (0, 30f), (1, 60f), (2, 60f), (0, 30f) })
        {
            ab.UpdateAbFullAds(v);
            Assert.Equal(delay, game.timeDelayFullAds);
        }
        // Moves the delay to 60 first, so that the settled 30 has something to change.
        ab.UpdateAbFullAds(1);
        ab.ResultAbFullAds();
        Assert.Equal(30, game.timeDelayFullAds);
    }
}
