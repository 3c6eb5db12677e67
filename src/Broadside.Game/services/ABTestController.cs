using Broadside.Modules;

namespace Broadside;

/// <summary>
/// Applies the A/B tests to the game's tuning at wake-up: the settled outcome of the earlier balancing
/// test, then the variant of the live test (the last one of the services configuration), which picks
/// the animation timings and whether levels may bring several enemy ships. Must wake after the
/// services hub, which sets up the tests.
/// </summary>
/// <remarks>
/// The developer menu offers the live test's variants through <see cref="LiveTest"/>,
/// <see cref="LiveValue"/> and <see cref="SelectVariant"/>.
/// </remarks>
public class ABTestController : _BaseController, IController, IEventListener, IEventAwake, IEventStart
{
    /// <summary>Seconds between end-of-level adverts, in force since the adverts test ended.</summary>
    public const float TIME_DELAY_FULL_ADS = 30;

    /// <summary>Seconds between end-of-level adverts for the longer variant of that test.</summary>
    public const float TIME_DELAY_FULL_ADS_LONG = 60;

    [NonSerialized] private ABTestConfig? m_LiveTest;
    [NonSerialized] private int m_LiveValue;

    /// <summary>The test the game applies (the last of the configuration), once awake ran; none without tests.</summary>
    public ABTestConfig? LiveTest => m_LiveTest;

    /// <summary>The live test's variant in force.</summary>
    public int LiveValue => m_LiveValue;

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => gameObject.activeSelf;

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (gameEvent == EventList.NONE) Log.Message("event none");
    }

    public void BehaviourAwake()
    {
        var services = Services;
        ApplyTests(services?.config?.abTestConfigs, services?.ABTest);
        AddVariantMenu();
    }

    public void BehaviourStart()
    {
    }

    /// <summary>The wake-up's work, given the configured tests (in order) and the A/B service.</summary>
    public void ApplyTests(ABTestConfig[]? abTestConfigs, IAnalyticABTestService? abTest)
    {
        Game.timeDelayFullAds = TIME_DELAY_FULL_ADS;
        ResultAbTest20200511();

        m_LiveTest = null;
        m_LiveValue = 0;
        if (abTestConfigs == null || abTestConfigs.Length == 0) return;

        var live = abTestConfigs[^1];
        if (live == null) return;
        m_LiveTest = live;
        m_LiveValue = abTest?.GetValue(live.KeyName, 0) ?? 0;
        UpdateAbTest20200514(m_LiveValue);
    }

    /// <summary>
    /// Puts the live test into the developer menu: a drop-down captioned with its key, listing its
    /// variants with the one in force selected; choosing one is <see cref="SelectVariant"/>.
    /// </summary>
    public void AddVariantMenu()
    {
        var menu = ModuleController.cheatCode;
        var live = m_LiveTest;
        if (menu == null || live == null) return;
        menu.AddCheatCodeButtonWithDropdown(live.KeyName, entry => SelectVariant(entry.dropdownParam.value),
            new List<string>(live.ListEventsAB), m_LiveValue);
    }

    /// <summary>
    /// A tester picks variant <paramref name="index"/> of the live test in the developer menu: it is
    /// applied, stored as the player's assignment, and the match flow is told to re-read its tables.
    /// </summary>
    public void SelectVariant(int index)
    {
        var live = m_LiveTest;
        if (live == null)
        {
            Log.Warning("AB: no live test to choose a variant of");
            return;
        }
        if (index < 0 || index >= live.ListEventsAB.Length)
        {
            Log.Error($"AB: {live.KeyName} has no variant {index}");
            return;
        }
        m_LiveValue = index;
        UpdateAbTest20200514(index);
        var data = Services?.DataNormal;
        if (data != null) data.SetInt(live.KeyName, index);
        else Prefs.SetInt(live.KeyName, index);
        EventController.RaiseEvent(EventList.GamePlay.RESET_CONFIG, new EventParam());
    }

    /// <summary>Live test: 2 and 3 take the second timing set, 1 and 3 allow several enemy ships.</summary>
    public void UpdateAbTest20200514(int v)
    {
        var config = Config;
        config.designTweenScale = v is 2 or 3 ? config.designTweenScaleV1 : config.designTweenScaleV0;
        Game.isHaveMultiShip = v is 1 or 3;
    }

    /// <summary>Earlier balancing test: 1 takes the second balancing; 2 offers upgrades for adverts.</summary>
    public void UpdateAbTest20200511(int v)
    {
        SetActiveDesign(v == 1 ? Config.design2 : Config.design1);
        Game.isUpgradeByAds = v == 2;
    }

    /// <summary>The outcome of the earlier balancing test: the first balancing, no upgrades for adverts.</summary>
    public void ResultAbTest20200511()
    {
        SetActiveDesign(Config.design1);
        Game.isUpgradeByAds = false;
    }

    /// <summary>Earlier adverts test: any variant but 0 waits longer between end-of-level adverts.</summary>
    public void UpdateAbFullAds(int v) => Game.timeDelayFullAds = v != 0 ? TIME_DELAY_FULL_ADS_LONG : TIME_DELAY_FULL_ADS;

    public void ResultAbFullAds() => Game.timeDelayFullAds = TIME_DELAY_FULL_ADS;

    private static void SetActiveDesign(DesignConfig design)
    {
        m_DesignConfig = design;
        Pool.Set(design);
    }
}
