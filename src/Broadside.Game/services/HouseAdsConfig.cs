namespace Broadside;

/// <summary>Our own full-screen adverts: how long each kind counts down, and the cards they show in turn.</summary>
[Serializable]
public class HouseAdsConfig
{
    /// <summary>Real seconds before an interstitial card can be closed.</summary>
    public float interstitialSeconds = 5f;

    /// <summary>Real seconds a rewarded card must stay up to earn its reward.</summary>
    public float rewardSeconds = 15f;

    public HouseAdCardContent[] cards = Array.Empty<HouseAdCardContent>();
}
