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
    private readonly Dictionary<AdsEnum, Routine> m_LoadRoutines = new();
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
            foreach (var r in m_LoadRoutines.Values)
                if (!r.IsDone) return true;
            return false;
        }
    }

    /// <summary>Routines the adverts run now: the waterfalls, and the networks' loads waiting for an answer.</summary>
    public int RunningRoutines
    {
        get
        {
            var n = 0;
            foreach (var r in m_LoadRoutines.Values)
                if (!r.IsDone) n++;
            foreach (var network in m_ListEcpmAds)
                if (network is HouseAdsModule house) n += house.pendingLoads;
            return n;
        }
    }

    /// <summary>True while the waterfall of <paramref name="kind"/> is running.</summary>
    public bool IsWaterfallRunningFor(AdsEnum kind) => m_LoadRoutines.TryGetValue(kind, out var r) && !r.IsDone;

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
        if (m_LoadRoutines.Remove(kind, out var running) && !running.IsDone) m_LoadRunner.StopCoroutine(running);
        // The routine runs to its first wait inside this call; keep the handle only if it is still running.
        var routine = m_LoadRunner.StartCoroutine(IE_LoadAdsOptions(kind));
        if (routine is { IsDone: false }) m_LoadRoutines[kind] = routine;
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
        Log.Message(kind + " Show Best Ecpm: " + best.GetEcpm(kind));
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
    private IEnumerator IE_LoadAdsOptions(AdsEnum kind)
    {
        try
        {
            for (var i = 0; i < m_ListEcpmAds.Count; i++)
            {
                var service = m_ListEcpmAds[i];
                if (string.IsNullOrEmpty(service.GetInfo(kind))) continue;
                if (m_DefaultAds.IsLoaded(kind) && m_DefaultAds.GetEcpm(kind) > service.GetEcpm(kind))
                {
                    Log.Message(kind + " Already Loaded default ads better ecpm: " + m_DefaultAds.GetEcpm(kind));
                    yield break;
                }
                for (var j = 0; j < i; j++)
                {
                    var better = m_ListEcpmAds[j];
                    if (string.IsNullOrEmpty(better.GetInfo(kind)) || !better.IsLoaded(kind)) continue;
                    Log.Message(kind + " Already Loaded ads ecpm: " + better.GetEcpm(kind));
                    yield break;
                }
                if (service.IsLoaded(kind))
                {
                    Log.Message(kind + " Already Loaded ads ecpm: " + service.GetEcpm(kind));
                    yield break;
                }
                Log.Message(kind + " Load ads ecpm:" + service.GetEcpm(kind));
                service.Load(kind, null);
                yield return new WaitForSecondsRealtime(WATERFALL_STEP_SECONDS);
            }
        }
        finally
        {
            if (m_LoadRoutines.TryGetValue(kind, out var r) && r.IsDone) m_LoadRoutines.Remove(kind);
        }
    }

    public override string ToString() => $"EcpmAdsModule(default={m_DefaultAds}, networks={m_ListEcpmAds.Count})";
}
