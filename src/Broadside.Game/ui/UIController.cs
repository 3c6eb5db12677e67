using System.Globalization;

namespace Broadside;

/// <summary>
/// Drives the HUD from the game's events and owns the screens between levels: the start screen, the
/// aiming phase, the shot, the game-over panel and the coin collect that leads to the next level. It
/// decides no game rules; it reads the game state and the player record and raises the events that
/// start a level and a shot.
/// </summary>
public class UIController : _BaseController, IController, IEventListener, IEventAwake, IEventStart
{
    public const float CAMERA_HOME_TIME = 1f;
    public const float BANNER_MIN_OFFSET = 50f;
    public const float BANNER_MAX_OFFSET = 150f;

    public void LocateController() => Controllers.Add(this);

    // Handlers handed out at every level end or turn, made once.
    [NonSerialized] private Action? m_ShowTapPlayNew, m_OnTapShoot, m_AfterGoldCollect;

    public bool IsActive() => gameObject.activeSelf;

    public void BehaviourAwake()
    {
        // The callbacks of a level's end and the next start, made once here rather than at their first use.
        m_ShowTapPlayNew = ShowTapPlayNew;
        m_OnTapShoot = OnTapShoot;
        m_AfterGoldCollect = AfterGoldCollect;
        var group = UI.gameOverGroup;
        if (group == null) return;
        group.OnInit(Config.gameOverTextConfig?.textNormal);
        group.SetupUIGameOver(Game.isHaveRewardx3Gameover);
    }

    public void BehaviourStart()
    {
        var ui = UI;
        AddClick(ui.upgradeAttack?.button, OnClickUpgradeAttack);
        AddClick(ui.upgradeHP?.button, OnClickUpgradeHP);
        AddClick(ui.doubleShot?.button, OnClickDoubleShot);
        AddClick(ui.playNextButton, OnClickContinue);
        AddClick(ui.playRetryButton, OnClickContinue);
        AddClick(ui.playX3RewardGOButton, OnClickX3Reward);
        // The reward's coins fly at the first level's end as at every later one: their timeline is made now.
        ui.effectCoinClaim?.Prepare();
        // The gold label and the counter count through ever new totals, and every level has its own
        // label: their texts are made now too.
        NumberTexts.PreparePlain();
        ui.PrepareLevelTexts(PlayerData.levelGame);
        ui.PrepareGoldPunch();
        // So do the game-over headers' sweeps.
        ui.gameOverHeaderWin?.Prepare();
        ui.gameOverHeaderLose?.Prepare();
        ShowTapPlayNew();
    }

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (gameEvent == EventList.GamePlay.NEW_GAME)
        {
            GameSounds.NewLevel();
            SetShown(UI.screenInput, true);
            OnNewGame();
        }
        else if (gameEvent == EventList.GamePlay.READY_ALLY_AIM) OnReadyAllyAim();
        else if (gameEvent == EventList.GamePlay.ALLY_AIMING) UI.SetAimArmed(true);
        else if (gameEvent == EventList.GamePlay.ON_SET_POWER_VALUE)
        {
            // The aiming controller sends two boxed floats; anything else is a programming error.
            var power = (float)param.p0!;
            var side = (float)param.p1!;
            UI.powerBar?.GetNormalizedTimeByPowerValue(power, side);
        }
        else if (gameEvent == EventList.GamePlay.ON_TAP_SHOOT) OnTapShoot();
        else if (gameEvent == EventList.GamePlay.ALLY_SHIP_SHOOT) UI.HidePlay();
        else if (gameEvent == EventList.GamePlay.ENEMY_SHIP_SHOOT) { }
        else if (gameEvent == EventList.GamePlay.GAMEOVER)
        {
            // The panel and its crown stand over the battlefield: no bar or number peeks out behind them.
            Ally?.hitPoint?.ShowHpBar(false);
            foreach (var ship in EnemyList) ship.hitPoint?.ShowHpBar(false);
            var game = Game;
            GameSounds.GameOver(game.isWinLevel);
            UI.ShowGameOver(game.goldCollect, game.isWinLevel, GetPercentageHP(game.isWinLevel));
        }
        else if (gameEvent == EventList.GamePlay.UPDATE_GOLD) UI.SetGold(PlayerData.gold.IntValue());
        else if (gameEvent == EventList.GamePlay.CHEAT_RESET_LEVEL) CheatResetLevel();
        else if (gameEvent == EventList.Service.INIT_AD_DONE) UpdateWhiteBannerSize();
    }

    // ---- the screens ----

    /// <summary>Refreshes the labels for a new level and closes the play HUD and the panel.</summary>
    public void OnNewGame()
    {
        EventController.RaiseEvent(EventList.GamePlay.UPDATE_GOLD);
        var ui = UI;
        ui.SetLevel(PlayerData.levelGame);
        var ally = Ally;
        if (ally != null) ui.powerBar?.SetMaxDamage(ally.damage);
        ui.HidePowerBar();
        ui.HidePlay();
        ui.HideGameOver();
    }

    /// <summary>The start screen: the first tap anywhere starts the level, once.</summary>
    public void ShowTapPlayNew()
    {
        Game.ResetUpgradebyAds();
        var ui = UI;
        ui.ShowStart();
        ui.SetOnTapScreenInput(OnTapStart);
    }

    private static void OnTapStart()
    {
        var ui = UI;
        // Disarmed before anything is raised, so a second tap in the same moment starts nothing.
        ui.SetOnTapScreenInput(null);
        ui.HideStart();
        EventController.RaiseEvent(EventList.GamePlay.START_NEW_GAME);
        EventController.RaiseEvent(EventList.GamePlay.START_NEW_TURN);
    }

    private void OnReadyAllyAim()
    {
        var ui = UI;
        var ally = Ally;
        if (ally != null) ui.powerBar?.SetMaxDamage(ally.damage);
        ui.ShowPlay(ally != null && ally.fireTurnCount == 0, Game.IsCanUseDoubleShot);
        // The camera still swings to the aiming view; a press now is kept and drags once it arrives.
        ui.SetAimArmed(false);
        ui.ShowPowerBar();
        // While aiming the touches belong to the aiming controller, whose release raises the shot.
        SetShown(ui.screenInput, false);
        ui.SetOnTapScreenInput(m_OnTapShoot ??= OnTapShoot);
    }

    /// <summary>The shot: refused while the ally cannot fire.</summary>
    public void OnTapShoot()
    {
        var ally = Ally;
        if (ally == null || !ally.IsCanFire) return;
        var ui = UI;
        ui.SetOnTapScreenInput(null);
        EventController.RaiseEvent(EventList.GamePlay.ALLY_SHIP_SHOOT);
        var game = Game;
        ui.powerBar?.ShowDamage(ally.GetPowerDamage(game.powerBarValue));
        game.ResetUpgradebyAds();
        if (game.isPowerText) ui.powerBar?.ShowEffect(game.powerBarValue);
    }

    /// <summary>
    /// The fraction of health that picks the game-over line: the ally's on a win, the enemies' left over
    /// the level's enemy total on a loss (0 when the level had no enemy hit points).
    /// </summary>
    public float GetPercentageHP(bool isWin)
    {
        if (isWin)
        {
            var hp = Ally?.hitPoint;
            return hp != null ? hp.Ratio : 0f;
        }
        var total = Game.enemyTotalMaxHp;
        if (total <= 0) return 0f;
        float sum = 0;
        foreach (var ship in EnemyList)
            if (ship != null && ship.hitPoint != null) sum += ship.hitPoint.hp;
        return sum / total;
    }

    /// <summary>Developer reset: closes the panel, sends the camera home and starts the level again.</summary>
    public void CheatResetLevel()
    {
        UI.HideGameOver();
        CameraHome();
        EventController.RaiseEvent(EventList.GamePlay.NEW_GAME);
    }

    /// <summary>Keeps the strip above the bottom banner clear: 50 to 150 HUD units from the bottom.</summary>
    public void UpdateWhiteBannerSize()
    {
        var ui = UI;
        Log.Warning("UpdateWhiteBannerSize");
        var banner = Services != null && ui.canvasScaler != null ? Services.GetBannerHeight(ui.canvasScaler) : 0f;
        var bannerHeight = Screen.safeArea.y + banner;
        Log.Warning("bannerHeight: " + bannerHeight.ToString(CultureInfo.InvariantCulture));
        var refHeight = ui.canvasScaler != null ? ui.canvasScaler.referenceResolution.Y : 1920f;
        Log.Warning("screen height: " + Screen.height.ToString(CultureInfo.InvariantCulture));
        Log.Warning("canvasScaler ref height: " + refHeight.ToString(CultureInfo.InvariantCulture));
        var scaled = ScaleBannerHeight(bannerHeight, refHeight, Screen.height);
        Log.Warning("scaleBannerHeight: " + scaled.ToString(CultureInfo.InvariantCulture));
        if (ui.bottomAds == null) return;
        var p = ui.bottomAds.anchoredPosition;
        ui.bottomAds.anchoredPosition = new Vector2(p.X, BannerOffset(scaled));
    }

    /// <summary>Pixels of banner turned into HUD units.</summary>
    public static float ScaleBannerHeight(float bannerHeight, float refHeight, float screenHeight) =>
        screenHeight > 0 ? bannerHeight * (refHeight / screenHeight) : 0f;

    /// <summary>The strip's offset for a banner of <paramref name="scaleBannerHeight"/> HUD units, always 50 to 150.</summary>
    public static float BannerOffset(float scaleBannerHeight) =>
        float.IsNaN(scaleBannerHeight) ? BANNER_MIN_OFFSET : Mathf.Clamp(scaleBannerHeight - 50f, BANNER_MIN_OFFSET, BANNER_MAX_OFFSET);

    // ---- upgrades ----

    // The purchase events read the live records when they are pushed: one of each serves every purchase.
    private static readonly TrackingEvent.AnalyticEvent s_BuyUpDamage = new TrackingEvent.BuyUpDamage(),
        s_BuyUpHealth = new TrackingEvent.BuyUpHealth();

    private void OnClickUpgradeAttack()
    {
        var player = PlayerData;
        if (player.gold.IsEnoughFor(player.upgradeAttack.price))
        {
            PushEvent(s_BuyUpDamage);
            OnUpgradeAttack(true);
            return;
        }
        ShowRewardAds(() =>
        {
            PushEvent(new TrackingEvent.ShowRewardAdUpDamage());
            OnUpgradeAttack(false);
        });
    }

    private void OnClickUpgradeHP()
    {
        var player = PlayerData;
        if (player.gold.IsEnoughFor(player.upgradeHP.price))
        {
            PushEvent(s_BuyUpHealth);
            OnUpgradeHP(true);
            return;
        }
        // Sent before the advert, so it counts offers as well as rewards.
        PushEvent(new TrackingEvent.ShowRewardAdUpHealth());
        ShowRewardAds(() => OnUpgradeHP(false));
    }

    /// <summary>One level of attack, paid with gold or by an advert.</summary>
    public void OnUpgradeAttack(bool isUpgradeByGold)
    {
        var ui = UI;
        var player = PlayerData;
        var item = player.upgradeAttack;
        ui.upgradeAttack?.ShowAddValue();
        if (isUpgradeByGold) player.gold.SetSpend(item.price);
        else Game.isCanUpgradeAttackByAds = false;
        item.UpgradeOne();
        GameSounds.UpgradeBought();
        ui.UpdatePriceUpgrade();
        var ally = Ally;
        if (ally != null)
        {
            ally.SetDamage(item.IntValue());
            ui.powerBar?.SetMaxDamage(ally.damage);
        }
        EventController.RaiseEvent(EventList.GamePlay.UPDATE_GOLD);
        EventController.RaiseEvent(EventList.GamePlay.SAVE_PROGRESS);
    }

    /// <summary>One level of hit points, paid with gold or by an advert.</summary>
    public void OnUpgradeHP(bool isUpgradeByGold)
    {
        var ui = UI;
        var player = PlayerData;
        var item = player.upgradeHP;
        ui.upgradeHP?.ShowAddValue();
        if (isUpgradeByGold) player.gold.SetSpend(item.price);
        else Game.isCanUpgradeHPByAds = false;
        item.UpgradeOne();
        GameSounds.UpgradeBought();
        ui.UpdatePriceUpgrade();
        Ally?.SetHitPoint(item.IntValue());
        EventController.RaiseEvent(EventList.GamePlay.UPDATE_GOLD);
        EventController.RaiseEvent(EventList.GamePlay.SAVE_PROGRESS);
    }

    private void OnClickDoubleShot()
    {
        ShowRewardAds(() =>
        {
            PushEvent(new TrackingEvent.ShowRewardAdUpDoubleShot());
            Game.countUseDoubleShot += 1;
            UI.doubleShot?.SetActive(false);
            Ally?.SetBulletFire(2);
        });
    }

    // ---- game over and the reward ----

    private void OnClickContinue() => GoldCollect(false, Game.goldCollect);

    private void OnClickX3Reward() => ShowRewardAds(() => GoldCollect(true, Game.goldCollect));

    /// <summary>
    /// Credits the level's reward (three times over with <paramref name="isX3"/>) at once, closes the
    /// panel and flies the coins; when the last has arrived the camera goes home, the end-of-level
    /// advert rule runs and the next start screen opens.
    /// </summary>
    public void GoldCollect(bool isX3, float goldCollect)
    {
        var ui = UI;
        var game = Game;
        var gold = PlayerData.gold;
        var amount = goldCollect * (isX3 ? 3f : 1f);
        if (isX3) ui.SetTempReward((int)amount);
        // The level's reward was credited when the level ended; only what the panel adds to it (the
        // triple reward) is new here. The counter still counts up from the gold before the reward.
        var credited = game.goldCredited;
        game.goldCredited = 0;
        var before = gold.IntValue() - credited;
        gold.SetAdd(amount - credited);
        if (amount != credited) EventController.RaiseEvent(EventList.GamePlay.SAVE_PROGRESS);
        ui.HideGameOver();
        var money = (long)amount;
        var effect = ui.effectCoinClaim;
        if (effect == null)
        {
            AfterGoldCollect();
            return;
        }
        effect.SpawnEffect(money, before + money, m_AfterGoldCollect ??= AfterGoldCollect);
    }

    private void AfterGoldCollect()
    {
        CameraHome();
        EventController.RaiseEvent(EventList.GamePlay.END_LEVEL_ADS);
    }

    /// <summary>The camera back to where the level began; then the start screen.</summary>
    private void CameraHome()
    {
        var cam = GamePlay.mainCamera;
        // Without a camera (or a home to go to, which the camera reports itself) the screen opens at once.
        if (cam == null) ShowTapPlayNew();
        else cam.MoveToInitTransform(CAMERA_HOME_TIME, m_ShowTapPlayNew ??= ShowTapPlayNew);
    }

    // ---- services ----

    /// <summary>A rewarded advert whose reward is <paramref name="onReward"/>; skipped or unavailable, nothing happens.</summary>
    private static void ShowRewardAds(Action onReward)
    {
        var services = Services;
        if (services == null)
        {
            Log.Warning("No services hub: the rewarded advert is unavailable");
            return;
        }
        services.ShowRewardAds(onReward, null);
    }

    private static void PushEvent(TrackingEvent.AnalyticEvent evt) => Services?.PushEvent(evt);

    // ---- helpers ----

    private static void AddClick(Button? button, Action action)
    {
        if (button != null) button.onClick.AddListener(action);
    }

    private static void SetShown(Component? c, bool shown)
    {
        if (c == null || c.IsDestroyed) return;
        var go = c.gameObject;
        if (go.activeSelf != shown) go.SetActive(shown);
    }
}
