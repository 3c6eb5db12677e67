using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Broadside.Engine;

namespace Broadside.Tests.Game;

/// <summary>An HTTP server on 127.0.0.1 that serves one answer to every request and keeps the addresses asked for.</summary>
internal sealed class SheetServer : IDisposable
{
    private readonly HttpListener m_Listener = new();
    private readonly CancellationTokenSource m_Stop = new();
    private readonly List<string> m_Requests = new();

    public SheetServer(int status, string body, int delayMs = 0)
    {
        Status = status;
        Body = body;
        DelayMs = delayMs;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        m_Listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        m_Listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public int Status { get; set; }
    public string Body { get; set; }
    public int DelayMs { get; set; }
    public string Origin => $"http://127.0.0.1:{Port}";

    public string[] Requests
    {
        get { lock (m_Requests) return m_Requests.ToArray(); }
    }

    private async Task Serve()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await m_Listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                try
                {
                    lock (m_Requests) m_Requests.Add(context.Request.Url!.PathAndQuery);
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

    /// <summary>Runs frames in real time until the condition holds or the wall-clock limit passes.</summary>
    public static bool Pump(HeadlessHost host, Func<bool> condition, double seconds = 5)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        try { m_Listener.Stop(); m_Listener.Close(); } catch (Exception) { }
    }
}
