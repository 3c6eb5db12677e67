namespace Broadside;

/// <summary>One advertising service: a network, a composite of networks, or a mock.</summary>
public interface IAdsService
{
    /// <summary>Describes the service's unit for <paramref name="kind"/>; empty when it has none.</summary>
    string GetInfo(AdsEnum kind);

    bool IsAcceptGDPR();

    /// <summary>Starts loading; the completion (may be none) arrives through the main-thread dispatcher.</summary>
    void Load(AdsEnum kind, Action<AdsEventArgs>? cb);

    /// <summary>Shows the advert; the completion (may be none) arrives through the main-thread dispatcher.</summary>
    void Show(AdsEnum kind, Action<AdsEventArgs>? cb);

    void SetOnClick(AdsEnum kind, Action? onClick);

    bool IsLoaded(AdsEnum kind);

    void Hide(AdsEnum kind);

    double GetEcpm(AdsEnum kind);

    /// <summary>Height of the banner in screen pixels.</summary>
    float GetBannerHeight();
}
