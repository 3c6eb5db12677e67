/*
 * Drives TimeServerModule against a loopback HTTP server, inside a headless host whose frames have
 * to be stepped before a request can finish. Module binds a new module to the server's address and
 * a check type; Request starts a call and pumps frames until the callback reports. The tests then
 * compare the reported success, the held answer (IsHaveTimeNow and GetTimeNow) and the captured
 * log. Beyond the answers themselves they cover overlapping requests, timeouts, an unreachable
 * address and the automatic refresh.
 */
using Broadside.Engine;

namespace Broadside.Tests.Game;

public class TimeServerTests : IDisposable
{
    // 2020-05-13 00:00:00 UTC.
    private const long MAY_13_2020 = 1589328000;

    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// constructor creates the GameObject. Dispose goes the other way, log first and host last.
    /// xUnit makes a new instance for each test case, so none of this is shared.
    /// </summary>
    private readonly HeadlessHost m_Host = new();
    private readonly LogCapture m_Log = new();
    private readonly Runner m_Runner;

    public TimeServerTests() => m_Runner = new GameObject("Services").AddComponent<Runner>();

    public void Dispose()
    {
        m_Log.Dispose();
        m_Host.Dispose();
    }

    /// <summary>
    /// Adds no behaviour of its own; it only gives the module a live component as its first
    /// constructor argument.
    /// </summary>
    private sealed class Runner : Behaviour
    {
    }

    private TimeServerModule Module(TimeServerLoopback server, TimeCheckType type)
    {
        var module = new TimeServerModule(m_Runner, new JsonDotNetModule(), server.Url());
        module.SetCheckType(type);
        return module;
    }

    /// <summary>Starts one request and waits for its completion; returns what the completion received.</summary>
    private bool? Request(TimeServerModule module)
    {
        // Null means "not called back yet", so a reported failure (false) ends the wait just as a
        // success does.
        bool? result = null;
        module.RequestTimeNow(r => result = r);
        Assert.True(TimeServerLoopback.Pump(m_Host, () => result != null), "the request never completed");
        return result;
    }

    /// <summary>
    /// Surrounding whitespace and a leading plus are accepted, and -86400 is one day before the
    /// epoch. A fraction or JSON is refused. 99999999999999 fits a long, but DateTime ends at
    /// second 253402300799. The status counts before the body: a valid number sent with 500 is
    /// still a failure.
    /// </summary>
    public static IEnumerable<object?[]> Bodies() => new[]
    {
        // status, body, parsed as (UTC) or null when the answer is a failure, the failure's log text
        new object?[] { 200, MAY_13_2020.ToString(), new DateTime(2020, 5, 13, 0, 0, 0, DateTimeKind.Utc), null },
        new object?[] { 200, " +" + MAY_13_2020 + "\r\n", new DateTime(2020, 5, 13, 0, 0, 0, DateTimeKind.Utc), null },
        new object?[] { 200, "-86400", new DateTime(1969, 12, 31, 0, 0, 0, DateTimeKind.Utc), null },
        new object?[] { 200, "abc", null, "error to long" },
        new object?[] { 200, "", null, "error to long" },
        new object?[] { 200, "1589328000.5", null, "error to long" },
        new object?[] { 200, "{\"unixtime\":1589328000}", null, "error to long" },
        // A whole number, but beyond the calendar.
        new object?[] { 200, "99999999999999", null, "error to long" },
        new object?[] { 500, MAY_13_2020.ToString(), null, "Error get time server: HTTP/1.1 500 Internal Server Error" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Server_answers_are_read_or_end_as_failures(int status, string body, DateTime? expected, string? failure)
    {
        using var server = new TimeServerLoopback(status, body);
        foreach (var type in new[] { TimeCheckType.AllOnline, TimeCheckType.Mix })
        {
            // Without this, messages from the first check type could satisfy the assertions made
            // for the second.
            m_Log.Clear();
            var module = Module(server, type);
            // Taken before the request, so that the time the request takes falls inside the range
            // checked for the device clock.
            var before = DateTime.UtcNow;
            var result = Request(module);

            // Only AllOnline passes the real outcome on; Mix always reports success.
            Assert.Equal(type == TimeCheckType.Mix || expected != null, result);
            // Under Mix a failed request reports true although no server time is held, so only
            // IsHaveTimeNow tells the two apart.
            Assert.Equal(expected != null, module.IsHaveTimeNow());
            // Comparing two booleans checks both directions: a 200 body is logged even when it
            // cannot be read, and the body of any other status is not.
            Assert.True(m_Log.Contains("TimeServer: " + body) == (status == 200));
            Assert.Contains(m_Log.Messages, m => m.StartsWith("time run:", StringComparison.Ordinal));
            if (expected is { } utc)
            {
                Assert.Equal(utc, module.GetTimeNow());
                Assert.Equal(DateTimeKind.Utc, module.GetTimeNow().Kind);
                Assert.Equal(utc.ToLocalTime(), module.GetTimeNowToLocal());
                Assert.Equal(DateTimeKind.Local, module.GetTimeNowToLocal().Kind);
                Assert.True(m_Log.Contains("Time Server now:" + module.GetTimeNow()));
                Assert.True(m_Log.Contains("Time Server to Local now:" + module.GetTimeNowToLocal()));
                Assert.Empty(m_Log.Errors);
            }
            else
            {
                Assert.True(m_Log.Contains(LogType.Error, failure!));
                // Without an answer the device clock stands in.
                Assert.InRange(module.GetTimeNow(), before.AddSeconds(-1), DateTime.UtcNow.AddSeconds(1));
#pragma warning disable RS0030 // the fallback is checked against the machine clock itself
                Assert.InRange(module.GetTimeNowToLocal(), before.ToLocalTime().AddSeconds(-1), DateTime.Now.AddSeconds(1));
#pragma warning restore RS0030
            }
        }
    }

    /// <summary>
    /// The server is set to fail, so a request that slipped through would show in Hits; the five
    /// frames give it time to do so. Success here does not mean that a server time is held.
    /// </summary>
    [Fact]
    public void All_offline_never_asks_the_server_and_always_reports_success()
    {
        using var server = new TimeServerLoopback(500, "boom");
        var module = Module(server, TimeCheckType.AllOffline);
        var results = new List<bool>();
        module.RequestTimeNow(results.Add);
        Assert.Equal(new[] { true }, results); // at once, no frame needed
        m_Host.StepFrames(5);
        Assert.Equal(0, server.Hits);
        Assert.False(module.IsHaveTimeNow());
    }

    [Fact]
    public void A_request_in_flight_drops_the_held_answer_and_refuses_a_second_request()
    {
        using var server = new TimeServerLoopback(200, MAY_13_2020.ToString());
        var module = Module(server, TimeCheckType.AllOnline);
        Assert.True(Request(module));
        Assert.True(module.IsHaveTimeNow());

        // The delay keeps the next request in flight long enough to look at the state in between.
        // The new body is one day (86400 s) later, so the final date tells which answer is held.
        server.DelayMs = 300;
        server.Body = (MAY_13_2020 + 86400).ToString();
        bool? first = null;
        var secondCalls = 0;
        module.RequestTimeNow(r => first = r);
        Assert.False(module.IsHaveTimeNow()); // dropped until the new answer arrives
        Assert.True(module.IsRequesting);
        // A refused request gets no callback at all, neither true nor false. The server therefore
        // sees two hits in total: the completed request above and the one in flight.
        module.RequestTimeNow(_ => secondCalls++);

        Assert.True(TimeServerLoopback.Pump(m_Host, () => first != null));
        m_Host.StepFrames(3);
        Assert.True(first);
        Assert.Equal(0, secondCalls);
        Assert.Equal(2, server.Hits);
        Assert.Equal(new DateTime(2020, 5, 14, 0, 0, 0, DateTimeKind.Utc), module.GetTimeNow());
    }

    [Fact]
    public void A_server_that_never_answers_times_out_as_a_failure_and_does_not_block_later_requests()
    {
        // The server holds its answer for 10 s while the module gives up after 0.3 s, so the
        // timeout decides the outcome.
        using var server = new TimeServerLoopback(200, MAY_13_2020.ToString(), delayMs: 10_000);
        var module = Module(server, TimeCheckType.AllOnline);
        module.requestTimeoutSeconds = 0.3;

        Assert.False(Request(module));
        Assert.Contains(m_Log.Errors, e => e.Message.StartsWith("Error get time server: Request timed out", StringComparison.Ordinal));
        Assert.False(module.IsRequesting);

        // Success after this shows that the timed-out request no longer counts as running.
        server.DelayMs = 0;
        Assert.True(Request(module));
        Assert.True(module.IsHaveTimeNow());
    }

    [Fact]
    public void An_unreachable_server_is_a_failure()
    {
        // With nobody listening there is no HTTP status, and the rest of the message depends on
        // the platform, so only its prefix is checked.
        var module = new TimeServerModule(m_Runner, new JsonDotNetModule(), $"http://127.0.0.1:{TimeServerLoopback.FreePort()}/t");
        module.SetCheckType(TimeCheckType.AllOnline);
        bool? result = null;
        module.RequestTimeNow(r => result = r);
        Assert.True(TimeServerLoopback.Pump(m_Host, () => result != null));
        Assert.False(result);
        Assert.Contains(m_Log.Errors, e => e.Message.StartsWith("Error get time server: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Automatic_refresh_starts_one_frame_later_and_repeats_after_the_period_of_real_time()
    {
        using var server = new TimeServerLoopback();
        var module = Module(server, TimeCheckType.AllOffline);
        var frames = new List<int>();
        // In AllOffline a refresh completes at once, so the frame recorded here is the frame in
        // which it fired.
        module.RequestTimeAuto(1f, _ => frames.Add(Time.frameCount));
        var start = Time.frameCount;
        Assert.Empty(frames);

        // The game clock stopped: the period is real time, so the refresh goes on.
        Time.timeScale = 0;
        // 3.05 s at 0.1 s a frame makes 31 frames. With a period of 1 s the refreshes fall on
        // frames 1, 11, 21 and 31 after the start: four calls, ten frames apart.
        m_Host.RunFor(3.05, 0.1f);
        Assert.Equal(4, frames.Count);
        Assert.Equal(start + 1, frames[0]);
        Assert.Equal(new[] { 10, 10, 10 }, frames.Zip(frames.Skip(1), (a, b) => b - a));
        Assert.Equal(0, server.Hits);
    }

    [Fact]
    public void Automatic_refresh_against_the_server_waits_for_a_running_request()
    {
        using var server = new TimeServerLoopback(200, MAY_13_2020.ToString(), delayMs: 200);
        var module = Module(server, TimeCheckType.AllOnline);
        var results = new List<bool>();
        module.RequestTimeAuto(0.05f, results.Add);

        // Far more frames (and periods) pass than answers can come back: one request at a time.
        Assert.True(TimeServerLoopback.Pump(m_Host, () => results.Count >= 2));
        Assert.All(results, Assert.True);
        // Two results need two hits. A third request may or may not have begun by the time the
        // pump stops, and if it has, it has already dropped the held answer; hence the either-or
        // below.
        Assert.InRange(server.Hits, 2, 3);
        Assert.True(module.IsHaveTimeNow() || module.IsRequesting);
    }

    [Fact]
    public void Setters_and_the_shipped_address()
    {
        // Without an address argument the module takes the one from the settings. It starts in
        // AllOffline, so requests stay off the network until the check type is changed.
        var module = new TimeServerModule(m_Runner, new JsonDotNetModule());
        Assert.Equal(GameSettings.Current.services.timeServerUrl, module.ServerURL);
        Assert.EndsWith("/helper/get_time_utc", module.ServerURL);
        Assert.Equal(TimeCheckType.AllOffline, module.CheckType);

        module.SetServerURL("http://127.0.0.1:1/x");
        Assert.Equal("http://127.0.0.1:1/x", module.ServerURL);
        Assert.True(m_Log.Contains("Set server url: http://127.0.0.1:1/x"));
    }
}
