/*
 * Serves HTTP on a free loopback port, taking its answers from a function of the request path. The
 * constructor starts the listener before Serve goes to the background, so a client can connect as
 * soon as it returns. Serve handles requests on separate tasks, so a delayed answer holds up no
 * other and the function may run on several threads at once. Dispose cancels pending delays and
 * stops the listener, which makes the waiting accept throw and ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Broadside.Tests.Engine;

/// <summary>A tiny HTTP server on 127.0.0.1 that answers by path; for tests only.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener m_Listener = new();
    private readonly CancellationTokenSource m_Stop = new();
    private readonly Func<string, (int status, string body, int delayMs)> m_Routes;

    public LoopbackServer(Func<string, (int status, string body, int delayMs)> routes)
    {
        m_Routes = routes;
        Port = FreePort();
        m_Listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        m_Listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose a port, and the number has to be read before the probe
        // stops.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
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
                    var (status, body, delay) = m_Routes(context.Request.Url!.AbsolutePath);
                    if (delay > 0) await Task.Delay(delay, m_Stop.Token);
                    // The length header counts bytes, not characters: "hello ✓" is 7 characters
                    // but 9 bytes.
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
