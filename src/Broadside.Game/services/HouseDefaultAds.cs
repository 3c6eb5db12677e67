namespace Broadside;

/// <summary>
/// What the house networks fall back on when none of them has an advert: banners as the inert mock
/// has them, and no full-screen advert of its own — a show then fails ("not loaded") instead of
/// reporting an advert that nobody saw, so it is neither counted as shown nor starts the gap between
/// full-screen adverts, and the next level end asks again.
/// </summary>
public sealed class HouseDefaultAds : IAdsService
{
    private readonly AdsMock m_Banners = new(false);

    public string GetInfo(AdsEnum kind) => m_Banners.GetInfo(kind);

    public bool IsAcceptGDPR() => true;

    public void Load(AdsEnum kind, Action<AdsEventArgs>? cb) => m_Banners.Load(kind, cb);

    public void Show(AdsEnum kind, Action<AdsEventArgs>? cb)
    {
        if (kind is AdsEnum.INTERSTITIAL or AdsEnum.REWARD) AdsStateData.SafeInvoke(cb, AdsEventArgs.FAIL_NOT_LOADED);
        else m_Banners.Show(kind, cb);
    }

    public void SetOnClick(AdsEnum kind, Action? onClick) => m_Banners.SetOnClick(kind, onClick);

    public bool IsLoaded(AdsEnum kind) => false;

    public void Hide(AdsEnum kind) => m_Banners.Hide(kind);

    public double GetEcpm(AdsEnum kind) => 0;

    public float GetBannerHeight() => m_Banners.GetBannerHeight();

    public override string ToString() => "HouseDefaultAds";
}
