using Broadside.Autoplay;
using System.Numerics;
using Broadside.Engine;
using GP = Broadside.EventList.GamePlay;

namespace Broadside.Tests.Game;

/// <summary>
/// The real scene, headless, played through the HUD with the scripted pointer: the consent panel, start
/// screens, aiming with the upgrades and the double-shot offer, game-over panels and the coin collect,
/// over three levels (a win, a loss and its retry).
/// </summary>
public class HudFlowTests : IDisposable
{
    private readonly RealScene m_Game;
    private readonly HeadlessHost m_Host;
    private readonly LogCapture m_Log;
    private readonly AutoPlayer m_Pilot;
    private readonly EventRecorder m_Recorder;

    public HudFlowTests()
    {
        // the desktop game as shipped: house adverts, no development shortcuts
        m_Game = new RealScene(seed: 5, beforeLoad: () => Application.isEditor = false);
        (m_Host, m_Log, m_Pilot, m_Recorder) = (m_Game.Host, m_Game.Log, m_Game.Pilot, m_Game.Recorder);
    }

    public void Dispose() => m_Game.Dispose();

    private static UIGroup UI => Pool.Get<UIGroup>();
    private static Broadside.Game Game => Pool.Get<Broadside.Game>();
    private static PlayerSecret Player => Pool.Get<PlayerSecret>();
    private static Ship Ally => Pool.Get<GamePlayGroup>().ally!;

    private void Tap(Component c)
    {
        m_Host.Input.Tap(HudFixture.CenterOf(c));
        m_Host.StepFrames(3);
    }

    /// <summary>Runs frames until <paramref name="done"/>, closing advert cards as a player would (after their countdown).</summary>
    private void Until(Func<bool> done, double seconds, string what)
    {
        var ok = m_Host.RunUntil(() =>
        {
            if (done()) return true;
            var card = HouseAdCard.Current;
            var view = EngineObject.FindObjectOfType<HouseAdView>()!;
            if (card is { IsCountdownDone: true } && m_Host.Input.PendingFrames == 0) m_Host.Input.Tap(HudFixture.CenterOf(view.btnClose!));
            return false;
        }, seconds);
        Assert.True(ok, "timed out waiting for " + what);
    }

    /// <summary>Shoots with the autopilot until the game-over panel is up.</summary>
    private void PlayToGameOver()
    {
        Until(() =>
        {
            m_Pilot.Tick();
            return m_Pilot.IsLevelOver;
        }, 300, "the game-over panel");
    }

    /// <summary>The start screen is up and its tap-anywhere input is armed.</summary>
    private static bool AtStart =>
        HudFixture.Shown(UI.btnStartPlay) && UI.screenInput is { isActiveAndEnabled: true } input && input.triggers.Count > 0;

    private bool AimingPhase => m_Pilot.Aim is { CanAim: true } && HudFixture.Shown(UI.tapToShoot);

    private void AssertStartScreen(int level)
    {
        Until(() => AtStart, 30, "the start screen");
        Assert.Equal("LEVEL " + level, UI.textLevel!.text);
        Assert.Equal(level, Player.levelGame);
        Assert.False(HudFixture.Shown(UI.gameOverObj));
    }

    /// <summary>Taps NEXT or RETRY and checks the reward is credited at once and counted up to the exact total.</summary>
    private void Collect(Button button, int reward)
    {
        // The reward was credited when the level ended; the counter still shows the gold before it.
        var total = Player.gold.IntValue();
        Assert.Equal((total - reward).ToString(), UI.textGold!.text);
        var newGames = m_Recorder.Count(GP.NEW_GAME);
        Tap(button);
        Assert.Equal(total, Player.gold.IntValue()); // not a second time
        Assert.False(HudFixture.Shown(UI.gameOverObj));
        Until(() => m_Recorder.Count(GP.END_LEVEL_ADS) > 0 && !UI.effectCoinClaim!.IsPlaying, 10, "the coins");
        Assert.Equal(total.ToString(), UI.textGold!.text);
        Until(() => m_Recorder.Count(GP.NEW_GAME) > newGames, 30, "the next level");
    }

    [Fact]
    public void Three_levels_through_the_screens_a_win_a_loss_and_its_retry()
    {
        // First launch: nothing starts until the consent panel is accepted.
        m_Host.StepFrames(5);
        var consent = EngineObject.FindObjectOfType<ConsentController>()!;
        Assert.True(consent.IsWaitingForAccept);
        Assert.True(consent.panelConsent!.activeInHierarchy);
        Assert.Equal(0, m_Recorder.Count(GP.NEW_GAME));
        Tap(consent.btnAccept!);
        Assert.False(consent.canvasConsent!.activeSelf);

        // ---- level 1: an upgrade bought with gold, the double shot, a win ----
        AssertStartScreen(1);
        Assert.True(HudFixture.Shown(UI.btnStartPlay));
        var centre = new Vector2(270, 480);
        m_Host.Input.Tap(centre);
        m_Host.Input.Tap(centre); // a second tap during the transition starts nothing
        Until(() => AimingPhase, 20, "aiming");
        Assert.Equal(1, m_Recorder.Count(GP.START_NEW_GAME));
        Assert.Equal(1, m_Recorder.Count(GP.START_NEW_TURN));
        Assert.True(HudFixture.Shown(UI.upgradeAttack));
        Assert.True(HudFixture.Shown(UI.doubleShot));

        var attack = Player.upgradeAttack;
        var price = attack.price;
        Player.gold.floatValue = price + 7;
        EventController.RaiseEvent(GP.UPDATE_GOLD);
        UI.UpdatePriceUpgrade();
        var damageBefore = Ally.damage;
        Assert.Equal(damageBefore.ToString(), UI.powerBar!.textMaxDamage!.text);
        Tap(UI.upgradeAttack!.button!);
        Assert.Equal(7, Player.gold.IntValue());                       // exactly the price was spent
        Assert.Equal(attack.IntValue(), Ally.damage);
        Assert.True(Ally.damage > damageBefore);
        Assert.Equal(Ally.damage.ToString(), UI.powerBar.textMaxDamage.text); // the shown damage went up
        Assert.Equal("7", UI.textGold!.text);
        Assert.Equal(0, m_Recorder.Count(GP.ON_TAP_SHOOT)); // the tap on the offer fired nothing

        // The double shot, paid by the house advert once its countdown has run (a network that did not
        // fill at the first request is waited for, as a player waits for the offer).
        Until(() => Controllers.Get<ServicesController>()!.IsRewardLoaded(), 90, "a rewarded advert");
        Tap(UI.doubleShot!.button!);
        var card = HouseAdCard.Current;
        Assert.NotNull(card);
        Assert.True(card!.IsRewarded);
        Until(() => HouseAdCard.Current == null, 30, "the rewarded card");
        Assert.Equal(2, Ally.bulletsPerTurn);
        Assert.Equal(1, Game.countUseDoubleShot);
        Assert.False(HudFixture.Shown(UI.doubleShot));

        var sawSecondAim = false;
        Until(() =>
        {
            m_Pilot.Tick();
            if (Ally.fireTurnCount > 0 && AimingPhase)
            {
                sawSecondAim = true;
                Assert.False(HudFixture.Shown(UI.doubleShot)); // once per level
                Assert.False(HudFixture.Shown(UI.upgradeAttack)); // before the first shot only
            }
            return m_Pilot.IsLevelOver;
        }, 300, "the first game over");
        Assert.True(Game.isWinLevel, "level 1 was lost");
        Assert.True(HudFixture.Shown(UI.playNextButton));
        Assert.True(HudFixture.Shown(UI.gameOverHeaderWin));
        AssertLineFromBand(true, Ally.hitPoint!.Ratio, UI.gameOverGroup!.textWin!.text);
        Assert.Equal(Game.goldCollect.ToString(), UI.textGoldCollect!.text);
        Assert.True(Game.goldCollect > 0);
        if (Ally.fireTurnCount > 1) Assert.True(sawSecondAim); // a level won in one volley has no second aiming phase

        // The next level is lost: the enemy hits hard and the ally's balls do nothing.
        var cheat = Pool.Get<Cheat>();
        cheat.shipEnemy.addDamage = 1_000_000;
        cheat.shipAlly.addDamage = -1_000_000;
        Collect(UI.playNextButton!, Game.goldCollect);

        // ---- level 2: lost, the lose-ratio reward ----
        AssertStartScreen(2);
        m_Host.Input.Tap(centre);
        Until(() => AimingPhase, 20, "aiming at level 2");
        Assert.True(HudFixture.Shown(UI.doubleShot)); // the offer is back for the new level
        Assert.Equal(1, Ally.bulletsPerTurn);
        PlayToGameOver();
        Assert.False(Game.isWinLevel);
        Assert.True(HudFixture.Shown(UI.playRetryButton));
        Assert.False(HudFixture.Shown(UI.playNextButton));
        Assert.True(HudFixture.Shown(UI.gameOverBlur));
        var loseReward = (int)(Pool.Get<DesignConfig>().goldLoseRatio * Game.goldWin.IntValue());
        Assert.Equal(loseReward, Game.goldCollect);
        AssertLineFromBand(false, 1f * EnemyHp() / Game.enemyTotalMaxHp, UI.gameOverGroup.textLost!.text);
        cheat.shipEnemy.addDamage = 0;
        cheat.shipAlly.addDamage = 0;
        Collect(UI.playRetryButton!, loseReward);

        // ---- level 2 again: won ----
        AssertStartScreen(2);
        m_Host.Input.Tap(centre);
        PlayToGameOver();
        Assert.True(Game.isWinLevel);
        Collect(UI.playNextButton!, Game.goldCollect);
        AssertStartScreen(3);

        Assert.Empty(m_Log.Errors.Select(e => e.Message));
    }

    private static int EnemyHp() => Pool.Get<GamePlayGroup>().listEnemy.Sum(s => s.hitPoint!.hp);

    /// <summary>The line shown is one of the designer's lines of the band that holds the fraction.</summary>
    private static void AssertLineFromBand(bool win, float fraction, string shown)
    {
        var lines = Pool.Get<GameConfig>().gameOverTextConfig.textNormal.Where(t => t.isWin == win).ToList();
        var a = fraction * 100f;
        var bound = lines.Select(t => t.condition).Where(c => c <= a).Max();
        var band = lines.Where(t => t.condition == bound).Select(t => t.content).ToList();
        Assert.Contains(shown, band);
    }
}
