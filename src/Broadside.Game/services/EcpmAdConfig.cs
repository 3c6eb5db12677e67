namespace Broadside;

/// <summary>One ad network's units and the revenue per thousand impressions expected from it.</summary>
[Serializable]
public class EcpmAdConfig
{
    public AdsConfig Config = new();
    public double Ecpm;
}
