/*
 * Builds the small world the hub tests run in, and offers an ad network that follows a script. The
 * HubFixture constructor creates the host, sets the data directory and build kind, then loads a
 * scene whose hub wakes with the given configuration. No frame has run when it returns, so tests
 * step the host themselves and read events from the probe's journal. ScriptedAds stands apart from
 * this: it keeps its loaded flags in memory and writes calls to a list that several networks can
 * share, which shows their order across networks.
 */
using Broadside.Engine;

namespace Broadside.Tests.Game;

/// <summary>A bus with the services hub (and optionally the ad controller) and a probe that journals every event.</summary>
internal sealed class HubFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly LogCapture Logs;
    /// <summary>
    /// The scene callback in the constructor assigns the bus, hub and probe. AdsController stays
    /// null unless it was asked for.
    /// </summary>
    public EventController Bus = null!;
    public ServicesController Hub = null!;
    public AdsController? AdsController;
    public Probe Probe = null!;

    /// <summary>
    /// The beforeWake action runs when the hub has its configuration and binding but has not woken.
    /// It is the place to add sibling controllers or to set up an SDK failure.
    /// </summary>
    public HubFixture(bool editor = false, AdsBinding ads = AdsBinding.Mock, ServicesConfig? config = null,
        string? dataDir = null, bool withAdsController = false, Action<ServicesController>? beforeWake = null)
    {
        Host = new HeadlessHost();
        Logs = new LogCapture();
        // The directory and the build flag must be set before the scene loads, because the hub
        // reads stored data and picks its services while waking.
        if (dataDir != null) Prefs.UseDirectory(dataDir);
        Application.isEditor = editor;
        // The journal is static, so events of an earlier fixture would otherwise be counted by
        // Heard.
        Probe.Journal.Clear();
        Scenes.Load(() =>
        {
            Bus = Scenes.Bus();
            Hub = Scenes.Child("Services", Bus.transform).AddComponent<ServicesController>();
            Hub.config = config ?? Config();
            Hub.adsBinding = ads;
            if (withAdsController) AdsController = Scenes.Child("Ads", Bus.transform).AddComponent<AdsController>();
            Probe = Scenes.AddProbe("probe", Bus.transform);
            beforeWake?.Invoke(Hub);
        });
        // The bus narrows the log on a device build; the tests read plain messages too.
        Log.filterLogType = LogType.Log;
    }

    /// <summary>A small configuration: no A/B tests, one house network, short countdowns.</summary>
    public static ServicesConfig Config(bool noAnalytic = false) => new()
    {
        bundleVersion = 7,
        IsTestNoAnalytic = noAnalytic,
        IsEditorAdsLoaded = true,
        kochavaConfig = new ServicesConfig.PlatformConfig { androidID = "android-app", iosID = "desktop-app" },
        EcpmAds = new[] { HouseNetwork("tips", 2.5, reward: true) },
        houseAds = new HouseAdsConfig
        {
            interstitialSeconds = 5,
            rewardSeconds = 15,
            cards = new[] { new HouseAdCardContent { title = "Tip", text = "Aim well." } },
        },
    };

    /// <summary>
    /// Android and iOS share one set of ids, so the result does not depend on the platform. Without
    /// a reward the id is an empty string, not null.
    /// </summary>
    public static EcpmAdConfig HouseNetwork(string name, double ecpm, bool reward)
    {
        var ids = new AdsPlatformConfig { appID = "house", interstitialID = name + "-interstitial", rewardID = reward ? name + "-reward" : "" };
        return new EcpmAdConfig { Config = new AdsConfig { android = ids, ios = ids }, Ecpm = ecpm };
    }

    /// <summary>How often the probe heard <paramref name="gameEvent"/>.</summary>
    public int Heard(string gameEvent) => Probe.Journal.Count(e => e == "probe:" + gameEvent);

    public void Dispose()
    {
        // Released in the reverse order of creation: the log capture goes while its host still
        // exists.
        Logs.Dispose();
        Host.Dispose();
    }
}

/// <summary>An ad network whose loads and shows are scripted; every call is journaled.</summary>
internal sealed class ScriptedAds : IAdsService
{
    public readonly string Name;
    public readonly List<string> Calls;
    /// <summary>
    /// A kind that was never loaded has no entry, and IsLoaded answers false for it.
    /// </summary>
    public readonly Dictionary<AdsEnum, bool> Loaded = new();
    public double Ecpm;
    public bool HasUnits = true;

    /// <summary>Whether a load succeeds (when it completes).</summary>
    public bool LoadSucceeds = true;

    /// <summary>Loads complete only when <see cref="CompleteLoads"/> runs.</summary>
    public bool HoldLoads;

    public AdsEventArgs ShowResult = AdsEventArgs.DONE_NO_SKIP;
    /// <summary>
    /// Kinds whose load was held back. Their callbacks are not kept, so completion shows through
    /// IsLoaded alone.
    /// </summary>
    private readonly List<AdsEnum> m_Held = new();

    public ScriptedAds(string name, double ecpm = 0, List<string>? calls = null)
    {
        Name = name;
        Ecpm = ecpm;
        Calls = calls ?? new List<string>();
    }

    public string GetInfo(AdsEnum kind) => HasUnits ? Name + "-" + kind : "";
    public bool IsAcceptGDPR() => true;

    public void Load(AdsEnum kind, Action<AdsEventArgs>? cb)
    {
        Calls.Add(Name + ".Load " + kind);
        // A held load is journaled but leaves the loaded flag as it was, and its callback is not
        // called.
        if (HoldLoads) { m_Held.Add(kind); return; }
        Loaded[kind] = LoadSucceeds;
        AdsStateData.SafeInvoke(cb, LoadSucceeds ? AdsEventArgs.DONE : AdsEventArgs.FAIL);
    }

    public void CompleteLoads()
    {
        // LoadSucceeds is read now and not when the load was requested, so a test can decide the
        // outcome in between.
        foreach (var kind in m_Held) Loaded[kind] = LoadSucceeds;
        m_Held.Clear();
    }

    public void Show(AdsEnum kind, Action<AdsEventArgs>? cb)
    {
        Calls.Add(Name + ".Show " + kind);
        // Cleared before the callback runs, so that a callback which loads the next ad at once
        // does not have its new flag wiped.
        Loaded[kind] = false;
        AdsStateData.SafeInvoke(cb, ShowResult);
    }

    public void SetOnClick(AdsEnum kind, Action? onClick) => Calls.Add(Name + ".SetOnClick " + kind);
    public bool IsLoaded(AdsEnum kind) => Loaded.TryGetValue(kind, out var on) && on;
    public void Hide(AdsEnum kind) => Calls.Add(Name + ".Hide " + kind);
    public double GetEcpm(AdsEnum kind) => Ecpm;
    public float GetBannerHeight() => 42f;
}
