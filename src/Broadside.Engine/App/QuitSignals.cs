using System.Runtime.InteropServices;

namespace Broadside.Engine;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP end the game the way closing its window does: the frame loop stops, the
/// quit notice runs (which saves), and the process exits with code 0. A frame loop that does not stop
/// within <see cref="GraceSeconds"/> (a hang), or a second signal, ends the process at once, after the
/// saves already under way have reached the disk.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    public const int GraceSeconds = 5;

    private readonly List<PosixSignalRegistration> m_Registrations = new();
    private int m_Received;

    private QuitSignals() { }

    /// <summary>The signal that asked the game to quit, if one did.</summary>
    public PosixSignal? Received { get; private set; }

    /// <summary>Starts listening for the three signals (where the platform has them).</summary>
    public static QuitSignals Install()
    {
        var signals = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { signals.m_Registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { }
        }
        return signals;
    }

    private void OnSignal(PosixSignalContext context)
    {
        // Handled here: the runtime must not end the process before the game has saved.
        context.Cancel = true;
        if (Interlocked.Increment(ref m_Received) > 1)
        {
            Leave("a second " + context.Signal);
            return;
        }
        Received = context.Signal;
        Log.Message(context.Signal + " received: saving and quitting");
        Application.Quit();
        var watchdog = new Thread(() =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(GraceSeconds));
            Leave($"the game did not stop within {GraceSeconds} s of {context.Signal}");
        })
        { IsBackground = true, Name = "quit watchdog" };
        watchdog.Start();
    }

    private static void Leave(string why)
    {
        Log.Warning(why + ": leaving with the progress saved so far");
        Prefs.Flush(2000);
        Environment.Exit(0);
    }

    public void Dispose()
    {
        foreach (var r in m_Registrations) r.Dispose();
        m_Registrations.Clear();
    }
}
