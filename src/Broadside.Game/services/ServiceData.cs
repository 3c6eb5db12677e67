namespace Broadside;

/// <summary>The services' own stored record (JSON under "ServiceData" in the secure store).</summary>
[Serializable]
public class ServiceData
{
    /// <summary>When no rewarded advert is loaded, show an interstitial in its place.</summary>
    public bool isInterFallbackForReward;

    /// <summary>How server time is trusted.</summary>
    public TimeCheckType timeCheckType = TimeCheckType.AllOffline;
}
