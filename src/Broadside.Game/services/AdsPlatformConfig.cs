namespace Broadside;

/// <summary>Ad-network ids of one platform.</summary>
[Serializable]
public class AdsPlatformConfig
{
    public string appID = "";
    public string interstitialID = "";
    public string bannerID = "";
    public string rewardID = "";
}
