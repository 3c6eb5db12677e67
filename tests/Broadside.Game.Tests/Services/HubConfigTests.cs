/*
 * Checks the loading of the services configuration and the order in which it offers ad networks.
 * Load reads a file from a directory and throws a ConfigurationException that names the file and,
 * for bad data, the field. GetEcpmAdsWaterfall returns a waterfall that is already set, and
 * otherwise sorts EcpmAds in place and keeps that same array. The bad-data cases write an altered
 * copy of the shipped file to a temporary directory and load it from there.
 */
using Broadside.Engine;
using Newtonsoft.Json.Linq;

namespace Broadside.Tests.Game;

public class HubConfigTests
{
    [Fact]
    public void The_shipped_configuration_loads_with_a_four_variant_test_and_the_house_networks_in_waterfall_order()
    {
        using var host = new HeadlessHost();
        var config = ServicesConfig.LoadShipped();

        var test = Assert.Single(config.abTestConfigs);
        Assert.Equal(4, test.ListEventsAB.Length);
        // Names and ratios are parallel arrays, so a variant added to one needs an entry in the
        // other.
        Assert.Equal(test.ListEventsAB.Length, test.ListRandomRatio.Length);
        Assert.True(test.IsActive);
        Assert.NotEmpty(config.kochavaConfig.iosID);
        Assert.NotEmpty(config.houseAds.cards);

        var waterfall = config.GetEcpmAdsWaterfall();
        Assert.Same(config.EcpmAds, waterfall);
        // Comparing the list with its own sorted copy proves descending order without fixing the
        // shipped numbers, which may change freely.
        Assert.Equal(waterfall.Select(e => e.Ecpm).OrderByDescending(e => e), waterfall.Select(e => e.Ecpm));
        Assert.Contains(waterfall, e => e.Config.Current.rewardID.Length > 0);
    }

    /// <summary>
    /// The rows cover a plain reorder, a tie (the two networks at 1.0 both stay) and an empty list,
    /// which gives an empty waterfall and no error.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1.5, 3.0, 2.0 }, new[] { 3.0, 2.0, 1.5 })]
    [InlineData(new[] { 1.0, 1.0, 4.0, 0.5 }, new[] { 4.0, 1.0, 1.0, 0.5 })]
    [InlineData(new double[0], new double[0])]
    public void The_waterfall_is_the_networks_sorted_in_place_by_descending_ecpm(double[] ecpm, double[] expected)
    {
        var config = new ServicesConfig { EcpmAds = ecpm.Select(e => new EcpmAdConfig { Ecpm = e }).ToArray() };
        var waterfall = config.GetEcpmAdsWaterfall();
        Assert.Equal(expected, waterfall.Select(e => e.Ecpm));
        Assert.Same(config.EcpmAds, waterfall);
        // The sorted array is stored in EcpmAdsWaterfall, so a later call finds it set and does
        // not sort again.
        Assert.Same(waterfall, config.EcpmAdsWaterfall);
    }

    [Fact]
    public void A_waterfall_given_in_the_configuration_is_returned_untouched()
    {
        // The given list is ascending on purpose: 1 before 5 would be swapped if it were sorted,
        // and the 9 would appear if EcpmAds were used.
        var given = new[] { new EcpmAdConfig { Ecpm = 1 }, new EcpmAdConfig { Ecpm = 5 } };
        var config = new ServicesConfig { EcpmAds = new[] { new EcpmAdConfig { Ecpm = 9 } }, EcpmAdsWaterfall = given };
        Assert.Same(given, config.GetEcpmAdsWaterfall());
        Assert.Equal(new[] { 1.0, 5.0 }, given.Select(e => e.Ecpm));
        Assert.Equal(9, config.EcpmAds[0].Ecpm);
    }

    /// <summary>
    /// The middle argument is JSON text, so a string value carries its own quotes, and a C# null
    /// removes the field. The title of two spaces shows that blank text counts as missing content.
    /// </summary>
    [Theory]
    [InlineData("bundleVersion", "-1", "bundleVersion")]
    [InlineData("EcpmAds[0].Ecpm", "-2", "EcpmAds[0].Ecpm")]
    [InlineData("houseAds.rewardSeconds", "500", "houseAds.rewardSeconds")]
    [InlineData("houseAds.cards", "[]", "houseAds.cards")]
    [InlineData("houseAds.cards[0].title", "\"  \"", "houseAds.cards[0].title")]
    [InlineData("IsTestNoAnalytic", "\"yes\"", "IsTestNoAnalytic")]
    [InlineData("kochavaConfig.iosID", null, "kochavaConfig.iosID")]
    public void Bad_data_stops_the_load_with_one_message_naming_the_file_and_the_field(string path, string? value, string field)
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        var root = JObject.Parse(File.ReadAllText(Path.Combine(Application.dataPath, "config", ServicesConfig.FILE_NAME)));
        var token = root.SelectToken(path)!;
        // The cast holds for paths that end in a named member. An array element has the array as
        // its parent and would fail here.
        if (value == null) ((JProperty)token.Parent!).Remove();
        else token.Replace(JToken.Parse(value));
        File.WriteAllText(dir.File(ServicesConfig.FILE_NAME), root.ToString());

        var e = Assert.Throws<ConfigurationException>(() => ServicesConfig.Load(dir.Path));
        Assert.Equal(ServicesConfig.FILE_NAME, e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(ServicesConfig.FILE_NAME, e.Message);
    }

    [Fact]
    public void A_missing_or_malformed_file_is_reported_by_name()
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        // The order matters: the directory is still empty for this load, and the next line puts a
        // truncated file in it.
        Assert.Contains("missing", Assert.Throws<ConfigurationException>(() => ServicesConfig.Load(dir.Path)).Message);
        File.WriteAllText(dir.File(ServicesConfig.FILE_NAME), "{ \"bundleVersion\": ");
        Assert.Equal(ServicesConfig.FILE_NAME, Assert.Throws<ConfigurationException>(() => ServicesConfig.Load(dir.Path)).File);
    }
}
