namespace Broadside;

/// <summary>
/// Our own ad network for the desktop game: its interstitial and rewarded adverts are full-screen
/// cards with a tip about the game and a countdown (<see cref="HouseAdCard"/>). The cards are local, so
/// a load is always ready; a show uses up the loaded advert. It serves no banner. Results arrive through
/// the main-thread dispatcher like any network's.
/// </summary>
public class HouseAdsModule : IAdsService
{
    private readonly EcpmAdConfig m_Config;
    private readonly HouseAdsConfig m_House;
    private readonly Dictionary<AdsEnum, AdsStateData> m_States = new();
    private int m_NextCard;

    public HouseAdsModule(EcpmAdConfig config, HouseAdsConfig house)
    {
        m_Config = config;
        m_House = house;
    }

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
        state.isLoading = false;
        state.isLoaded = true;
        AdsStateData.SafeInvoke(cb, AdsEventArgs.DONE);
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
            AdsStateData.SafeInvoke(cb, new AdsEventArgs(false, "Another advert is on screen"));
            return;
        }
        state.isLoaded = false;
        state.onShow = cb;
        var seconds = kind == AdsEnum.REWARD ? m_House.rewardSeconds : m_House.interstitialSeconds;
        HouseAdCard.Open(kind, NextCard(), seconds, result =>
        {
            state.onShow = null;
            AdsStateData.SafeInvoke(cb, result);
        }, () => AdsStateData.SafeInvoke(state.onClick));
    }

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
