/*
 * Drives UserLocationIP against a loopback HTTP server and checks its region table, the mapping
 * from country code to region, the GDPR answer and what happens after a failed request. Lookup
 * builds the object under test on a Runner component, and Request starts a request and pumps the
 * headless host until the callback has answered. xUnit builds a new instance of the class for each
 * test case, so host, log capture and runner are fresh each time. The server has to be created
 * before the lookup, which takes its address.
 */
using Broadside.Engine;

namespace Broadside.Tests.Game;

public class LocationTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly LogCapture m_Log = new();
    private readonly Runner m_Runner;

    /// <summary>
    /// Field initialisers run before the constructor body, so the host and the log capture already
    /// exist when the game object is created.
    /// </summary>
    public LocationTests() => m_Runner = new GameObject("Services").AddComponent<Runner>();

    /// <summary>
    /// Released in the reverse of the order of creation: the log capture goes first, while the host
    /// still exists.
    /// </summary>
    public void Dispose()
    {
        m_Log.Dispose();
        m_Host.Dispose();
    }

    /// <summary>
    /// An empty behaviour, there to give UserLocationIP a component to run on.
    /// </summary>
    private sealed class Runner : Behaviour
    {
    }

    private UserLocationIP Lookup(TimeServerLoopback server) => new(m_Runner, new JsonDotNetModule(), server.Url("/json/"));

    private bool? Request(UserLocationIP lookup)
    {
        // Three states: null while the callback has not run, then true or false. Pump waits for
        // the value to leave null, so a request that fails still ends the wait and is told apart
        // from one that never completes.
        bool? result = null;
        lookup.RequestInfo(r => result = r);
        Assert.True(TimeServerLoopback.Pump(m_Host, () => result != null), "the lookup never completed");
        return result;
    }

    [Fact]
    public void The_region_table_is_read_in_order_with_every_country()
    {
        using var server = new TimeServerLoopback();
        var lookup = Lookup(server);
        Assert.Equal(new[] { "gdpr", "europe", "oceania", "africa", "asia", "north america", "south america", "middle east" }, lookup.RegionKeys);
        var sizes = lookup.RegionKeys.Select(k => lookup.GetRegionCountries(k)!.Count);
        // Counts line up with the keys above by position: 29 countries for gdpr, 43 for europe,
        // down to 13 for middle east. Adding a country to the table means changing the matching
        // number here.
        Assert.Equal(new[] { 29, 43, 15, 53, 37, 30, 15, 13 }, sizes);
        Assert.Equal("germany", lookup.GetRegionCountries("gdpr")!["de"]);
        // Every GDPR country is European too.
        Assert.All(lookup.GetRegionCountries("gdpr")!.Keys, code => Assert.True(lookup.GetRegionCountries("europe")!.ContainsKey(code)));
    }

    /// <summary>
    /// Order decides where a code is listed twice: NA is in oceania, third in the table, and in
    /// africa, fourth, so it gives oceania. Matching ignores case, as DE, de and Br show, and a
    /// code that is in no region, such as XX or the three-letter DEU, gives an empty region.
    /// </summary>
    [Theory]
    [InlineData("DE", "gdpr")]
    [InlineData("de", "gdpr")]
    [InlineData("GB", "gdpr")]
    [InlineData("NO", "europe")]
    [InlineData("AM", "europe")] // also in asia
    [InlineData("GE", "europe")]
    [InlineData("NA", "oceania")] // also in africa
    [InlineData("GD", "north america")] // also in south america
    [InlineData("JP", "asia")]
    [InlineData("Br", "south america")]
    [InlineData("AE", "middle east")]
    [InlineData("XX", "")]
    [InlineData("DEU", "")]
    public void Country_codes_map_to_the_first_region_that_lists_them(string code, string region)
    {
        // Besides the code under test, the body carries an oddly cased COUNTRYCODE, which must
        // still be matched, and the members query and lat, which must not disturb the reading.
        // Doubled braces are literal braces in the interpolated string.
        using var server = new TimeServerLoopback(200, $"{{\"query\":\"203.0.113.7\",\"ipAddress\":\"203.0.113.7\",\"COUNTRYCODE\":\"{code}\",\"countryName\":\"Somewhere\",\"lat\":1.5}}");
        var lookup = Lookup(server);
        Assert.True(Request(lookup));
        Assert.True(lookup.IsHasInfo());
        Assert.Equal(code, lookup.GetCountryCode());
        Assert.Equal("Somewhere", lookup.GetCountryName());
        Assert.Equal("203.0.113.7", lookup.GetAddressInfo());
        Assert.Equal(region, lookup.GetRegion());

        // The editor flag makes IsRegionGDPR true whatever the region, so it has to be off before
        // the region's own answer can be seen, and is then switched on to check the override.
        Application.isEditor = false;
        Assert.Equal(region == "gdpr", lookup.IsRegionGDPR());
        Application.isEditor = true;
        Assert.True(lookup.IsRegionGDPR());
    }

    [Fact]
    public void Without_an_answer_the_region_is_empty_and_gdpr_only_in_the_editor()
    {
        using var server = new TimeServerLoopback();
        var lookup = Lookup(server);
        Assert.False(lookup.IsHasInfo());
        Assert.Equal("", lookup.GetCountryCode());
        Assert.Equal("", lookup.GetRegion());
        Application.isEditor = false;
        Assert.False(lookup.IsRegionGDPR());
        Application.isEditor = true;
        Assert.True(lookup.IsRegionGDPR());
    }

    [Theory]
    [InlineData(200, "not json at all", null)]
    [InlineData(200, "", null)]
    [InlineData(200, "null", null)]
    [InlineData(200, "[1,2]", null)]
    [InlineData(200, "{\"countryCode\":{\"nested\":1}}", null)]
    [InlineData(200, "{\"countryCode\":\"FR\"} trailing", null)]
    [InlineData(404, "{\"countryCode\":\"FR\"}", "Error get location info: HTTP/1.1 404 Not Found")]
    [InlineData(500, "", "Error get location info: HTTP/1.1 500 Internal Server Error")]
    public void Bad_answers_fail_and_keep_the_earlier_information(int status, string body, string? error)
    {
        // A good answer comes first, so that the second request has information it could wrongly
        // overwrite.
        using var server = new TimeServerLoopback(200, "{'countryCode':'NO','countryName':'Norway'}");
        var lookup = Lookup(server);
        Assert.True(Request(lookup));
        Assert.Equal("europe", lookup.GetRegion());

        // The same lookup asks the same server again, which now gives the bad answer. Clearing the
        // log first keeps messages of the successful request from satisfying the log checks below.
        server.Status = status;
        server.Body = body;
        m_Log.Clear();
        Assert.False(Request(lookup));
        Assert.True(lookup.IsHasInfo());
        Assert.Equal("NO", lookup.GetCountryCode());
        Assert.Equal("europe", lookup.GetRegion());
        if (error != null) Assert.True(m_Log.Contains(LogType.Error, error));
        else Assert.True(m_Log.Contains(body)); // a readable answer is logged as it came
    }

    [Fact]
    public void A_null_country_reads_as_empty()
    {
        using var server = new TimeServerLoopback(200, "{\"countryCode\":null,\"ipAddress\":null}");
        var lookup = Lookup(server);
        Assert.True(Request(lookup));
        Assert.Equal("", lookup.GetCountryCode());
        Assert.Equal("", lookup.GetAddressInfo());
        Assert.Equal("", lookup.GetRegion());
    }

    [Fact]
    public void A_first_failure_leaves_no_information_and_the_shipped_address_is_the_setting()
    {
        // No server is started on this port, so the request fails at the connection and not with
        // an HTTP status. The rest of the message then depends on the transport, which is why the
        // log check compares the prefix alone.
        var lookup = new UserLocationIP(m_Runner, new JsonDotNetModule(), $"http://127.0.0.1:{TimeServerLoopback.FreePort()}/json/");
        bool? result = null;
        lookup.RequestInfo(r => result = r);
        Assert.True(TimeServerLoopback.Pump(m_Host, () => result != null));
        Assert.False(result);
        Assert.False(lookup.IsHasInfo());
        Assert.Contains(m_Log.Errors, e => e.Message.StartsWith("Error get location info: ", StringComparison.Ordinal));

        // Without an address argument the constructor falls back to the one in the game settings.
        var shipped = new UserLocationIP(m_Runner, new JsonDotNetModule());
        Assert.Equal(GameSettings.Current.services.geolocationUrl, shipped.RequestUrl);
        Assert.EndsWith("/json/", shipped.RequestUrl);
    }
}
