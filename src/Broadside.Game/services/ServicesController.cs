using System.Collections;

namespace Broadside;

/// <summary>
/// The one place through which the game reaches every outside service: storage, JSON, server time,
/// region, ads, analytics and A/B tests. It creates the services itself (<see cref="InitBindingInjection"/>),
/// starts them in a fixed order when the bus wakes it, forwards analytics, ad and time requests, and
/// keeps its own small services: event counters, retention days and the stored services record.
/// </summary>
public class ServicesController : _BaseController, IController, IEventListener, IEventAwake, IEventStart,
    IEventUpdate, IEventPauseApp, IEventQuitApp
{
    public const string SERVICE_DATA_KEY = "ServiceData";
    public const string SERVICE_FIRST_TIME = "ServiceFirstTime";
    public const string SERVER_URL_KEY = "ServerUrl";

    public const string EVENT_SHOW_FULL_AD = "show_full_ad";
    public const string EVENT_INTER_50 = "inter_50";
    public const string EVENT_SHOW_REWARD_AD = "show_reward_ad";
    public const string EVENT_REWARD_15 = "reward_15";
    public const string EVENT_CLICK_BANNER_ADS = "click_banner_ads";
    public const string USER_PROPERTY_AB_VERSION = "AB_Version";

    private static readonly string[] s_AdEventNames = { EVENT_SHOW_FULL_AD, EVENT_INTER_50, EVENT_SHOW_REWARD_AD, EVENT_REWARD_15, EVENT_CLICK_BANNER_ADS };

    // One of each event the game reports, for its name.
    private static readonly TrackingEvent.AnalyticEvent[] s_GameEvents =
    {
        new TrackingEvent.PlayLevel(), new TrackingEvent.PlayLevelFirstTime(), new TrackingEvent.Win(), new TrackingEvent.Lost(),
        new TrackingEvent.BuyUpDamage(), new TrackingEvent.BuyUpHealth(), new TrackingEvent.ShowRewardAdUpDamage(),
        new TrackingEvent.ShowRewardAdUpHealth(), new TrackingEvent.ShowRewardAdUpDoubleShot(), new TrackingEvent.ShowRewardAdXMoney(),
    };

    /// <summary>The services configuration (set in the scene; the shipped one when left empty).</summary>
    public ServicesConfig? config;

    /// <summary>Which ad service a device build binds; the build's setting when left empty.</summary>
    public AdsBinding? adsBinding;

    private ServiceData m_ServiceData = new();

    /// <summary>The development build's answer to <see cref="IsRewardLoaded"/> (set in the scene).</summary>
    [SerializeField] internal bool m_IsRewardLoaded;

    private bool isInit;
    private bool isInitAllServices;
    private bool isInitAwake;
    private float lastFullAdsTime = -1;
    private bool m_IsNewInstall = true;
    private readonly WaitForSecondsRealtime oneSec = new(1f);
    private bool m_IsInitializing = true;
    private readonly List<string> m_InitEvents = new();

    private EventCountModule m_EventCount = null!;
    private RetentionModule m_Retention = null!;
    private ISetUpSdkService? m_SetUpFacebook;
    private ISetUpSdkService? m_SetUpFirebase;
    private IDataService m_DataNormal = null!;
    private IDataService m_DataSecure = null!;
    private IDataService m_DataRemote = null!;
    private IJsonService m_Json = null!;
    private ITimeService m_Time = null!;
    private ITimeServer? m_TimeServer;
    private IAdsService m_Ads = new AdsMock(false);
    private IUserLocation? m_Location;
    private IAnalyticABTestService? m_ABTest;
    private readonly List<IAnalyticEvent> m_ListAnalytics = new();
    private KochavaAnalyticModule? m_KochavaAnalytic;
    private AnalyticsEventLog? m_EventLog;
    private Routine? m_CountOneSecRoutine;

    // ---- accessors: each binds the services first if that has not happened ----

    public IDataService DataNormal { get { Init(); return m_DataNormal; } }
    public IDataService DataSecure { get { Init(); return m_DataSecure; } }
    public IDataService DataRemote { get { Init(); return m_DataRemote; } }
    public IJsonService Json { get { Init(); return m_Json; } }
    public ITimeService Time { get { Init(); return m_Time; } }
    public ITimeServer? TimeServer { get { Init(); return m_TimeServer; } }
    public IAdsService Ads { get { Init(); return m_Ads; } }
    public IUserLocation? Location { get { Init(); return m_Location; } }
    public IAnalyticABTestService? ABTest { get { Init(); return m_ABTest; } }

    // ---- state others may read ----

    internal ServiceData ServiceDataRecord { get { Init(); return m_ServiceData; } }
    internal EventCountModule EventCount { get { Init(); return m_EventCount; } }
    internal RetentionModule Retention { get { Init(); return m_Retention; } }
    internal IReadOnlyList<IAnalyticEvent> ListAnalytics => m_ListAnalytics;
    internal KochavaAnalyticModule? KochavaAnalytic => m_KochavaAnalytic;
    internal ISetUpSdkService? SetUpFacebook => m_SetUpFacebook;
    internal ISetUpSdkService? SetUpFirebase => m_SetUpFirebase;
    internal bool IsBound => isInit;
    internal bool IsInitAllServices => isInitAllServices;
    internal bool IsInitAwake => isInitAwake;
    internal bool IsInitializing => m_IsInitializing;
    internal IReadOnlyList<string> PendingInitEvents => m_InitEvents;
    internal float LastFullAdsTime => lastFullAdsTime;

    /// <summary>True on the first run of this installation.</summary>
    public bool IsNewInstall => m_IsNewInstall;

    private ServicesConfig ServicesConfigAsset => config ??= ServicesConfig.LoadShipped();

    private static float RealTimeNow => Engine.Time.realtimeSinceStartup;

    // ---- controller contracts ----

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => gameObject.activeSelf;

    // ---- binding ----

    public void Init()
    {
        if (isInit) return;
        isInit = true;
        InitBindingInjection();
    }

    /// <summary>Creates the services every build has, in a fixed order.</summary>
    protected virtual void InitBindingInjection()
    {
        m_Json = new JsonDotNetModule();
        m_Time = new TimeModule();
        m_DataNormal = new PlayerPrefsModule(m_Json);
        m_DataSecure = new SecurePlayerPrefsModule(m_Json);
        m_Location = CreateLocation();
        m_TimeServer = CreateTimeServer();
        m_EventCount = new EventCountModule(m_DataNormal);
        // The adverts' and the levels' counters are first counted in play: their keys are made now.
        foreach (var name in s_AdEventNames) m_EventCount.GetSaveKey(name);
        foreach (var evt in s_GameEvents) m_EventCount.GetSaveKey(evt.Name);
        m_Retention = new RetentionModule(m_DataNormal, m_TimeServer);
        m_ServiceData = LoadServiceData();
        Pool.Set(m_ServiceData);
    }

    private ServiceData LoadServiceData()
    {
        try
        {
            return m_DataSecure.GetObject(SERVICE_DATA_KEY, new ServiceData()) ?? new ServiceData();
        }
        catch (Exception e)
        {
            // A tampered or unreadable record must not stop the start-up: the services start from the
            // default record, which the next save writes over the bad one.
            Log.Warning("ServiceData could not be read (" + e.GetType().Name + "); starting from a fresh record");
            return new ServiceData();
        }
    }

    // ---- start-up ----

    public void BehaviourAwake()
    {
        if (isInitAwake) return;
        // Results of outside services come back through the engine's main-thread dispatcher, which
        // is always running and is drained again in BehaviourUpdate.
        Init();
        InitServices();
        if (m_TimeServer != null)
        {
            var url = m_DataSecure.GetString(SERVER_URL_KEY, DefaultTimeServerUrl());
            m_TimeServer.SetServerURL(url);
            m_TimeServer.SetCheckType(m_ServiceData.timeCheckType);
            m_TimeServer.RequestTimeAuto(60f, OnTimeServerDone);
        }
        m_CountOneSecRoutine = StartCoroutine(IE_CountOneSec());
        isInitAwake = true;
    }

    public void InitServices()
    {
        Init();
        if (isInitAllServices) return;
        isInitAllServices = true;

        m_IsNewInstall = m_DataNormal.GetBool(SERVICE_FIRST_TIME, true);
        if (m_IsNewInstall) m_DataNormal.SetBool(SERVICE_FIRST_TIME, false);

        m_SetUpFacebook = new SetUpSdkMock();
        m_SetUpFirebase = new SetUpSdkMock();
        m_SetUpFacebook = new SetUpFacebookModule();
        m_SetUpFacebook.Init(_ => RaiseInitEvent(EventList.Service.FACEBOOK_LOADED));

        m_Ads = new AdsMock(false);

        m_ABTest = CreateABTest();

        m_ListAnalytics.Clear();
        m_KochavaAnalytic = null;
        if (Application.isEditor || ServicesConfigAsset.IsTestNoAnalytic)
        {
            m_ListAnalytics.Add(new AnalyticEventMock(m_Json));
        }
        else
        {
            m_ListAnalytics.Add(new FBAnalyticEvent());
            m_KochavaAnalytic = new KochavaAnalyticModule(ServicesConfigAsset.kochavaConfig.androidID, ServicesConfigAsset.kochavaConfig.iosID);
            m_ListAnalytics.Add(m_KochavaAnalytic);
        }

        m_DataRemote = m_DataNormal;

        InitAdsAfterGDPR(false);

        for (var i = 0; i < m_ListAnalytics.Count; i++) m_ListAnalytics[i].Init();
        m_EventLog?.Dispose();
        m_EventLog = CreateEventLog();
        m_EventLog?.Init();

        var tests = ServicesConfigAsset.abTestConfigs;
        for (var i = 0; i < tests.Length; i++) SetUpAbTest(tests[i], ServicesConfigAsset.bundleVersion);
    }

    /// <summary>Binds the ad service of the build. The argument is not used.</summary>
    public void InitAdsAfterGDPR(bool isAcceptConsent)
    {
        if (Application.isEditor)
        {
            m_Ads = new AdsMock(ServicesConfigAsset.IsEditorAdsLoaded);
            return;
        }
        var binding = adsBinding ?? GameSettings.Current.ads;
        if (binding == AdsBinding.House)
        {
            m_Ads = CreateHouseAds();
            // The ad controller starts loading once it hears the ad services are up.
            RaiseInitEvent(EventList.Service.INIT_AD_DONE);
        }
        Log.Message("Ads:" + m_Ads);
        m_Ads.SetOnClick(AdsEnum.BANNER_BOTTOM, () => PushEvent(EVENT_CLICK_BANNER_ADS, 1, null));
    }

    /// <summary>Our own networks in waterfall order, with eCPM for the full-screen kinds, behind a default that has no full-screen advert of its own.</summary>
    private EcpmAdsModule CreateHouseAds()
    {
        var networks = new List<IAdsService>();
        foreach (var entry in ServicesConfigAsset.GetEcpmAdsWaterfall()) networks.Add(new HouseAdsModule(entry, ServicesConfigAsset.houseAds, this));
        HouseAdCard.Prepare();
        AdShown.Prepare();
        var ads = new EcpmAdsModule(this, new HouseDefaultAds(), networks);
        ads.SetUseEcpm(AdsEnum.INTERSTITIAL, true);
        ads.SetUseEcpm(AdsEnum.REWARD, true);
        return ads;
    }

    /// <summary>Replaces the bound ad service (a developer tool, or a test's scripted network).</summary>
    internal void BindAds(IAdsService ads)
    {
        Init();
        m_Ads = ads;
    }

    private static string DefaultTimeServerUrl() => TimeServerModule.DefaultServerURL;

    private void OnTimeServerDone(bool isSuccess)
    {
        if (!isSuccess) return;
        m_Retention.UpdateTimeNow();
        EventController.RaiseEvent(EventList.Service.UPDATE_TIME_SERVER, new EventParam());
    }

    public void BehaviourStart()
    {
        m_IsInitializing = false;
        var queued = m_InitEvents.ToArray();
        m_InitEvents.Clear();
        for (var i = 0; i < queued.Length; i++) EventController.RaiseEvent(queued[i], new EventParam(this));
    }

    /// <summary>Raises an event of the services' start-up; before the start hook it waits in a queue.</summary>
    public void RaiseInitEvent(string name)
    {
        if (m_IsInitializing)
        {
            m_InitEvents.Add(name);
            return;
        }
        EventController.RaiseEvent(name, new EventParam(this));
    }

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (gameEvent == EventList.Service.LOAD_SCENE)
        {
        }
        else if (gameEvent == EventList.Service.FACEBOOK_LOADED)
        {
            PushCachedEvents();
        }
        else if (gameEvent == EventList.Service.FIREBASE_LOADED)
        {
            PushCachedEvents();
            DataRemote.Load(() => RaiseInitEvent(EventList.Service.REMOTE_CONFIG_LOADED));
        }
    }

    // ---- frame, pause and quit ----

    public void BehaviourUpdate(float deltaTime) => MainThreadDispatcher.Drain();

    public void BehaviourPauseApp(bool isPause)
    {
        if (isPause) SaveData();
    }

    public void BehaviourQuitApp()
    {
        SaveData();
        m_EventLog?.Dispose();
    }

    protected override void OnDestroy() => m_EventLog?.Dispose();

    /// <summary>Writes the services record and flushes both stores.</summary>
    public void SaveData()
    {
        Init();
        m_DataSecure.SetObject(SERVICE_DATA_KEY, m_ServiceData);
        m_DataNormal.Save();
        m_DataSecure.Save();
    }

    private IEnumerator IE_CountOneSec()
    {
        while (true)
        {
            yield return oneSec;
            EventController.RaiseEvent(EventList.Service.COUNT_ONE_SEC, new EventParam(this));
        }
    }

    /// <summary>Asks the time server now, with the same completion as the automatic requests.</summary>
    public void RequestTimeServer() => TimeServer?.RequestTimeNow(OnTimeServerDone);

    // ---- analytics ----

    // The typed events' parameters are written into this one map, pushed and cleared again: the sinks
    // read it while the event is pushed, and one that keeps an event for later keeps a copy.
    private readonly OrderedDictionary<string, object> m_EventParams = new();
    private bool m_EventParamsInUse;

    public void PushEvent(TrackingEvent.AnalyticEvent evt)
    {
        // An event pushed from inside a push (a sink that reports something) gets a map of its own.
        if (m_EventParamsInUse)
        {
            PushEvent(evt.Name, 1, evt.GetParams());
            return;
        }
        m_EventParamsInUse = true;
        try
        {
            evt.AddParams(m_EventParams);
            PushEvent(evt.Name, 1, m_EventParams);
        }
        finally
        {
            m_EventParams.Clear();
            m_EventParamsInUse = false;
        }
    }

    /// <summary>
    /// Adds the event's counter after this push ("count") and the retention days ("Dx", "Dy"), then
    /// hands the same map to every sink in order.
    /// </summary>
    public void PushEvent(string eventName, float value, IDictionary<string, object>? param)
    {
        Init();
        if (param == null && !m_EventParamsInUse)
        {
            // An event without parameters of its own takes the kept map too.
            m_EventParamsInUse = true;
            try
            {
                PushEvent(eventName, value, m_EventParams);
            }
            finally
            {
                m_EventParams.Clear();
                m_EventParamsInUse = false;
            }
            return;
        }
        param ??= new OrderedDictionary<string, object>();
        param["count"] = Boxes.Of(m_EventCount.IncreaseCount(eventName));
        param["Dx"] = Boxes.Of(m_Retention.GetCountDate());
        param["Dy"] = Boxes.Of(m_Retention.GetCountDay());
        for (var i = 0; i < m_ListAnalytics.Count; i++) m_ListAnalytics[i].PushEvent(eventName, value, param);
        m_EventLog?.PushEvent(eventName, value, param);
    }

    public void SetUserProperty(string name, string property)
    {
        for (var i = 0; i < m_ListAnalytics.Count; i++) m_ListAnalytics[i].SetUserProperty(name, property);
        m_EventLog?.SetUserProperty(name, property);
    }

    /// <summary>The local record of every event the sinks are sent; none when the store has no folder.</summary>
    internal AnalyticsEventLog? EventLog => m_EventLog;

    /// <summary>
    /// The event log in the data directory (the preference store's folder), stamped with the real clock
    /// as the engine counts it, so that a headless run's times follow its own clock.
    /// </summary>
    private static AnalyticsEventLog? CreateEventLog()
    {
        var directory = Prefs.Directory;
        if (string.IsNullOrEmpty(directory)) return null;
        var start = DateTime.UtcNow - TimeSpan.FromSeconds(Engine.Time.realtimeSinceStartupAsDouble);
        return new AnalyticsEventLog(directory, static () => Prefs.HasKey(ConsentMock.IS_ACCEPT_CONSENT),
            () => start + TimeSpan.FromSeconds(Engine.Time.realtimeSinceStartupAsDouble));
    }

    public void PushCachedEvents()
    {
        for (var i = 0; i < m_ListAnalytics.Count; i++) m_ListAnalytics[i].PushCachedEvents();
    }

    // ---- A/B tests ----

    /// <summary>Sets up one test; a new assignment is reported to analytics and as the user property.</summary>
    public void SetUpAbTest(ABTestConfig abTest, int versionCode)
    {
        if (m_ABTest == null) return;
        m_ABTest.SetUpTest(abTest, versionCode, m_IsNewInstall, variant =>
        {
            Log.Message("AB Test event:" + variant);
            PushEvent(abTest.KeyName, 1, new OrderedDictionary<string, object> { ["version"] = variant });
            SetUserProperty(USER_PROPERTY_AB_VERSION, variant);
        });
    }

    // ---- ads ----

    public bool IsCanShowFullAds() => Ads.IsLoaded(AdsEnum.INTERSTITIAL);

    public bool IsCanShowFullAdsWithTime(float t)
    {
        if (lastFullAdsTime < 0) return IsCanShowFullAds();
        if (RealTimeNow - lastFullAdsTime >= t) return IsCanShowFullAds();
        return false;
    }

    /// <summary>
    /// Shows an interstitial when enough real time has passed since the last full-screen advert (the
    /// first of a run always may). Otherwise only <paramref name="close"/> runs, and false is returned.
    /// </summary>
    public bool ShowFullAdsWithTime(float t, Action? close, Action? canShow)
    {
        if (lastFullAdsTime < 0 || RealTimeNow - lastFullAdsTime >= t)
        {
            ShowFullAds(close, canShow, null);
            return true;
        }
        close?.Invoke();
        return false;
    }

    /// <summary>
    /// Shows an interstitial. On success it is counted ("show_full_ad", and "inter_50" at the 50th) and
    /// <paramref name="canShow"/> runs, on failure <paramref name="cantShow"/>; <paramref name="close"/>
    /// runs after either. The development build shows nothing and only closes.
    /// </summary>
    public void ShowFullAds(Action? close, Action? canShow, Action? cantShow)
    {
        if (Application.isEditor)
        {
            close?.Invoke();
            return;
        }
        Ads.Show(AdsEnum.INTERSTITIAL, AdShown.Take(this, close, canShow, cantShow, false));
    }

    private void OnFullAdShown(AdsEventArgs? args, Action? close, Action? canShow, Action? cantShow)
    {
        if (args is { isSuccess: true })
        {
            PushEvent(EVENT_SHOW_FULL_AD, 1, null);
            m_KochavaAnalytic?.PushEventFullAd();
            lastFullAdsTime = RealTimeNow;
            if (m_EventCount.GetCount(EVENT_SHOW_FULL_AD) == 50) PushEvent(EVENT_INTER_50, 1, null);
            canShow?.Invoke();
        }
        else
        {
            cantShow?.Invoke();
        }
        close?.Invoke();
    }

    private void OnRewardAdShown(AdsEventArgs? args, Action? close, Action? skip)
    {
        if (args is { isSuccess: true })
        {
            lastFullAdsTime = RealTimeNow;
            m_KochavaAnalytic?.PushEventRewardAd();
            PushEvent(EVENT_SHOW_REWARD_AD, 1, null);
            if (m_EventCount.GetCount(EVENT_SHOW_REWARD_AD) == 15) PushEvent(EVENT_REWARD_15, 1, null);
            if (args.isSkip) skip?.Invoke();
            else close?.Invoke();
        }
        else
        {
            skip?.Invoke();
        }
    }

    /// <summary>
    /// What waits for one full-screen advert's outcome: the hub and the caller's handlers. Kept and
    /// used again once the outcome came, so the adverts of a session make no new handler each; one whose
    /// outcome never comes is simply left to the collector.
    /// </summary>
    private sealed class AdShown
    {
        private static readonly Stack<AdShown> s_Free = new(4);
        private readonly Action<AdsEventArgs> m_OnResult;
        private ServicesController? m_Hub;
        private Action? m_Close, m_CanShow, m_CantShow;
        private bool m_IsReward;

        private AdShown() => m_OnResult = OnResult;

        /// <summary>One ready for each kind of full-screen advert, made as the networks start.</summary>
        public static void Prepare()
        {
            lock (s_Free)
                while (s_Free.Count < 2) s_Free.Push(new AdShown());
        }

        /// <param name="isReward">A rewarded advert: <paramref name="close"/> is the reward, <paramref name="cantShow"/> the skip.</param>
        public static Action<AdsEventArgs> Take(ServicesController hub, Action? close, Action? canShow, Action? cantShow, bool isReward)
        {
            AdShown? a;
            lock (s_Free) s_Free.TryPop(out a);
            a ??= new AdShown();
            a.m_Hub = hub;
            a.m_Close = close;
            a.m_CanShow = canShow;
            a.m_CantShow = cantShow;
            a.m_IsReward = isReward;
            return a.m_OnResult;
        }

        private void OnResult(AdsEventArgs args)
        {
            var hub = m_Hub;
            var close = m_Close;
            var canShow = m_CanShow;
            var cantShow = m_CantShow;
            var isReward = m_IsReward;
            // A network that answers twice reaches nothing the second time, as a spent handler would.
            if (hub == null) return;
            m_Hub = null;
            m_Close = m_CanShow = m_CantShow = null;
            lock (s_Free) s_Free.Push(this);
            if (isReward) hub.OnRewardAdShown(args, close, cantShow);
            else hub.OnFullAdShown(args, close, canShow, cantShow);
        }
    }

    /// <summary>
    /// Shows a rewarded advert: <paramref name="close"/> is the reward, <paramref name="skip"/> the way
    /// out without it (skipped, failed or nothing loaded). Without a rewarded advert, an interstitial
    /// may stand in when the services record says so. The development build rewards at once.
    /// </summary>
    public void ShowRewardAds(Action? close, Action? skip)
    {
        if (Application.isEditor)
        {
            close?.Invoke();
            return;
        }
        Log.Message("Show reward ads");
        if (Ads.IsLoaded(AdsEnum.REWARD))
        {
            m_Ads.Show(AdsEnum.REWARD, AdShown.Take(this, close, null, skip, true));
            return;
        }
        if (m_ServiceData.isInterFallbackForReward)
        {
            ShowFullAds(null, close, skip);
            return;
        }
        skip?.Invoke();
    }

    public bool IsRewardLoaded() => Application.isEditor ? m_IsRewardLoaded : Ads.IsLoaded(AdsEnum.REWARD);

    /// <summary>Shows or hides the bottom banner; the kind is not used.</summary>
    public void SetActiveBanner(AdsEnum kind, bool active)
    {
        if (active) Ads.Show(AdsEnum.BANNER_BOTTOM, null);
        else Ads.Hide(AdsEnum.BANNER_BOTTOM);
    }

    /// <summary>
    /// The banner's height plus the bottom safe-area inset, in the units of the canvas that
    /// <paramref name="canvasScaler"/> scales.
    /// </summary>
    public float GetBannerHeight(Component canvasScaler)
    {
        var banner = Ads.GetBannerHeight();
        Log.Message("m_Ads.GetBannerHeight() : " + banner);
        var scale = canvasScaler.transform.localScale.Y;
        Log.Message(scale.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!(scale > 0) || !float.IsFinite(scale)) scale = 1f;
        return (Screen.safeArea.y + banner) / scale;
    }

    // ---- helpers ----

    public static void SafeInvoke(Action? action) => action?.Invoke();

    public static void DoActionIfNotNull(object? obj, Action? action)
    {
        if (obj != null) action?.Invoke();
    }

    private ITimeServer CreateTimeServer() => new TimeServerModule(this, m_Json);

    private IUserLocation CreateLocation() => new UserLocationIP(this, m_Json);

    private IAnalyticABTestService CreateABTest() => new AnalyticABTestModule(m_DataNormal);
}
