/*
 * Exercises the HUD's own operations and its reactions to battle events, with no battle running. A
 * test loads the HUD through HudFixture, adding a small battlefield when ships matter, and steps
 * the host one frame so that everything has started. It then writes the state the HUD reads, such
 * as gold, level or shots fired, raises one event and checks what is visible and which events
 * followed. State has to be set before the event, because the HUD reads it while answering.
 */
using System.Numerics;
using Broadside.Engine;
using GP = Broadside.EventList.GamePlay;

namespace Broadside.Tests.Game;

/// <summary>The HUD's operations and its answers to the battle's events, on the scene's HUD without a battle.</summary>
public class HudScreenTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly LogCapture m_Log = new();

    public void Dispose()
    {
        m_Log.Dispose();
        m_Host.Dispose();
    }

    /// <summary>
    /// Makes a ship with only the parts the HUD reads; its hit points live on a child object and
    /// are wired by hand. Note that current hit points come before the maximum in the arguments.
    /// </summary>
    private static Ship Ship(string name, Transform parent, int hp, int maxHp)
    {
        var go = Scenes.Child(name, parent);
        var ship = go.AddComponent<Ship>();
        ship.hitPoint = Scenes.Child("Hp", go.transform).AddComponent<HitPoint>();
        ship.hitPoint.maxHP = maxHp;
        ship.hitPoint.hp = hp;
        return ship;
    }

    /// <summary>The HUD with a battlefield group holding an ally and two enemies (hit points as given).</summary>
    private HudFixture LoadWithShips(out GamePlayGroup field)
    {
        // A lambda cannot capture an out parameter, so the group is held in a local and handed
        // over once the load is done.
        GamePlayGroup? made = null;
        // The ships are made inside the load callback, so they are already in the scene when its
        // first frame runs.
        var f = new HudFixture().Load((root, _) =>
        {
            made = root.AddComponent<GamePlayGroup>();
            made.ally = Ship("Ally", root.transform, 75, 300);
            made.ally.isAlly = true;
            made.listEnemy.Add(Ship("E1", root.transform, 30, 100));
            made.listEnemy.Add(Ship("E2", root.transform, 20, 100));
        });
        m_Host.Step();
        field = made!;
        return f;
    }

    [Theory]
    [InlineData(1, 150)]
    [InlineData(2, 200)]
    [InlineData(3, 250)]
    public void SetSplitGold_shows_its_share_of_the_way_and_punches_the_gold(int i, int expected)
    {
        var f = new HudFixture().Load();
        m_Host.Step();
        var ui = f.UI;
        ui.SetGold(40);
        // From 100 to 250 in three steps is 50 a step, so step 1 shows 150 and step 3 lands
        // exactly on 250.
        ui.SetSplitGold(100, 250, 3, i);
        Assert.True(ui.textGoldCollect!.gameObject.activeSelf);
        Assert.Equal(expected.ToString(), ui.textGoldCollect.text);
        m_Host.StepFrames(3);
        // Three frames in, the punch is still running on the gold label, not on the reward counter
        // that shows the number.
        Assert.True(Tweens.IsTweening(ui.textGold!.transform));
        m_Host.RunFor(0.3);
        Assert.Equal(Vector3.One, ui.textGold.transform.localScale); // the punch ends where it began
    }

    /// <summary>
    /// One of three steps from 0 to 7 is 2.33, shown as 2. A count of zero has no step size, so the
    /// end value is returned.
    /// </summary>
    [Theory]
    [InlineData(0, 7, 3, 1, 2)]      // truncated toward zero
    [InlineData(10, 0, 4, 1, 7)]     // counting down truncates toward zero too: 7.5 → 7
    [InlineData(5, 9, 0, 1, 9)]      // no steps: the counter rests on the end
    public void Split_values_in_single_precision(int from, int to, int count, int i, int expected) =>
        Assert.Equal(expected, UIGroup.SplitValue(from, to, count, i));

    [Fact]
    public void SetGold_clears_the_reward_counter_and_the_level_label_reads_LEVEL_n()
    {
        var f = new HudFixture().Load();
        m_Host.Step();
        // Gives the counter a reward first, so that the 0 checked below has to come from SetGold.
        f.UI.SetTempReward(99);
        f.UI.SetGold(1234);
        Assert.Equal("1234", f.UI.textGold!.text);
        Assert.Equal("0", f.UI.textGoldCollect!.text);
        f.UI.SetLevel(17);
        Assert.Equal("LEVEL 17", f.UI.textLevel!.text);
    }

    [Fact]
    public void The_game_over_fraction_is_the_allys_health_on_a_win_and_the_enemies_left_on_a_loss()
    {
        var f = LoadWithShips(out _);
        // The loss fraction divides by this stored total, not by a sum over the ships' maximums,
        // so the test must set it.
        f.Game.enemyTotalMaxHp = 200;
        Assert.Equal(0.25f, f.Controller.GetPercentageHP(true));   // 75 of 300
        Assert.Equal(0.25f, f.Controller.GetPercentageHP(false));  // (30 + 20) / 200
        f.Game.enemyTotalMaxHp = 0;
        Assert.Equal(0f, f.Controller.GetPercentageHP(false));     // nothing to divide by: the lowest band
    }

    /// <summary>
    /// The banner's pixels are scaled by reference height over screen height, then 50 is taken off
    /// and the result is held between 50 and 150. For 150 pixels at equal heights that is 150 - 50
    /// = 100. A screen height of zero must give the lower limit; a plain division would give
    /// infinity and end at 150.
    /// </summary>
    [Theory]
    [InlineData(100f, 1920f, 2000f, 50f)]   // 96 − 50 = 46, raised to 50
    [InlineData(0f, 1920f, 960f, 50f)]
    [InlineData(150f, 1920f, 1920f, 100f)]
    [InlineData(400f, 1920f, 960f, 150f)]   // 800 − 50, lowered to 150
    [InlineData(100f, 1920f, 0f, 50f)]      // no screen yet
    public void The_banner_strip_stays_between_50_and_150(float bannerPx, float refHeight, float screenHeight, float expected) =>
        Assert.Equal(expected, UIController.BannerOffset(UIController.ScaleBannerHeight(bannerPx, refHeight, screenHeight)));

    [Fact]
    public void The_banner_event_places_the_strip_and_logs_the_figures()
    {
        var f = new HudFixture().Load();
        m_Host.Step();
        // Both coordinates start away from the expected result: y must move to 50, while x must
        // keep its 7.
        f.UI.bottomAds!.anchoredPosition = new Vector2(7, 300);
        // The banner height here is 0, so the strip takes the lower limit of 50.
        BattleFixture.Raise(EventList.Service.INIT_AD_DONE);
        Assert.Equal(new Vector2(7, 50), f.UI.bottomAds.anchoredPosition);
        foreach (var line in new[] { "UpdateWhiteBannerSize", "bannerHeight: 0", "screen height: 960", "canvasScaler ref height: 1920", "scaleBannerHeight: 0" })
            Assert.True(m_Log.Contains(LogType.Warning, line), line);
    }

    [Fact]
    public void The_start_tap_is_taken_once_and_the_level_label_and_gold_refresh_on_a_new_game()
    {
        var f = new HudFixture().Load();
        m_Host.Step();
        // Level and gold are written straight to the player, which leaves the labels stale until
        // NEW_GAME makes the HUD read them.
        f.Player.levelGame = 4;
        f.Player.gold.floatValue = 321;
        BattleFixture.Raise(GP.NEW_GAME);
        Assert.Equal("LEVEL 4", f.UI.textLevel!.text);
        Assert.Equal("321", f.UI.textGold!.text);
        Assert.True(HudFixture.Shown(f.UI.btnStartPlay));
        Assert.True(f.UI.screenInput!.enabled);

        var at = new Vector2(270, 600);
        // Two taps are queued before any frame runs; the first starts the level and the second
        // must find the input already disarmed.
        m_Host.Input.Tap(at);
        m_Host.Input.Tap(at);
        m_Host.StepFrames(6);
        Assert.Equal(1, f.Recorder.Count(GP.START_NEW_GAME));
        Assert.Equal(1, f.Recorder.Count(GP.START_NEW_TURN));
        // Filtered to these two names so that other recorded events cannot disturb the check that
        // the game starts before its first turn.
        var order = f.Recorder.Events.Select(e => e.name).Where(n => n is GP.START_NEW_GAME or GP.START_NEW_TURN).ToArray();
        Assert.Equal(new[] { GP.START_NEW_GAME, GP.START_NEW_TURN }, order);
        Assert.False(HudFixture.Shown(f.UI.btnStartPlay));
        Assert.False(f.UI.screenInput.enabled);
        Assert.Empty(f.UI.screenInput.triggers);
    }

    [Theory]
    [InlineData(0, 0, true, true)]
    [InlineData(1, 0, false, true)]   // a later aiming phase of the level: no upgrades
    [InlineData(0, 1, true, false)]   // the double shot was used this level
    public void The_aiming_phase_shows_upgrades_before_the_first_shot_and_the_offer_until_used(int turns, int used, bool upgrades, bool offer)
    {
        var f = LoadWithShips(out var field);
        // The two counters are independent: shots fired this level decide the upgrades, and uses
        // of the double shot decide the offer.
        field.ally!.fireTurnCount = turns;
        f.Game.countUseDoubleShot = used;
        BattleFixture.Raise(GP.READY_ALLY_AIM);
        var ui = f.UI;
        Assert.True(HudFixture.Shown(ui.tapToShoot));
        Assert.True(HudFixture.Shown(ui.powerBar));
        Assert.Equal(upgrades, HudFixture.Shown(ui.upgradeAttack));
        Assert.Equal(upgrades, HudFixture.Shown(ui.upgradeHP));
        Assert.Equal(offer, HudFixture.Shown(ui.doubleShot));
        Assert.False(ui.screenInput!.gameObject.activeSelf); // touches go to the aim
    }

    [Fact]
    public void A_shot_is_refused_while_the_ally_cannot_fire()
    {
        var f = LoadWithShips(out var field);
        BattleFixture.Raise(GP.READY_ALLY_AIM);
        // Remembered so that a refused shot can be shown to leave the input armed for the next
        // try.
        var armed = f.UI.screenInput!.triggers.Count;
        field.ally!.SetCanFire(false);
        BattleFixture.Raise(GP.ON_TAP_SHOOT);
        Assert.Equal(0, f.Recorder.Count(GP.ALLY_SHIP_SHOOT));
        Assert.Equal(armed, f.UI.screenInput.triggers.Count); // nothing disarmed either

        // The same event is raised again, and only the ally's permission to fire turns the refusal
        // into a shot.
        field.ally.SetCanFire(true);
        f.Game.powerBarValue = 1f;
        field.ally.damage = 120;
        BattleFixture.Raise(GP.ON_TAP_SHOOT);
        Assert.Equal(1, f.Recorder.Count(GP.ALLY_SHIP_SHOOT));
        Assert.False(HudFixture.Shown(f.UI.tapToShoot));
        Assert.Equal("120", f.UI.powerBar!.textMaxDamage!.text);
        Assert.True(f.UI.powerBar.textPowerBar!.gameObject.activeSelf); // the strength word rises
    }

    [Fact]
    public void A_power_event_without_two_floats_is_a_cast_error_and_the_pointer_stays()
    {
        var f = new HudFixture().Load();
        m_Host.Step();
        var bar = f.UI.powerBar!;
        // A well-formed event carries two floats and moves the pointer, giving a reading that the
        // bad events must leave alone.
        EventController.RaiseEvent(GP.ON_SET_POWER_VALUE, new EventParam(null, 0.5f, -1f));
        var before = bar.CurTime;
        Assert.True(before > 0);
        // The text "0.5" is not converted to a float, and the next event carries no values at all.
        // Each ends as one logged error naming the event, and neither exception reaches the
        // caller.
        EventController.RaiseEvent(GP.ON_SET_POWER_VALUE, new EventParam(null, "0.5", -1f));
        EventController.RaiseEvent(GP.ON_SET_POWER_VALUE, new EventParam(null));
        Assert.Equal(before, bar.CurTime);
        Assert.Equal(2, m_Log.Errors.Count(e => e.Message.Contains("ON_SET_POWER_VALUE")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_game_over_panel_shows_the_outcome_the_reward_and_one_continue_button(bool win)
    {
        var f = LoadWithShips(out _);
        // One line per outcome with a bound of 0 makes the text predictable: either outcome works
        // out at 25 percent here (75 of 300, or 50 of 200) and falls in that single band.
        f.UI.gameOverGroup!.OnInit(new[]
        {
            new GameOverText { isWin = true, condition = 0, content = "won" },
            new GameOverText { isWin = false, condition = 0, content = "lost" },
        });
        f.Game.isWinLevel = win;
        f.Game.goldCollect = 42;
        f.Game.enemyTotalMaxHp = 200;
        BattleFixture.Raise(GP.GAMEOVER);
        var ui = f.UI;
        Assert.True(HudFixture.Shown(ui.gameOverObj));
        Assert.Equal(win, HudFixture.Shown(ui.gameOverHeaderWin));
        Assert.Equal(!win, HudFixture.Shown(ui.gameOverHeaderLose));
        Assert.Equal(win, HudFixture.Shown(ui.playNextButton));
        Assert.Equal(!win, HudFixture.Shown(ui.playRetryButton));
        Assert.Equal(!win, HudFixture.Shown(ui.gameOverBlur));
        Assert.True(HudFixture.Shown(ui.textGoldCollect));
        Assert.Equal("42", ui.textGoldCollect!.text);
        var line = win ? ui.gameOverGroup.textWin! : ui.gameOverGroup.textLost!;
        Assert.Equal(win ? "won" : "lost", line.text);

        // Hiding must also clear the blur, which is shown for a loss only.
        ui.HideGameOver();
        Assert.False(HudFixture.Shown(ui.gameOverObj));
        Assert.False(HudFixture.Shown(ui.gameOverBlur));
    }

    [Fact]
    public void A_rewarded_advert_that_is_unavailable_changes_nothing()
    {
        var f = LoadWithShips(out var field);
        Application.isEditor = false; // no development shortcut: without an ad network nothing pays out
        // With no gold the price cannot be paid, which leaves the advert as the one way to get the
        // upgrade.
        f.Player.gold.floatValue = 0;
        f.Player.upgradeAttack.SetConfig(100, 10, 50, 5);
        f.Player.upgradeAttack.SetLevel(1);
        f.Game.isUpgradeByAds = true;
        f.Player.levelGame = 3;
        BattleFixture.Raise(GP.READY_ALLY_AIM);
        f.Game.ResetUpgradebyAds();
        // Refreshed last, so that the buttons reflect the gold, level and advert state set above.
        f.UI.UpdatePriceUpgrade();
        Assert.True(f.UI.upgradeAttack!.button!.interactable); // short of gold, offered by advert
        // All three advert routes are pressed in turn; the checks below then cover the double
        // shot, the bullets, both upgrade levels and the gold.
        f.UI.upgradeAttack.button.Press();
        f.UI.upgradeHP!.button!.Press();
        f.UI.doubleShot!.button!.Press();
        Assert.Equal(0, f.Game.countUseDoubleShot);
        Assert.Equal(1, field.ally!.bulletsPerTurn);
        Assert.Equal(1, f.Player.upgradeAttack.level);
        Assert.Equal(1, f.Player.upgradeHP.level);
        Assert.Equal(0f, f.Player.gold.floatValue);
        Assert.Equal(0, f.Recorder.Count(GP.END_LEVEL_ADS));
    }
}
