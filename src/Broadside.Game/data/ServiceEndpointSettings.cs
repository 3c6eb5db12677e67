namespace Broadside;

/// <summary>Addresses of the outside services the game may call.</summary>
public sealed class ServiceEndpointSettings
{
    public ServiceEndpointSettings(string timeServerHost, string timeServerPath, string geolocationHost, string geolocationPath,
        string spreadsheetHost, string privacyPolicyUrl, string balancingSheet)
    {
        this.timeServerHost = timeServerHost;
        this.timeServerPath = timeServerPath;
        this.geolocationHost = geolocationHost;
        this.geolocationPath = geolocationPath;
        this.spreadsheetHost = spreadsheetHost;
        this.privacyPolicyUrl = privacyPolicyUrl;
        this.balancingSheet = balancingSheet;
    }

    /// <summary>Origin of the time server (scheme and host, no path).</summary>
    public string timeServerHost { get; }
    public string timeServerPath { get; }
    public string geolocationHost { get; }
    public string geolocationPath { get; }
    public string spreadsheetHost { get; }
    public string privacyPolicyUrl { get; }

    /// <summary>Link of the designers' balancing sheet that the developer menu downloads.</summary>
    public string balancingSheet { get; }

    public string timeServerUrl => timeServerHost + timeServerPath;
    public string geolocationUrl => geolocationHost + geolocationPath;
}
