/*
 * Feeds damaged text to the readers of three remote answers: the server time, the player's country
 * and the balancing sheet. The time and country tests first run the parsing steps alone over the
 * mutated texts, then send a smaller set through a loopback server, pumping the headless host
 * until the callback delivers a result. The sheet test applies its mutations directly to a loaded
 * design and ends with one download of the sign-in page. Host, log capture and runner are fields,
 * and xUnit builds a new instance per test, so log entries don't carry over between tests.
 */
using Broadside.Engine;
using Broadside.Modules;

namespace Broadside.Tests.Game;

/// <summary>
/// Seeded mutations of what the network hands the game: the time server's body, the geolocation answer
/// and the design sheet's CSV. The parsers take 10,000 cases each; a sample of them (and the sign-in page
/// a sheet that is not shared answers with, status 200) goes through the real request over loopback.
/// </summary>
public class HostileNetworkTests : IDisposable
{
    private const int Cases = 10_000;
    private const int ThroughTheWire = 60;

    private const string LoginPage = "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Sign in</title></head>" +
        "<body><form action=\"/signin\" method=\"post\"><input type=\"email\" name=\"identifier\"><input type=\"password\" name=\"password\">" +
        "<button>Next</button></form></body></html>";

    private const string Geo = "{\"query\":\"203.0.113.7\",\"ipAddress\":\"203.0.113.7\",\"countryCode\":\"DE\",\"countryName\":\"Germany\",\"lat\":52.5,\"lon\":13.4}";

    /// <summary>
    /// Field initialisers run in this order and before the constructor body, so the host exists
    /// before the log capture and the GameObject. Dispose goes the other way and releases the
    /// capture first.
    /// </summary>
    private readonly HeadlessHost m_Host = new();
    private readonly LogCapture m_Log = new();
    private readonly Runner m_Runner;

    public HostileNetworkTests() => m_Runner = new GameObject("Services").AddComponent<Runner>();

    public void Dispose()
    {
        m_Log.Dispose();
        m_Host.Dispose();
    }

    /// <summary>
    /// Empty on purpose of use: the time module and the country lookup only need a component
    /// instance to be constructed with.
    /// </summary>
    private sealed class Runner : Behaviour
    {
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Escaped(...)". The
    /// stack trace goes into the message because the caught exception is not passed on as an inner
    /// one.
    /// </summary>
    private static Exception Escaped(int i, string what, string input, Exception e) =>
        new Xunit.Sdk.XunitException($"case {i} ({what}): {e.GetType().Name} escaped: {e.Message}\n{e.StackTrace}\ninput: " +
                                     Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(input)));

    /// <summary>
    /// Takes the seeds in turn, so with five of them case 7 starts from seeds[2]. One mutator
    /// serves the whole sequence: to reproduce a case, run from the start with the same seed number
    /// and the same seed order.
    /// </summary>
    private static IEnumerable<string> Mutations(int seed, string[] seeds, int count)
    {
        var mutator = new Mutator(seed);
        for (var i = 0; i < count; i++) yield return mutator.Text(seeds[i % seeds.Length]);
    }

    [Fact]
    public void A_hostile_time_body_gives_a_time_in_the_calendar_or_a_refusal_and_the_module_keeps_the_clock()
    {
        // The two long numbers are the limits of DateTime: the first second of year 1 and the last
        // of year 9999. One second more, 253402300800, already falls outside the calendar.
        string[] seeds = { "1589328000", " 1589328000\n", "-62135596800", "253402300799", LoginPage };
        var i = 0;
        foreach (var body in Mutations(3_001, seeds, Cases))
        {
            try
            {
                // A refusal must also leave the out value at its default, so no half-read time
                // reaches the caller.
                if (TimeServerModule.TryReadUnixTime(body, out var utc)) Assert.Equal(DateTimeKind.Utc, utc.Kind);
                else Assert.Equal(default, utc);
            }
            catch (Exception e) { throw Escaped(i, "time body", body, e); }
            i++;
        }

        using var server = new TimeServerLoopback(200, LoginPage);
        var module = new TimeServerModule(m_Runner, new JsonDotNetModule(), server.Url());
        module.SetCheckType(TimeCheckType.AllOnline);
        i = 0;
        // The unmodified sign-in page goes first, making 61 requests. The different seed number
        // gives a sequence separate from the parser loop's.
        foreach (var body in new[] { LoginPage }.Concat(Mutations(3_002, seeds, ThroughTheWire)))
        {
            server.Body = body;
            // Null means the callback has not run yet, which a plain bool could not tell from a
            // refusal.
            bool? result = null;
            module.RequestTimeNow(r => result = r);
            Assert.True(TimeServerLoopback.Pump(m_Host, () => result != null), $"case {i}: the request never completed");
            // The parser tested above serves as the reference for the module's answer. Since one
            // module handles the whole loop, a refused body that follows a good one must also
            // clear the earlier time.
            var good = TimeServerModule.TryReadUnixTime(body, out var sent);
            Assert.Equal(good, result);
            // A good body sets the clock; a refused one leaves the local clock in charge.
            Assert.True(good == module.IsHaveTimeNow(), $"case {i}: body {Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(body))} good={good} have={module.IsHaveTimeNow()} result={result}");
            if (good) Assert.Equal(sent, module.GetTimeNow());
            i++;
        }
        // An exception that was logged instead of thrown would get past the loop unnoticed.
        Assert.DoesNotContain(m_Log.Entries, e => e.Type == LogType.Exception);
        Assert.Contains("error to long", m_Log.Messages); // the sign-in page was refused as a time
    }

    [Fact]
    public void A_hostile_geolocation_answer_gives_a_region_or_no_info_and_never_escapes_the_lookup()
    {
        // The second seed uses single quotes, which Json.NET accepts. The third yields an object
        // whose country code is null, the case Normalize has to mend.
        string[] seeds = { Geo, "{'countryCode':'NO','countryName':'Norway'}", "{\"countryCode\":null}", LoginPage };
        var json = new JsonDotNetModule();
        // No request is made through this instance; it supplies the region keys that the loopback
        // answers are checked against.
        var lookup = new UserLocationIP(m_Runner, json, "http://127.0.0.1:9/");
        var regions = lookup.RegionKeys.ToHashSet();
        var i = 0;
        foreach (var body in Mutations(4_001, seeds, Cases))
        {
            // The lookup's own steps after the transfer: read the answer (its errors are caught there), mend nulls, find the region.
            UserLocationIP.CountryInfoIP? info = null;
            try { info = json.FromJson<UserLocationIP.CountryInfoIP>(body); }
            catch (Newtonsoft.Json.JsonException) { }
            catch (Exception e) when (e is ArgumentException or InvalidCastException or FormatException or OverflowException) { }
            try
            {
                // The object itself can be null, after a caught error or when the body is the JSON
                // literal null.
                info?.Normalize();
                if (info != null) Assert.NotNull(info.countryCode);
            }
            catch (Exception e) { throw Escaped(i, "geolocation", body, e); }
            i++;
        }

        using var server = new TimeServerLoopback(200, LoginPage);
        lookup = new UserLocationIP(m_Runner, json, server.Url("/json/"));
        i = 0;
        foreach (var body in new[] { LoginPage }.Concat(Mutations(4_002, seeds, ThroughTheWire)))
        {
            server.Body = body;
            bool? result = null;
            lookup.RequestInfo(r => result = r);
            Assert.True(TimeServerLoopback.Pump(m_Host, () => result != null), $"case {i}: the lookup never completed");
            // The callback's value only signals completion here; what counts is that the region is
            // empty or a known key.
            var region = lookup.GetRegion();
            Assert.True(region.Length == 0 || regions.Contains(region), $"case {i}: region '{region}'");
            // Called just to show that it does not throw for this region, so the answer is
            // discarded.
            _ = lookup.IsRegionGDPR();
            i++;
        }
        Assert.DoesNotContain(m_Log.Entries, e => e.Type == LogType.Exception);
    }

    [Fact]
    public void A_hostile_sheet_applies_whole_or_is_refused_with_the_design_untouched()
    {
        const string sheet = "asset,field,value,note\n"
            + "activeDesign,allyAttack.basePrice,321,cheaper start\n"
            + "activeDesign,enemyHitPoint.baseValue,300,\n"
            + "design2,goldLoseRatio,0.5,\"a note, with a comma\"\n"
            + "designTweenScale,coinMove,1.5,\n";
        string[] seeds = { sheet, sheet.Replace("\n", "\r\n"), LoginPage };
        var config = DesignDataLoader.LoadShipped();
        var i = 0;
        int applied = 0, refused = 0, pages = 0;
        foreach (var text in Mutations(6_001, seeds, Cases))
        {
            // The whole design as text, so a change to any serialized field shows up after a
            // refusal.
            var before = Newtonsoft.Json.JsonConvert.SerializeObject(config);
            // The inner handler accepts a refusal from Apply alone. The outer one reports other
            // exceptions, including those from ParseCSV, but lets failed assertions through with
            // their own message.
            try
            {
                // Every third text starts as the sign-in page, 3,333 in total. One damaged enough
                // to pass this check goes on to the CSV parser. The continue skips the increment
                // at the end of the loop, hence the one here.
                if (GoogleSheetToCSV.LooksLikeWebPage(text)) { pages++; i++; continue; }
                var rows = GoogleSheetToCSV.ParseCSV(text, false);
                try
                {
                    BalancingSheet.Apply(rows, config, config.design1);
                    applied++;
                    // Apply has changed the design. A refused case needs no reload, because it was
                    // just shown to be unchanged.
                    config = DesignDataLoader.LoadShipped(); // next case from the shipped values again
                }
                catch (BalancingSheetException e)
                {
                    refused++;
                    Assert.False(string.IsNullOrWhiteSpace(e.Message));
                    Assert.Equal(before, Newtonsoft.Json.JsonConvert.SerializeObject(config)); // all or nothing
                }
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException) { throw Escaped(i, "sheet", text, e); }
            i++;
        }
        Assert.Equal(Cases, applied + refused + pages);
        Assert.True(refused > Cases / 4, $"only {refused} refusals: the mutations are too weak");

        // Through the real download: the sign-in page answered with status 200 is an error, not data.
        using var server = new SheetServer(200, LoginPage);
        var csv = new GameObject("Sheet").AddComponent<GoogleSheetToCSV>();
        string? error = null;
        List<List<string>>? got = null;
        // The coroutine advances as the host is pumped, and either callback ends the wait.
        // Checking that no rows arrived rules out data being delivered along with the error.
        csv.StartCoroutine(csv.DownloadCsvCoroutine(server.Origin + "/sheet.csv", false, r => got = r, e => error = e));
        Assert.True(SheetServer.Pump(m_Host, () => error != null || got != null, 10));
        Assert.Null(got);
        Assert.Contains("web page", error);
    }
}
