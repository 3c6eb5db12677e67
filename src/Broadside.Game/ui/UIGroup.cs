using System.Globalization;

namespace Broadside;

/// <summary>
/// The HUD's scene objects and the small show, hide and set operations on them. Controllers reach it
/// through the <c>UI</c> accessor; to show or hide is to switch the object on or off. Every reference is
/// set by the scene; a missing one is skipped, so a battle can run without a HUD.
/// </summary>
public class UIGroup : Behaviour, IGroup
{
    public const string LEVEL_PREFIX = "LEVEL ";
    public const float GOLD_PUNCH = 1.1f;
    public const float GOLD_PUNCH_TIME = 0.2f;
    /// <summary>The aiming prompt while the camera still swings to the aiming view, and once the marker may be dragged.</summary>
    public const string AIM_COMING = "GET READY TO AIM...";
    public const string AIM_ARMED = "DRAG TO AIM - RELEASE TO FIRE";

    public CanvasScaler? canvasScaler;
    public PointerTrigger? screenInput;
    public Button? btnStartPlay;
    public GameObject? tapToShoot;
    /// <summary>The caption of the aiming prompt.</summary>
    public Label? textAimPrompt;
    public Label? textLevel;
    public Label? textGold;
    public Label? textGoldCollect;
    public PowerBar? powerBar;
    public RectTransform? bottomAds;
    public GameObject? upgradeObj;
    public UpgradeButton? upgradeAttack;
    public UpgradeButton? upgradeHP;
    public UpgradeButton? doubleShot;
    public GameObject? gameOverObj;
    public GameObject? gameOverBlur;
    public GameOverHeader? gameOverHeaderWin;
    public GameOverHeader? gameOverHeaderLose;
    public Button? playNextButton;
    public Button? playRetryButton;
    public Button? playX3RewardGOButton;
    public EffectCoinClaim? effectCoinClaim;
    public GameOverGroup? gameOverGroup;

    [NonSerialized] private int m_ShownLevel = int.MinValue;

    public void LocateGroup() => Pool.Set(this);

    public void SetGold(int gold)
    {
        if (textGold != null) textGold.text = StringHelper.GetNumber(gold);
        SetTempReward(0);
    }

    public void SetTempReward(int gold)
    {
        if (textGoldCollect != null) textGoldCollect.text = StringHelper.GetNumber(gold);
    }

    /// <summary>
    /// One step of the collect counter, called by the battlefield once per arriving coin with
    /// <paramref name="i"/> = 1 … <paramref name="splitCount"/>: the counter shows its share of the way
    /// from <paramref name="goldFrom"/> to <paramref name="goldTo"/> and the gold label gets a punch.
    /// </summary>
    public void SetSplitGold(int goldFrom, int goldTo, int splitCount, int i)
    {
        Show(textGoldCollect);
        SetTempReward(SplitValue(goldFrom, goldTo, splitCount, i));
        if (textGold == null) return;
        var t = textGold.transform;
        Tweens.Kill(t, complete: true);
        // The same punch as the last coin's (the label and its size on screen unchanged) plays again.
        var punch = t.lossyScale * GOLD_PUNCH;
        if (m_GoldPunch != null && ReferenceEquals(m_GoldPunch.Target, t) && m_GoldPunchSize == punch) m_GoldPunch.Restart();
        else
        {
            m_GoldPunch = t.TweenPunchScale(punch, GOLD_PUNCH_TIME, 10, 1f);
            m_GoldPunchSize = punch;
        }
    }

    [NonSerialized] private Tween? m_GoldPunch;

    /// <summary>
    /// Makes the gold label's punch now, stopped, so the first sunken enemy's coins play it again
    /// instead of making it in the middle of play.
    /// </summary>
    public void PrepareGoldPunch()
    {
        if (textGold == null || m_GoldPunch != null) return;
        var t = textGold.transform;
        m_GoldPunchSize = t.lossyScale * GOLD_PUNCH;
        m_GoldPunch = t.TweenPunchScale(m_GoldPunchSize, GOLD_PUNCH_TIME, 10, 1f);
        m_GoldPunch.Kill();
    }
    [NonSerialized] private Vector3 m_GoldPunchSize;

    /// <summary>(to − from) / count × i + from in single precision, truncated toward zero.</summary>
    public static int SplitValue(int goldFrom, int goldTo, int splitCount, int i)
    {
        var value = (float)(goldTo - goldFrom) / splitCount * i + goldFrom;
        // A count of 0 would divide by nothing: the counter then stays where it would end.
        if (!float.IsFinite(value)) return goldTo;
        return (int)value;
    }

    public void SetLevel(int level)
    {
        if (textLevel == null || level == m_ShownLevel) return;
        m_ShownLevel = level;
        var ahead = level - m_LevelTextsFrom;
        textLevel.text = (uint)ahead < (uint)m_LevelTexts.Length
            ? m_LevelTexts[ahead] ??= LevelText(level)
            : LevelText(level);
    }

    /// <summary>Level texts made ahead from the level a session starts on.</summary>
    public const int LEVELS_AHEAD = 64;

    [NonSerialized] private string?[] m_LevelTexts = Array.Empty<string?>();
    [NonSerialized] private int m_LevelTextsFrom;

    /// <summary>
    /// Makes the level label's texts for <paramref name="from"/> and the levels after it now (about
    /// 3 KB), so the labels of the levels a session goes on to play are shown without building a text.
    /// </summary>
    public void PrepareLevelTexts(int from)
    {
        m_LevelTextsFrom = from;
        m_LevelTexts = new string?[LEVELS_AHEAD];
        for (var i = 0; i < LEVELS_AHEAD; i++) m_LevelTexts[i] = LevelText(from + i);
    }

    private static string LevelText(int level) => LEVEL_PREFIX + level.ToString(CultureInfo.InvariantCulture);

    public void ShowStart() => Show(btnStartPlay);

    public void HideStart() => Hide(btnStartPlay);

    /// <summary>The aiming HUD: tap-to-shoot, the upgrade offers before the first shot, the double-shot offer.</summary>
    public void ShowPlay(bool isShowUpgrade, bool isShowDoubleShot)
    {
        Show(tapToShoot);
        Hide(upgradeObj);
        upgradeAttack?.SetActive(isShowUpgrade);
        upgradeHP?.SetActive(isShowUpgrade);
        doubleShot?.SetActive(isShowDoubleShot);
        UpdatePriceUpgrade();
    }

    /// <summary>The prompt says whether the marker may be dragged yet or aiming is still on its way.</summary>
    public void SetAimArmed(bool armed)
    {
        if (textAimPrompt == null) return;
        var text = armed ? AIM_ARMED : AIM_COMING;
        if (!ReferenceEquals(textAimPrompt.text, text)) textAimPrompt.text = text;
    }

    public void UpdatePriceUpgrade()
    {
        var player = Pool.Get<PlayerSecret>();
        var game = Pool.Get<Game>();
        upgradeAttack?.SetData(player.gold, player.upgradeAttack, game.isCanUpgradeAttackByAds);
        upgradeHP?.SetData(player.gold, player.upgradeHP, game.isCanUpgradeHPByAds);
    }

    /// <summary>Hides the play HUD and stops the power bar; the bar itself stays until the cannons fire.</summary>
    public void HidePlay()
    {
        Hide(textGoldCollect);
        Hide(tapToShoot);
        Hide(upgradeObj);
        if (powerBar == null) return;
        Hide(powerBar.textPowerBar);
        powerBar.StopRun();
    }

    public void ShowPowerBar()
    {
        if (powerBar == null) return;
        powerBar.gameObject.SetActive(true);
        powerBar.StartRun(Pool.Get<DesignConfig>().powerBarSpeed * CheatPowerBarSpeed());
    }

    /// <summary>Hides the power bar; the match flow calls it when the ally's cannon fires.</summary>
    public void HidePowerBar()
    {
        if (powerBar != null) powerBar.gameObject.SetActive(false);
    }

    /// <summary>
    /// Arms the tap-anywhere input with <paramref name="callback"/> on pointer down, or disarms it when
    /// there is none. A press that the developer menu's corner gesture counts does not act. The input's
    /// object is not shown or hidden here.
    /// </summary>
    public void SetOnTapScreenInput(Action? callback)
    {
        if (screenInput == null) return;
        screenInput.triggers.Clear();
        if (callback != null) AddTapEntry(screenInput, callback);
        screenInput.enabled = callback != null;
    }

    // The tap entries made so far, by the callback they call: the same few (the start screen's tap, the
    // shot) are armed again at every turn and level, and take their entry back instead of a new one.
    [NonSerialized] private readonly List<KeyValuePair<Action, PointerTrigger.Entry>> m_TapEntries = new();
    private const int KEPT_TAP_ENTRIES = 4;

    private void AddTapEntry(PointerTrigger input, Action callback)
    {
        foreach (var kept in m_TapEntries)
        {
            if (kept.Key != callback) continue;
            input.triggers.Add(kept.Value);
            return;
        }
        var entry = NewTapEntry(input, callback);
        if (m_TapEntries.Count < KEPT_TAP_ENTRIES) m_TapEntries.Add(new(callback, entry));
    }

    // Apart, so that the closure over the callback is made only for a new entry.
    private static PointerTrigger.Entry NewTapEntry(PointerTrigger input, Action callback) =>
        input.AddEntry(PointerEventType.PointerDown, e =>
        {
            if (!Modules.CheatCode.ClaimsPress(e.position)) callback();
        });

    /// <summary>Opens the game-over panel for a win or a loss with the reward and the line for <paramref name="percentage"/>.</summary>
    public void ShowGameOver(int gold, bool isWin, float percentage)
    {
        Show(gameOverObj);
        var header = isWin ? gameOverHeaderWin : gameOverHeaderLose;
        if (header != null)
        {
            header.gameObject.SetActive(true);
            header.ShowTween();
        }
        Show(isWin ? playNextButton : playRetryButton);
        SetShown(gameOverBlur, !isWin);
        SetTempReward(gold);
        Show(textGoldCollect);
        gameOverGroup?.SetTextGameOver(isWin, percentage);
    }

    public void HideGameOver()
    {
        Hide(gameOverObj);
        Hide(gameOverBlur);
        Hide(gameOverHeaderWin);
        Hide(gameOverHeaderLose);
        Hide(playNextButton);
        Hide(playRetryButton);
    }

    // The developer menu's speed factor for the power bar, 1 when nothing changed it.
    private static float CheatPowerBarSpeed() => Pool.Get<Cheat>().powerBarSpeed;

    private static void Show(Component? c) => SetShown(c?.gameObject, true);

    private static void Show(GameObject? obj) => SetShown(obj, true);

    private static void Hide(GameObject? obj) => SetShown(obj, false);

    private static void Hide(Component? c) => SetShown(c?.gameObject, false);

    private static void SetShown(GameObject? obj, bool shown)
    {
        if (obj != null && !obj.IsDestroyed && obj.activeSelf != shown) obj.SetActive(shown);
    }
}
