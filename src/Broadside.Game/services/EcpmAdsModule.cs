using System.Collections;

namespace Broadside;

/// <summary>
/// Puts several ad networks behind one default service. For each kind switched to eCPM mode, loads
/// run as a waterfall from the best-paying network down, and a show picks the loaded network with the
/// highest eCPM. Other kinds go straight to the default service. Each kind has its own waterfall: a
/// new load of a kind restarts that kind's, and leaves another kind's running (the interstitial and
/// the rewarded advert are asked for one right after the other, and the first must still reach the
/// networks further down).
/// </summary>
public class EcpmAdsModule : IAdsService
{
    /// <summary>Real seconds given to each network of the waterfall before the next one is tried.</summary>
    public const float WATERFALL_STEP_SECONDS = 2.5f;

    private readonly List<IAdsService> m_ListEcpmAds;
    private readonly IAdsService m_DefaultAds;
    private readonly Behaviour m_LoadRunner;
    private readonly Dictionary<AdsEnum, Waterfall> m_Waterfalls = new();
    private readonly Dictionary<AdsEnum, bool> m_IsUseEcpm = new();

    /// <param name="loadRunner">Runs the waterfall routine.</param>
    /// <param name="defaultAds">Answers every kind without eCPM, and the kinds no network has loaded.</param>
    /// <param name="listEcpmAds">The networks in waterfall order (descending eCPM).</param>
    public EcpmAdsModule(Behaviour loadRunner, IAdsService defaultAds, List<IAdsService> listEcpmAds)
    {
        m_LoadRunner = loadRunner;
        m_DefaultAds = defaultAds;
        m_ListEcpmAds = listEcpmAds;
    }

    /// <summary>The networks in waterfall order.</summary>
    public IReadOnlyList<IAdsService> ListEcpmAds => m_ListEcpmAds;

    public IAdsService DefaultAds => m_DefaultAds;

    /// <summary>True while a waterfall routine of any kind is running.</summary>
    public bool IsWaterfallRunning
    {
        get
        {
            foreach (var w in m_Waterfalls.Values)
                if (w.IsRunning) return true;
            return false;
        }
    }

    /// <summary>Routines the adverts run now: the waterfalls' (kept between loads), and the networks' loads waiting for an answer.</summary>
    public int RunningRoutines
    {
        get
        {
            var n = 0;
            foreach (var w in m_Waterfalls.Values)
                if (w.HasRoutine) n++;
            foreach (var network in m_ListEcpmAds)
                if (network is HouseAdsModule house) n += house.pendingLoads;
            return n;
        }
    }

    /// <summary>True while the waterfall of <paramref name="kind"/> is running.</summary>
    public bool IsWaterfallRunningFor(AdsEnum kind) => m_Waterfalls.TryGetValue(kind, out var w) && w.IsRunning;

    public void SetUseEcpm(AdsEnum kind, bool on) => m_IsUseEcpm[kind] = on;

    public bool IsUseEcpm(AdsEnum kind) => m_IsUseEcpm.TryGetValue(kind, out var on) && on;

    public string GetInfo(AdsEnum kind) => m_DefaultAds.GetInfo(kind);

    public bool IsAcceptGDPR() => m_DefaultAds.IsAcceptGDPR();

    public double GetEcpm(AdsEnum kind) => m_DefaultAds.GetEcpm(kind);

    public float GetBannerHeight() => m_DefaultAds.GetBannerHeight();

    /// <summary>
    /// Without eCPM the default service loads. With it, this kind's running waterfall is stopped and a
    /// new one starts; <paramref name="cb"/> is not used then.
    /// </summary>
    public void Load(AdsEnum kind, Action<AdsEventArgs>? cb)
    {
        if (!IsUseEcpm(kind))
        {
            m_DefaultAds.Load(kind, cb);
            return;
        }
        // The running waterfall of this kind stops; the new one's first step runs now.
        m_Waterfalls.TryGetValue(kind, out var waterfall);
        waterfall?.Stop();
        var next = WaterfallStep(kind, 0);
        if (next < 0) return;
        if (waterfall == null) m_Waterfalls[kind] = waterfall = new Waterfall(this, kind);
        waterfall.WaitThenStep(next, m_LoadRunner);
    }

    public void Show(AdsEnum kind, Action<AdsEventArgs>? cb)
    {
        if (!IsUseEcpm(kind))
        {
            m_DefaultAds.Show(kind, cb);
            return;
        }
        var best = m_DefaultAds;
        if (!best.IsLoaded(kind))
        {
            for (var i = 0; i < m_ListEcpmAds.Count; i++)
            {
                if (!m_ListEcpmAds[i].IsLoaded(kind)) continue;
                best = m_ListEcpmAds[i];
                break;
            }
        }
        for (var i = 0; i < m_ListEcpmAds.Count; i++)
        {
            var service = m_ListEcpmAds[i];
            if (service.GetEcpm(kind) > best.GetEcpm(kind) && service.IsLoaded(kind)) best = service;
        }
        if (Log.Passes(LogType.Log)) Log.Message(kind + " Show Best Ecpm: " + best.GetEcpm(kind));
        best.Show(kind, cb);
    }

    public bool IsLoaded(AdsEnum kind)
    {
        if (!IsUseEcpm(kind)) return m_DefaultAds.IsLoaded(kind);
        for (var i = 0; i < m_ListEcpmAds.Count; i++)
            if (m_ListEcpmAds[i].IsLoaded(kind)) return true;
        return m_DefaultAds.IsLoaded(kind);
    }

    public void SetOnClick(AdsEnum kind, Action? onClick)
    {
        if (IsUseEcpm(kind))
            for (var i = 0; i < m_ListEcpmAds.Count; i++) m_ListEcpmAds[i].SetOnClick(kind, onClick);
        m_DefaultAds.SetOnClick(kind, onClick);
    }

    public void Hide(AdsEnum kind)
    {
        if (IsUseEcpm(kind))
            for (var i = 0; i < m_ListEcpmAds.Count; i++) m_ListEcpmAds[i].Hide(kind);
        m_DefaultAds.Hide(kind);
    }

    /// <summary>
    /// Loads one network after another, best-paying first, and stops as soon as something at least as
    /// good as the next candidate is loaded.
    /// </summary>
    // One step of the waterfall from network `from` on: asks the first network that should load and
    // returns the index after it (the next step comes after a wait), or -1 when the waterfall ends.
    private int WaterfallStep(AdsEnum kind, int from)
    {
        for (var i = from; i < m_ListEcpmAds.Count; i++)
        {
            var service = m_ListEcpmAds[i];
            if (string.IsNullOrEmpty(service.GetInfo(kind))) continue;
            if (m_DefaultAds.IsLoaded(kind) && m_DefaultAds.GetEcpm(kind) > service.GetEcpm(kind))
            {
                if (Log.Passes(LogType.Log)) Log.Message(kind + " Already Loaded default ads better ecpm: " + m_DefaultAds.GetEcpm(kind));
                return -1;
            }
            for (var j = 0; j < i; j++)
            {
                var better = m_ListEcpmAds[j];
                if (string.IsNullOrEmpty(better.GetInfo(kind)) || !better.IsLoaded(kind)) continue;
                if (Log.Passes(LogType.Log)) Log.Message(kind + " Already Loaded ads ecpm: " + better.GetEcpm(kind));
                return -1;
            }
            if (service.IsLoaded(kind))
            {
                if (Log.Passes(LogType.Log)) Log.Message(kind + " Already Loaded ads ecpm: " + service.GetEcpm(kind));
                return -1;
            }
            if (Log.Passes(LogType.Log)) Log.Message(kind + " Load ads ecpm:" + service.GetEcpm(kind));
            service.Load(kind, null);
            return i + 1;
        }
        return -1;
    }

    /// <summary>
    /// One kind's waterfall after its first step: waits, asks the next network, and so on down the list.
    /// A kind keeps its waterfall and the routine that drives it, idle between loads, so the reloads of
    /// a network that does not fill (every few seconds) make nothing new; a restart moves it back to the
    /// wait. When its runner stops it (the runner died), the next load starts another routine.
    /// </summary>
    private sealed class Waterfall : IEnumerator
    {
        private readonly EcpmAdsModule m_Module;
        private readonly AdsEnum m_Kind;
        private readonly Gate m_Gate;
        private Routine? m_Routine;
        private int m_Next = -1;     // the network asked after the wait; -1 while idle
        private double m_WaitFrom;   // real time the wait began

        public Waterfall(EcpmAdsModule module, AdsEnum kind)
        {
            m_Module = module;
            m_Kind = kind;
            m_Gate = new Gate(this);
        }

        public bool IsRunning => m_Next >= 0 && HasRoutine;

        /// <summary>The routine that drives it is alive (also while the waterfall is idle).</summary>
        public bool HasRoutine => m_Routine is { IsDone: false };

        public void Stop() => m_Next = -1;

        /// <summary>The next step, at network <paramref name="next"/>, one step's time from now.</summary>
        public void WaitThenStep(int next, Behaviour runner)
        {
            m_Next = next;
            m_WaitFrom = Time.realtimeSinceStartupAsDouble;
            if (m_Routine is { IsDone: false }) return;
            m_Routine = runner.StartCoroutine(this);
        }

        // Idle: waits for a restart. Running: waits for the step's time, as a real-time wait does.
        private bool KeepWaiting => m_Next < 0 || Time.realtimeSinceStartupAsDouble - m_WaitFrom < WATERFALL_STEP_SECONDS - 1e-6;

        public object? Current => m_Gate;

        public bool MoveNext()
        {
            if (m_Next >= 0 && !KeepWaiting)
            {
                m_Next = m_Module.WaterfallStep(m_Kind, m_Next);
                m_WaitFrom = Time.realtimeSinceStartupAsDouble;
            }
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        private sealed class Gate(Waterfall waterfall) : IYieldInstruction
        {
            public bool keepWaiting => waterfall.KeepWaiting;
        }
    }

    public override string ToString() => $"EcpmAdsModule(default={m_DefaultAds}, networks={m_ListEcpmAds.Count})";
}
