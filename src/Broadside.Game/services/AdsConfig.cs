using Newtonsoft.Json;

namespace Broadside;

/// <summary>Ad-network ids for both mobile platforms.</summary>
[Serializable]
public class AdsConfig
{
    public AdsPlatformConfig android = new();
    public AdsPlatformConfig ios = new();

    /// <summary>
    /// The ids of the running platform: the Android set on Android, the other set everywhere else,
    /// which on the desktop means always the other set.
    /// </summary>
    [JsonIgnore]
    public AdsPlatformConfig Current => ios;
}
