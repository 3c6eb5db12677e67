namespace Broadside;

/// <summary>
/// One ad network's units, the revenue per thousand impressions expected from it, and how it behaves
/// when asked for an advert: like a real network it does not fill every request, takes a while to
/// answer, and after a request it could not fill it refuses new ones for a while.
/// </summary>
[Serializable]
public class EcpmAdConfig
{
    public AdsConfig Config = new();
    public double Ecpm;

    /// <summary>Share of load requests that find an advert, 0 to 1.</summary>
    public double FillRate = 1;

    /// <summary>Real seconds a load request takes to answer.</summary>
    public float LoadSeconds;

    /// <summary>Real seconds after a request that found no advert during which new requests are refused.</summary>
    public float NoFillRetrySeconds;
}
