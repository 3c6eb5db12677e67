using System.Text;

namespace Broadside.Engine;

/// <summary>
/// One HTTP GET started by <see cref="Http.Get(string, double, int)"/>. The transfer runs in the
/// background; the result is filled in on the main thread (through the dispatcher), after which
/// <see cref="isDone"/> is true and <see cref="completed"/> runs. A routine can yield the request to
/// wait for it.
/// </summary>
public sealed class HttpRequest : IYieldInstruction
{
    private readonly CancellationTokenSource m_Cancel;
    private Action<HttpRequest>? m_Completed;
    private volatile bool m_AbortRequested;

    internal HttpRequest(string url, TimeSpan timeout, CancellationTokenSource cancel)
    {
        this.url = url;
        this.timeout = timeout;
        m_Cancel = cancel;
    }

    public string url { get; }
    public TimeSpan timeout { get; }

    public bool isDone { get; private set; }
    public HttpResult result { get; private set; } = HttpResult.InProgress;

    /// <summary>The HTTP status code, 0 when no answer arrived.</summary>
    public int responseCode { get; private set; }

    /// <summary>What went wrong, null on success.</summary>
    public string? error { get; private set; }

    /// <summary>The body as received (also for error statuses); empty when there was none.</summary>
    public byte[] data { get; private set; } = Array.Empty<byte>();

    /// <summary>The body decoded as UTF-8.</summary>
    public string text => data.Length == 0 ? "" : Encoding.UTF8.GetString(data);

    public bool isSuccess => result == HttpResult.Success;
    public bool isNetworkError => result is HttpResult.ConnectionError or HttpResult.Timeout or HttpResult.Aborted;
    public bool isHttpError => result == HttpResult.ProtocolError;

    bool IYieldInstruction.keepWaiting => !isDone;

    /// <summary>Runs on the main thread when the request ends; at once if it already has.</summary>
    public event Action<HttpRequest> completed
    {
        add
        {
            if (isDone) { value(this); return; }
            m_Completed += value;
        }
        remove => m_Completed -= value;
    }

    /// <summary>Cancels the transfer; the request then ends as <see cref="HttpResult.Aborted"/>.</summary>
    public void Abort()
    {
        m_AbortRequested = true;
        try { m_Cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    internal bool abortRequested => m_AbortRequested;

    /// <summary>Called on the main thread with the outcome of the transfer.</summary>
    internal void Finish(HttpResult outcome, int code, string? message, byte[]? body)
    {
        if (isDone) return;
        result = outcome;
        responseCode = code;
        error = message;
        data = body ?? Array.Empty<byte>();
        isDone = true;
        m_Cancel.Dispose();
        var callbacks = m_Completed;
        m_Completed = null;
        callbacks?.Invoke(this);
    }

    public override string ToString() => $"GET {url}: {(isDone ? result.ToString() : "in progress")}";
}
