namespace Broadside;

/// <summary>The kinds of advert. Logged by name.</summary>
public enum AdsEnum
{
    BANNER_TOP = 0,
    BANNER_BOTTOM = 1,
    INTERSTITIAL = 2,
    REWARD = 3,
}
