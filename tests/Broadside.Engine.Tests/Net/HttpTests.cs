/*
 * Exercises Http.Get against LoopbackServer instances on this machine, with a HeadlessHost
 * supplying the frames in which requests complete. A test starts a request, steps the host until
 * isDone turns true and only then reads the result, text and error. Where real time has to pass,
 * Pump does the stepping, because the transfer runs in the background while its outcome is
 * delivered by a frame. Route holds the answers shared by the tests, and Fetcher covers the same
 * path from inside a coroutine.
 */
using System.Collections;
using System.Diagnostics;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class HttpTests
{
    /// <summary>
    /// The tuple is status, body and delay in milliseconds. The 3000 of /slow outlasts both the 0.3
    /// s timeout and the 2.5 s wait of the timeout test, so a late answer cannot pass for a
    /// timeout. The tick takes three bytes in UTF-8, so comparing the body also checks the
    /// decoding.
    /// </summary>
    private static (int, string, int) Route(string path) => path switch
    {
        "/ok" => (200, "hello ✓", 0),
        "/fail" => (500, "boom", 0),
        "/missing" => (404, "", 0),
        "/slow" => (200, "late", 3000),
        _ => (400, "?", 0),
    };

    /// <summary>Runs frames in real time until the condition holds or the wall-clock limit passes.</summary>
    private static bool Pump(HeadlessHost host, Func<bool> condition, double seconds = 5)
    {
        // The condition is tested before the first step, so one that already holds costs no frame.
        // The limit is looked at only between frames and cannot cut short a Step that blocks. The
        // short sleep leaves time for the background transfer.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    [Theory]
    [InlineData("/ok", HttpResult.Success, 200, "hello ✓", null)]
    [InlineData("/fail", HttpResult.ProtocolError, 500, "boom", "HTTP/1.1 500 Internal Server Error")]
    [InlineData("/missing", HttpResult.ProtocolError, 404, "", "HTTP/1.1 404 Not Found")]
    public void Reports_status_body_and_error(string path, HttpResult result, int code, string body, string? error)
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackServer(Route);
        var request = Http.Get(server.Url(path));
        // No frame has run yet, so even a very fast answer must not show here.
        Assert.False(request.isDone);

        Assert.True(Pump(host, () => request.isDone));
        Assert.Equal(result, request.result);
        Assert.Equal(code, request.responseCode);
        Assert.Equal(body, request.text);
        Assert.Equal(error, request.error);
        Assert.Equal(result == HttpResult.ProtocolError, request.isHttpError);
        // A 404 or 500 is still an answer from the server, so it counts as an HTTP error and not
        // as a network error.
        Assert.False(request.isNetworkError);
    }

    [Fact]
    public void Completes_on_the_main_thread_during_a_frame()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackServer(Route);
        // The callback stores the id of the thread it runs on. Equality with this one shows that
        // it ran inside Step and not on a transfer thread.
        var mainThread = Environment.CurrentManagedThreadId;
        int? calledOn = null;
        var request = Http.Get(server.Url("/ok"), r => calledOn = Environment.CurrentManagedThreadId);

        // The transfer may finish in the background, but nothing changes until a frame drains the queue.
        SpinWait.SpinUntil(() => Http.InFlight == 0, 5000);
        Assert.False(request.isDone);
        Assert.Null(calledOn);
        host.Step();
        Assert.True(request.isDone);
        Assert.Equal(mainThread, calledOn);

        // A completion added afterwards runs at once.
        var late = false;
        request.completed += _ => late = true;
        Assert.True(late);
    }

    [Fact]
    public void A_request_that_does_not_answer_in_time_ends_as_a_timeout()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackServer(Route);
        var request = Http.Get(server.Url("/slow"), timeoutSeconds: 0.3);

        Assert.True(Pump(host, () => request.isDone, 2.5));
        Assert.Equal(HttpResult.Timeout, request.result);
        Assert.Equal("Request timed out after 0.3 s", request.error);
        Assert.True(request.isNetworkError);
        // With no timeout argument a request gets ten seconds. Only the property is read, so this
        // request is never pumped.
        Assert.Equal(TimeSpan.FromSeconds(10), Http.Get(server.Url("/ok")).timeout);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        using var host = new HeadlessHost();
        // FreePort has closed its probe by the time it returns, so the connection finds no
        // listener. Without an answer there is no status, hence the code 0 below.
        var request = Http.Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/ok");

        Assert.True(Pump(host, () => request.isDone));
        Assert.Equal(HttpResult.ConnectionError, request.result);
        Assert.Equal(0, request.responseCode);
        Assert.False(string.IsNullOrEmpty(request.error));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    public void Only_http_addresses_are_requested(string url)
    {
        using var host = new HeadlessHost();
        var request = Http.Get(url);
        // A rejected address also reports through a frame: one step is enough, with no transfer to
        // wait for. Its data must be empty and not null, as Assert.Empty fails on null.
        host.Step();
        Assert.True(request.isDone);
        Assert.Equal(HttpResult.ConnectionError, request.result);
        Assert.StartsWith("Invalid address", request.error);
        Assert.Empty(request.data);
    }

    [Fact]
    public void Abort_ends_the_request_as_aborted()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackServer(Route);
        var request = Http.Get(server.Url("/slow"));
        // The abort comes while the /slow answer is still seconds away, so the request cannot have
        // succeeded first. The outcome is still awaited through frames.
        request.Abort();
        Assert.True(Pump(host, () => request.isDone));
        Assert.Equal(HttpResult.Aborted, request.result);
    }

    [Fact]
    public void A_request_of_an_earlier_host_never_completes_in_a_new_one()
    {
        HttpRequest request;
        var called = false;
        using var server = new LoopbackServer(Route);
        // The using statement disposes the first host as soon as the request has started, so the
        // request outlives it. Waiting for InFlight to reach zero and then stepping three frames
        // gives a stray completion its chance to appear in the new host.
        using (new HeadlessHost()) request = Http.Get(server.Url("/slow"), _ => called = true);
        using var host = new HeadlessHost();
        SpinWait.SpinUntil(() => Http.InFlight == 0, 5000);
        host.StepFrames(3);
        Assert.False(request.isDone);
        Assert.False(called);
    }

    private sealed class Fetcher : Behaviour
    {
        public string? Body;
        public int FramesWaited;

        public IEnumerator Fetch(string url)
        {
            var request = Http.Get(url);
            var start = Time.frameCount;
            // Yielding the request suspends the routine until it is done, so the lines below can
            // read the text directly.
            yield return request;
            FramesWaited = Time.frameCount - start;
            Body = request.text;
        }
    }

    [Fact]
    public void A_routine_can_wait_for_a_request()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackServer(Route);
        var fetcher = new GameObject("fetcher").AddComponent<Fetcher>();
        fetcher.StartCoroutine(fetcher.Fetch(server.Url("/ok")));

        // StartCoroutine has returned with the routine waiting at its yield, so nothing is stored
        // yet.
        Assert.Null(fetcher.Body);
        Assert.True(Pump(host, () => fetcher.Body != null));
        Assert.Equal("hello ✓", fetcher.Body);
        Assert.True(fetcher.FramesWaited >= 1);
    }

    [Fact]
    public void A_redirect_is_followed_within_its_origin_and_refused_to_another()
    {
        using var host = new HeadlessHost();
        using var elsewhere = new LoopbackServer(200, "from elsewhere");
        LoopbackServer? self = null;
        using var server = new LoopbackServer(path => path switch
        {
            "/moved" => (302, "/ok", 0),
            "/moved-far" => (301, self!.Origin + "/ok", 0),
            "/away" => (302, elsewhere.Url("/data"), 0),
            "/loop" => (302, "/loop", 0),
            _ => Route(path),
        });
        // The /moved-far route needs the server's own origin, which is known only after
        // construction. The lambda reads self when a request arrives, so it must be set before the
        // first one is sent.
        self = server;

        foreach (var (path, result, text, error) in new[]
        {
            ("/moved", HttpResult.Success, "hello ✓", null),
            ("/moved-far", HttpResult.Success, "hello ✓", null),
            ("/away", HttpResult.ConnectionError, "", "Redirect to another origin refused: " + elsewhere.Origin),
            ("/loop", HttpResult.ConnectionError, "", $"More than {Http.MaxRedirects} redirects"),
        })
        {
            var request = Http.Get(server.Url(path));
            Assert.True(Pump(host, () => request.isDone), path);
            Assert.Equal((result, text, error), (request.result, request.text, request.error));
        }
        Assert.Equal(0, elsewhere.Hits); // never asked
    }

    [Fact]
    public void A_body_over_the_request_s_cap_ends_it_as_an_error()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackServer(200, new string('x', 5000));
        // The body is 5000 bytes, as x takes one byte in UTF-8. A cap of 4999 is one short and
        // fails, while 5000 passes, so the cap is inclusive. The message gives 4999 bytes as 4 KB,
        // cut down to whole kilobytes.
        var small = Http.Get(server.Url("/"), maxBytes: 4999);
        var enough = Http.Get(server.Url("/"), maxBytes: 5000);
        Assert.True(Pump(host, () => small.isDone && enough.isDone));
        Assert.Equal((HttpResult.ConnectionError, "The answer is larger than the 4 KB allowed"), (small.result, small.error));
        Assert.Equal(5000, enough.data.Length);
    }
}
