
namespace Broadside;

/// <summary>
/// The services' configuration: the A/B tests, the analytics switches and ids, and the ad networks
/// with their eCPM. Read from <c>assets/config/services_config.json</c> (the A/B tests from
/// <c>ab_tests.json</c> beside it) with the same strict rules as the design data: a fault stops
/// start-up with one message naming the file and the field.
/// </summary>
[Serializable]
public class ServicesConfig
{
    public const string FILE_NAME = "services_config.json";

    /// <summary>App ids of one SDK on the two mobile platforms.</summary>
    [Serializable]
    public class PlatformConfig
    {
        public string androidID = "";
        public string iosID = "";
    }

    /// <summary>Version code handed to every A/B test set-up.</summary>
    public int bundleVersion;

    /// <summary>The A/B tests, in set-up order; read from their own file beside this one.</summary>
    [NonSerialized]
    public ABTestConfig[] abTestConfigs = Array.Empty<ABTestConfig>();

    /// <summary>True: analytics go to the logging sink only.</summary>
    public bool IsTestNoAnalytic;

    /// <summary>In the development build: whether the ad mock reports adverts as loaded.</summary>
    public bool IsEditorAdsLoaded;

    /// <summary>The ad networks with their eCPM, in any order.</summary>
    public EcpmAdConfig[] EcpmAds = Array.Empty<EcpmAdConfig>();

    /// <summary>The networks in waterfall order; empty to have it built from <see cref="EcpmAds"/>.</summary>
    public EcpmAdConfig[] EcpmAdsWaterfall = Array.Empty<EcpmAdConfig>();

    /// <summary>App ids of the attribution SDK.</summary>
    public PlatformConfig kochavaConfig = new();

    /// <summary>Our own full-screen adverts (the "house" ad binding).</summary>
    public HouseAdsConfig houseAds = new();

    /// <summary>Carried for the consent back-ends; nothing reads it.</summary>
    public string GDPR_KEY = "Gdpr";

    /// <summary>
    /// The networks in descending eCPM order. A non-empty <see cref="EcpmAdsWaterfall"/> is returned as
    /// it is; otherwise <see cref="EcpmAds"/> itself is sorted in place, becomes the waterfall and is
    /// returned.
    /// </summary>
    public EcpmAdConfig[] GetEcpmAdsWaterfall()
    {
        if (EcpmAdsWaterfall is { Length: > 0 }) return EcpmAdsWaterfall;
        EcpmAdsWaterfall = EcpmAds;
        var list = EcpmAdsWaterfall;
        for (var i = 0; i < list.Length - 1; i++)
        {
            for (var j = i + 1; j < list.Length; j++)
            {
                if (list[i].Ecpm < list[j].Ecpm) (list[i], list[j]) = (list[j], list[i]);
            }
        }
        return list;
    }

    /// <summary>The configuration shipped with the game.</summary>
    /// <exception cref="ConfigurationException">The file is missing or invalid.</exception>
    public static ServicesConfig LoadShipped() => Load(DesignDataLoader.ShippedConfigDirectory);

    /// <exception cref="ConfigurationException">The file is missing or invalid.</exception>
    public static ServicesConfig Load(string configDir)
    {
        const string file = FILE_NAME;
        var root = DesignJson.ReadObject(Path.Combine(configDir, file), file);
        var config = DesignJson.ToObject<ServicesConfig>(root, file, "");
        Validate(config, file);
        config.abTestConfigs = ABTestConfigLoader.Load(Path.Combine(configDir, ABTestConfigLoader.AB_TESTS_FILE));
        return config;
    }

    private static void Validate(ServicesConfig c, string file)
    {
        void Fail(string field, string problem) => throw new ConfigurationException(file, field, problem);

        if (c.bundleVersion < 0) Fail("bundleVersion", $"must be 0 or more (is {c.bundleVersion})");
        for (var i = 0; i < c.abTestConfigs.Length; i++)
        {
            // The tests' own rules (names, weights) are checked and reported when they are set up.
            if (c.abTestConfigs[i] == null) Fail($"abTestConfigs[{i}]", "must not be null");
        }
        CheckNetworks(c.EcpmAds, "EcpmAds", Fail);
        CheckNetworks(c.EcpmAdsWaterfall, "EcpmAdsWaterfall", Fail);

        var house = c.houseAds;
        CheckSeconds(house.interstitialSeconds, "houseAds.interstitialSeconds", Fail);
        CheckSeconds(house.rewardSeconds, "houseAds.rewardSeconds", Fail);
        if (house.cards.Length == 0) Fail("houseAds.cards", "needs at least one card to show");
        for (var i = 0; i < house.cards.Length; i++)
        {
            var card = house.cards[i];
            if (card == null) Fail($"houseAds.cards[{i}]", "must not be null");
            else if (string.IsNullOrWhiteSpace(card.title)) Fail($"houseAds.cards[{i}].title", "must not be empty");
            else if (string.IsNullOrWhiteSpace(card.text)) Fail($"houseAds.cards[{i}].text", "must not be empty");
        }
    }

    private static void CheckNetworks(EcpmAdConfig[] list, string field, Action<string, string> fail)
    {
        for (var i = 0; i < list.Length; i++)
        {
            var entry = list[i];
            if (entry == null) { fail($"{field}[{i}]", "must not be null"); return; }
            if (!double.IsFinite(entry.Ecpm) || entry.Ecpm < 0) fail($"{field}[{i}].Ecpm", $"must be a number of 0 or more (is {entry.Ecpm})");
            if (!double.IsFinite(entry.FillRate) || entry.FillRate < 0 || entry.FillRate > 1) fail($"{field}[{i}].FillRate", $"must be between 0 and 1 (is {entry.FillRate})");
            CheckSeconds(entry.LoadSeconds, $"{field}[{i}].LoadSeconds", fail);
            CheckSeconds(entry.NoFillRetrySeconds, $"{field}[{i}].NoFillRetrySeconds", fail);
        }
    }

    private static void CheckSeconds(float seconds, string field, Action<string, string> fail)
    {
        if (!float.IsFinite(seconds) || seconds < 0 || seconds > 120) fail(field, $"must be between 0 and 120 seconds (is {seconds})");
    }
}
