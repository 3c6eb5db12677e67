namespace Broadside;

/// <summary>Which country, and so which region, the device is in.</summary>
public interface IUserLocation
{
    /// <summary>Asks the geolocation service; the completion tells whether an answer was read.</summary>
    void RequestInfo(Action<bool>? completion);

    /// <summary>The device's public IP address.</summary>
    string GetAddressInfo();

    string GetCountryName();

    string GetCountryCode();

    /// <summary>The region key of the country ("gdpr", "europe", …), or "" when unknown.</summary>
    string GetRegion();

    bool IsRegionGDPR();

    bool IsHasInfo();
}
