using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Broadside.Engine;

namespace Broadside.Tests.Game;

/// <summary>
/// A small HTTP server on 127.0.0.1 for the service tests: it answers every GET with the current
/// status and body (after an optional delay) and counts the requests.
/// </summary>
internal sealed class TimeServerLoopback : IDisposable
{
    private readonly HttpListener m_Listener = new();
    private readonly CancellationTokenSource m_Stop = new();
    private int m_Hits;

    public TimeServerLoopback(int status = 200, string body = "", int delayMs = 0)
    {
        Status = status;
        Body = body;
        DelayMs = delayMs;
        Port = FreePort();
        m_Listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        m_Listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public volatile int Status;
    public volatile string Body;
    public volatile int DelayMs;

    public int Hits => Volatile.Read(ref m_Hits);

    public string Url(string path = "/helper/get_time_utc") => $"http://127.0.0.1:{Port}{path}";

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
    /// background transfers can finish; gives up after <paramref name="realSeconds"/> of wall-clock time.
    /// </summary>
    public static bool Pump(HeadlessHost host, Func<bool> condition, double realSeconds = 5)
    {
        var clock = Stopwatch.StartNew();
        return host.RunUntil(() =>
        {
            if (condition()) return true;
            if (clock.Elapsed.TotalSeconds > realSeconds) return true;
            Thread.Sleep(1);
            return false;
        }, double.MaxValue / 4) && condition();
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
                    if (DelayMs > 0) await Task.Delay(DelayMs, m_Stop.Token);
                    var bytes = Encoding.UTF8.GetBytes(Body);
                    context.Response.StatusCode = Status;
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
