using System.Collections;

namespace Broadside;

/// <summary>
/// Our own ad network for the desktop game: its interstitial and rewarded adverts are full-screen
/// cards with a tip about the game and a countdown (<see cref="HouseAdCard"/>). It behaves as a real
/// network does, by its settings: a load answers after <see cref="EcpmAdConfig.LoadSeconds"/> of real
/// time, finds an advert only at the <see cref="EcpmAdConfig.FillRate"/>, and after a request it could
/// not fill refuses new ones for <see cref="EcpmAdConfig.NoFillRetrySeconds"/>. A show uses up the
/// loaded advert. It serves no banner. Results arrive through the main-thread dispatcher like any
/// network's. Its draws come from its own seeded generator, so the game's randomness is untouched.
/// </summary>
public class HouseAdsModule : IAdsService
{
    public static readonly AdsEventArgs NO_FILL = new(false, "No fill");
    public static readonly AdsEventArgs RETRY_LATER = new(false, "No fill: asked again too soon");

    private readonly EcpmAdConfig m_Config;
    private readonly HouseAdsConfig m_House;
    private readonly Behaviour? m_LoadRunner;
    private readonly System.Random m_Fill;
    // Sized for every kind at once, so that no load or show in play grows them.
    private readonly Dictionary<AdsEnum, AdsStateData> m_States = new(KindCount);
    private readonly Dictionary<AdsEnum, float> m_RetryAt = new(KindCount);
    private static readonly int KindCount = Enum.GetValues<AdsEnum>().Length;
    private int m_NextCard;

    /// <param name="loadRunner">Runs the load waits; without one a load answers at once.</param>
    public HouseAdsModule(EcpmAdConfig config, HouseAdsConfig house, Behaviour? loadRunner = null)
    {
        m_Config = config;
        m_House = house;
        m_LoadRunner = loadRunner;
        m_Fill = new System.Random(StableSeed(GetInfo(AdsEnum.INTERSTITIAL) + "|" + GetInfo(AdsEnum.REWARD)));
        // What the first show of each full-screen kind would make: its state and the card's handlers.
        foreach (var kind in s_FullScreenKinds)
            if (HasUnit(kind)) MakeCardHandlers(State(kind));
        AdsStateData.PreparePosted(PostedReady);
    }

    private static readonly AdsEnum[] s_FullScreenKinds = { AdsEnum.INTERSTITIAL, AdsEnum.REWARD };

    // Results in flight at once: a load's and a show's of each kind.
    private const int PostedReady = 4;

    /// <summary>The network's name in reports: its interstitial unit, else its rewarded one.</summary>
    public string name => GetInfo(AdsEnum.INTERSTITIAL).Length > 0 ? GetInfo(AdsEnum.INTERSTITIAL) : GetInfo(AdsEnum.REWARD);

    /// <summary>Load requests waiting for their answer (each one a routine on the load runner).</summary>
    public int pendingLoads { get; private set; }

    /// <summary>Load requests it answered, and how many of them found an advert.</summary>
    public int loadsAnswered { get; private set; }
    public int loadsFilled { get; private set; }

    /// <summary>Cards it put on screen, by kind.</summary>
    public int Impressions(AdsEnum kind) => m_Impressions.TryGetValue(kind, out var n) ? n : 0;

    private readonly Dictionary<AdsEnum, int> m_Impressions = new(KindCount);

    public string GetInfo(AdsEnum kind)
    {
        var ids = m_Config.Config.Current;
        return kind switch
        {
            AdsEnum.INTERSTITIAL => ids.interstitialID ?? "",
            AdsEnum.REWARD => ids.rewardID ?? "",
            _ => "",
        };
    }

    /// <summary>Nothing about the player is collected or shared.</summary>
    public bool IsAcceptGDPR() => true;

    public void Load(AdsEnum kind, Action<AdsEventArgs>? cb)
    {
        if (!HasUnit(kind))
        {
            AdsStateData.SafeInvoke(cb, AdsEventArgs.FAIL_NO_ID);
            return;
        }
        var state = State(kind);
        if (state.isLoaded)
        {
            AdsStateData.SafeInvoke(cb, AdsEventArgs.DONE);
            return;
        }
        if (state.isLoading)
        {
            // one request at a time: a second one waits for the answer to the first
            if (cb != null) state.onLoad += cb;
            return;
        }
        if (m_RetryAt.TryGetValue(kind, out var retryAt) && Time.realtimeSinceStartup < retryAt)
        {
            AdsStateData.SafeInvoke(cb, RETRY_LATER);
            return;
        }
        state.isLoading = true;
        state.onLoad = cb;
        if (m_LoadRunner == null || m_LoadRunner.IsDestroyed || m_Config.LoadSeconds <= 0) Answer(kind, state);
        else
        {
            pendingLoads++;
            m_LoadRunner.StartCoroutineUnheld(PendingAnswer.Take(this, kind, state, m_Config.LoadSeconds));
        }
    }

    /// <summary>
    /// The wait of one load request for its answer, in real time, then the answer. Kept and used again
    /// once answered, so a network loading every few seconds allocates nothing; one stopped on the way
    /// (its runner died) is dropped.
    /// </summary>
    private sealed class PendingAnswer : IEnumerator
    {
        private static readonly Stack<PendingAnswer> s_Free = new();
        private readonly WaitForSecondsRealtime m_Wait = new(0f);
        private HouseAdsModule? m_Module;
        private AdsStateData? m_State;
        private AdsEnum m_Kind;
        private bool m_Waited;

        public static PendingAnswer Take(HouseAdsModule module, AdsEnum kind, AdsStateData state, float seconds)
        {
            var p = s_Free.Count > 0 ? s_Free.Pop() : new PendingAnswer();
            p.m_Module = module;
            p.m_Kind = kind;
            p.m_State = state;
            p.m_Waited = false;
            p.m_Wait.Reset(seconds);
            return p;
        }

        public object? Current => m_Waited ? m_Wait : null;

        public bool MoveNext()
        {
            if (!m_Waited)
            {
                m_Waited = true;
                return true;
            }
            var module = m_Module!;
            var state = m_State!;
            m_Module = null;
            m_State = null;
            s_Free.Push(this);
            module.pendingLoads--;
            module.Answer(m_Kind, state);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    private void Answer(AdsEnum kind, AdsStateData state)
    {
        state.isLoading = false;
        loadsAnswered++;
        var filled = m_Config.FillRate >= 1 || m_Fill.NextDouble() < m_Config.FillRate;
        if (filled)
        {
            loadsFilled++;
            state.isLoaded = true;
        }
        else if (m_Config.NoFillRetrySeconds > 0) m_RetryAt[kind] = Time.realtimeSinceStartup + m_Config.NoFillRetrySeconds;
        var cb = state.onLoad;
        state.onLoad = null;
        AdsStateData.SafeInvoke(cb, filled ? AdsEventArgs.DONE : NO_FILL);
    }

    /// <summary>A seed that is the same on every run and machine for the same units.</summary>
    private static int StableSeed(string text)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var c in text) h = (h ^ c) * 16777619;
            return h;
        }
    }

    public void Show(AdsEnum kind, Action<AdsEventArgs>? cb)
    {
        if (!HasUnit(kind))
        {
            AdsStateData.SafeInvoke(cb, AdsEventArgs.FAIL_NO_ID);
            return;
        }
        var state = State(kind);
        if (!state.isLoaded)
        {
            AdsStateData.SafeInvoke(cb, AdsEventArgs.FAIL_NOT_LOADED);
            return;
        }
        if (HouseAdCard.Current != null)
        {
            AdsStateData.SafeInvoke(cb, ANOTHER_ON_SCREEN);
            return;
        }
        state.isLoaded = false;
        state.onShow = cb;
        m_Impressions[kind] = Impressions(kind) + 1;
        var seconds = kind == AdsEnum.REWARD ? m_House.rewardSeconds : m_House.interstitialSeconds;
        if (state.onCardClosed == null) MakeCardHandlers(state);
        HouseAdCard.Open(kind, NextCard(), seconds, state.onCardClosed!, state.onCardClick);
    }

    // The card's handlers are the kind's own, made at its first show (apart, so that no other show
    // makes the state's closure): the one waiting for the outcome is the state's onShow, which no
    // other show can replace while the card is up.
    private static void MakeCardHandlers(AdsStateData state)
    {
        state.onCardClosed = result =>
        {
            var shown = state.onShow;
            state.onShow = null;
            AdsStateData.SafeInvoke(shown, result);
        };
        state.onCardClick = () => AdsStateData.SafeInvoke(state.onClick);
    }

    public static readonly AdsEventArgs ANOTHER_ON_SCREEN = new(false, "Another advert is on screen");

    public void SetOnClick(AdsEnum kind, Action? onClick) => State(kind).onClick = onClick;

    public bool IsLoaded(AdsEnum kind) => HasUnit(kind) && State(kind).isLoaded;

    /// <summary>Only banners hide; this network has none.</summary>
    public void Hide(AdsEnum kind)
    {
    }

    public double GetEcpm(AdsEnum kind) => HasUnit(kind) ? m_Config.Ecpm : 0;

    public float GetBannerHeight() => 0f;

    private bool HasUnit(AdsEnum kind) => GetInfo(kind).Length > 0;

    private AdsStateData State(AdsEnum kind)
    {
        if (!m_States.TryGetValue(kind, out var state)) m_States[kind] = state = new AdsStateData();
        return state;
    }

    private HouseAdCardContent NextCard()
    {
        var cards = m_House.cards;
        if (cards.Length == 0) return new HouseAdCardContent { title = "Broadside", text = "" };
        var card = cards[m_NextCard % cards.Length];
        m_NextCard = (m_NextCard + 1) % cards.Length;
        return card;
    }

    public override string ToString() => $"HouseAdsModule(interstitial=\"{GetInfo(AdsEnum.INTERSTITIAL)}\", reward=\"{GetInfo(AdsEnum.REWARD)}\", ecpm={m_Config.Ecpm})";
}
