namespace Broadside;

/// <summary>An ad service that shows nothing: loads succeed only when told so, every show succeeds.</summary>
public class AdsMock : IAdsService
{
    private readonly bool m_IsTestLoaded;

    public AdsMock(bool isTestLoaded) => m_IsTestLoaded = isTestLoaded;

    public string GetInfo(AdsEnum kind) => "AdsMock";

    public bool IsAcceptGDPR() => true;

    public void Load(AdsEnum kind, Action<AdsEventArgs>? cb) =>
        AdsStateData.SafeInvoke(cb, m_IsTestLoaded ? AdsEventArgs.DONE : AdsEventArgs.FAIL);

    public void Show(AdsEnum kind, Action<AdsEventArgs>? cb) => AdsStateData.SafeInvoke(cb, AdsEventArgs.DONE_NO_SKIP);

    public void SetOnClick(AdsEnum kind, Action? onClick)
    {
    }

    public bool IsLoaded(AdsEnum kind) => m_IsTestLoaded;

    public void Hide(AdsEnum kind)
    {
    }

    public double GetEcpm(AdsEnum kind) => 0;

    /// <summary>A banner 50 density-independent pixels high.</summary>
    public float GetBannerHeight() => Screen.dpi / 160f * 50f;

    public override string ToString() => $"AdsMock(loaded={m_IsTestLoaded})";
}
