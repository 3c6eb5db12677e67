using System.Net;

namespace Broadside.Engine;

/// <summary>
/// HTTP GET on one shared client. Requests complete on the main thread, in the frame after the
/// transfer ends. A new host cancels whatever is still running and drops its results, so a request of
/// an old run never calls into a new one. The client is made with the first request: a run that never
/// connects does not load the networking and TLS libraries at all.
/// </summary>
public static class Http
{
    public const double DefaultTimeoutSeconds = 10;

    /// <summary>Bodies beyond this size end the request as an error instead of filling memory.</summary>
    public const int MaxBodyBytes = 16 * 1024 * 1024;

    private static CancellationTokenSource s_RunCancel = new();
    private static int s_Generation;
    private static int s_InFlight;


    /// <summary>Transfers started and not yet handed to the main thread.</summary>
    public static int InFlight => Volatile.Read(ref s_InFlight);

    // Its own class, so the client (and the libraries behind it) is made when a transfer first needs it.
    private static class Shared
    {
        internal static readonly HttpClient Client = CreateClient();
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.All,
            // Redirects are followed by hand, and only within the origin asked (see Transfer).
            AllowAutoRedirect = false,
        };
        return new HttpClient(handler)
        {
            // Each request has its own time-out, measured over headers and body together.
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxBodyBytes,
            DefaultRequestVersion = HttpVersion.Version11,
        };
    }

    /// <summary>Redirects followed within one origin before a request gives up.</summary>
    public const int MaxRedirects = 5;

    /// <summary>
    /// Starts a GET of <paramref name="url"/> (http or https) that gives up after <paramref name="timeoutSeconds"/>,
    /// or as soon as its body passes <paramref name="maxBytes"/> (at most <see cref="MaxBodyBytes"/>).
    /// A redirect is followed only to the same origin (scheme, host and port); one elsewhere ends the
    /// request as an error.
    /// </summary>
    public static HttpRequest Get(string url, double timeoutSeconds = DefaultTimeoutSeconds, int maxBytes = MaxBodyBytes)
    {
        var timeout = double.IsFinite(timeoutSeconds) && timeoutSeconds > 0
            ? TimeSpan.FromSeconds(timeoutSeconds)
            : TimeSpan.FromSeconds(DefaultTimeoutSeconds);
        var cancel = CancellationTokenSource.CreateLinkedTokenSource(s_RunCancel.Token);
        var request = new HttpRequest(url ?? "", timeout, cancel);
        var generation = Volatile.Read(ref s_Generation);

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Deliver(request, generation, HttpResult.ConnectionError, 0, "Invalid address: only absolute http and https addresses can be requested", null);
            return request;
        }

        Interlocked.Increment(ref s_InFlight);
        var cap = Math.Clamp(maxBytes, 0, MaxBodyBytes);
        _ = Task.Run(() => Transfer(request, uri, cap, cancel, generation));
        return request;
    }

    /// <summary>Starts a GET and calls <paramref name="onDone"/> on the main thread when it ends.</summary>
    public static HttpRequest Get(string url, Action<HttpRequest> onDone, double timeoutSeconds = DefaultTimeoutSeconds)
    {
        var request = Get(url, timeoutSeconds);
        request.completed += onDone;
        return request;
    }

    private static async Task Transfer(HttpRequest request, Uri uri, int maxBytes, CancellationTokenSource cancel, int generation)
    {
        HttpResult outcome;
        var code = 0;
        string? message = null;
        byte[]? body = null;
        try
        {
            cancel.CancelAfter(request.timeout);
            var origin = uri;
            for (var redirects = 0; ; redirects++)
            {
                using var response = await Shared.Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
                code = (int)response.StatusCode;
                if (code is >= 300 and < 400 && response.Headers.Location is { } location)
                {
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (Uri.Compare(next, origin, UriComponents.SchemeAndServer, UriFormat.SafeUnescaped, StringComparison.OrdinalIgnoreCase) != 0)
                        throw new HttpRequestException("Redirect to another origin refused: " + LogText.Escape(next.GetLeftPart(UriPartial.Authority)));
                    if (redirects >= MaxRedirects) throw new HttpRequestException($"More than {MaxRedirects} redirects");
                    uri = next;
                    continue;
                }
                body = await ReadBody(response, maxBytes, cancel.Token).ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                {
                    outcome = HttpResult.Success;
                }
                else
                {
                    outcome = HttpResult.ProtocolError;
                    // The reason phrase is the server's own text: escaped, so it cannot forge log lines.
                    message = $"HTTP/{response.Version} {code} {LogText.Escape(response.ReasonPhrase)}".TrimEnd();
                }
                break;
            }
        }
        catch (OperationCanceledException)
        {
            var timedOut = !s_RunCancel.IsCancellationRequested && !request.abortRequested;
            outcome = timedOut ? HttpResult.Timeout : HttpResult.Aborted;
            message = timedOut ? $"Request timed out after {request.timeout.TotalSeconds:0.###} s" : "Request aborted";
        }
        catch (HttpRequestException e)
        {
            outcome = HttpResult.ConnectionError;
            message = e.Message;
        }
        catch (Exception e)
        {
            outcome = HttpResult.ConnectionError;
            message = e.GetType().Name + ": " + e.Message;
        }
        finally
        {
            Interlocked.Decrement(ref s_InFlight);
        }
        Deliver(request, generation, outcome, code, message, body);
    }

    /// <summary>The body, read as it comes; larger than <paramref name="maxBytes"/> ends the request as an error.</summary>
    private static async Task<byte[]> ReadBody(HttpResponseMessage response, int maxBytes, CancellationToken cancel)
    {
        var declared = response.Content.Headers.ContentLength;
        if (declared > maxBytes) throw new HttpRequestException(TooLarge(maxBytes));
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new MemoryStream(declared is > 0 ? (int)declared.Value : 4096);
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > maxBytes) throw new HttpRequestException(TooLarge(maxBytes));
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static string TooLarge(int maxBytes) => $"The answer is larger than the {SafeFile.Describe(maxBytes)} allowed";

    private static void Deliver(HttpRequest request, int generation, HttpResult outcome, int code, string? message, byte[]? body)
    {
        MainThreadDispatcher.Enqueue(() =>
        {
            if (generation != Volatile.Read(ref s_Generation)) return; // a request of an earlier run
            request.Finish(outcome, code, message, body);
        });
    }

    internal static void Reset()
    {
        Interlocked.Increment(ref s_Generation);
        var old = Interlocked.Exchange(ref s_RunCancel, new CancellationTokenSource());
        old.Cancel();
        old.Dispose();
    }
}
