using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Broadside.Engine;

namespace Broadside.Tests;

/// <summary>
/// A small HTTP server on 127.0.0.1 for tests. It answers each GET either by path, through the routes
/// given, or with the current <see cref="Status"/>, <see cref="Body"/> and <see cref="DelayMs"/>, and it
/// counts and keeps the requests it got. A 3xx status sends the body as the redirect's location. Only
/// loopback traffic, and it stops with the test.
/// </summary>
internal class LoopbackServer : IDisposable
{
    private readonly HttpListener m_Listener = new();
    private readonly CancellationTokenSource m_Stop = new();
    private readonly Func<string, (int status, string body, int delayMs)>? m_Routes;
    private readonly List<string> m_Requests = new();
    private volatile int m_Status;
    private volatile string m_Body;
    private volatile int m_DelayMs;
    private int m_Hits;

    /// <summary>Answers every request with the same status, body and delay (all can be changed later).</summary>
    public LoopbackServer(int status = 200, string body = "", int delayMs = 0)
    {
        m_Status = status;
        m_Body = body;
        m_DelayMs = delayMs;
        Port = FreePort();
        m_Listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        m_Listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>Answers by the request's path.</summary>
    public LoopbackServer(Func<string, (int status, string body, int delayMs)> routes) : this()
    {
        m_Routes = routes;
    }

    public int Port { get; }

    public int Status { get => m_Status; set => m_Status = value; }
    public string Body { get => m_Body; set => m_Body = value; }
    public int DelayMs { get => m_DelayMs; set => m_DelayMs = value; }

    public string Origin => $"http://127.0.0.1:{Port}";

    public string Url(string path) => Origin + path;

    /// <summary>Requests received so far.</summary>
    public int Hits => Volatile.Read(ref m_Hits);

    /// <summary>The path and query of every request answered so far.</summary>
    public string[] Requests
    {
        get { lock (m_Requests) return m_Requests.ToArray(); }
    }

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Runs frames of the host until the condition holds, sleeping a little between frames so that
    /// background transfers can finish; false when <paramref name="realSeconds"/> of wall-clock time pass first.
    /// </summary>
    public static bool Pump(HeadlessHost host, Func<bool> condition, double realSeconds = 5)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    private async Task Serve()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await m_Listener.GetContextAsync(); }
            catch (Exception) { return; }
            Interlocked.Increment(ref m_Hits);
            _ = Task.Run(async () =>
            {
                try
                {
                    lock (m_Requests) m_Requests.Add(context.Request.Url!.PathAndQuery);
                    var (status, body, delay) = m_Routes?.Invoke(context.Request.Url!.AbsolutePath) ?? (m_Status, m_Body, m_DelayMs);
                    if (delay > 0) await Task.Delay(delay, m_Stop.Token);
                    // A redirect's body is where it points.
                    if (status is >= 300 and < 400) { context.Response.RedirectLocation = body; body = ""; }
                    var bytes = Encoding.UTF8.GetBytes(body);
                    context.Response.StatusCode = status;
                    context.Response.ContentLength64 = bytes.Length;
                    await context.Response.OutputStream.WriteAsync(bytes);
                    context.Response.Close();
                }
                catch (Exception) { try { context.Response.Abort(); } catch (Exception) { } }
            });
        }
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        try { m_Listener.Stop(); m_Listener.Close(); } catch (Exception) { }
    }
}
