using System.Diagnostics;

namespace Broadside.Engine.Raylib;

/// <summary>
/// Holds a frame until its deadline: sleeps while more than the sleep's own lateness is left, then
/// spins the rest. How late a sleep comes back is measured on every sleep, not assumed: the margin
/// is the lateness seven in eight of the recent sleeps stayed within, so a coarse timer gets a wide
/// margin (and the frame is still on time) and a fine one spins less (and the processor rests). A
/// fine timer's odd late wake-up on a busy machine costs that one frame a little lateness, not every
/// frame a spin as long as the worst wake-up. Sleeps are asked in whole milliseconds, the operating
/// system's unit: a shorter one would come back at once.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The margin before anything was measured.</summary>
    public const double InitialMargin = 0.0015;

    /// <summary>Bounds of the margin: spinning longer than this is a waste, shorter than this is noise.</summary>
    public const double MinMargin = 0.00025, MaxMargin = 0.004;

    private readonly Func<double> m_Now;
    private readonly Action<double> m_Sleep;
    private readonly Action m_Spin;
    private readonly double[] m_Recent = new double[32];
    private readonly double[] m_Sorted = new double[32];
    private int m_Next;
    private int m_Count;

    /// <summary>A pacer on the real clock and the operating system's sleep.</summary>
    public FramePacer(Stopwatch clock)
        : this(() => clock.Elapsed.TotalSeconds, static s => Thread.Sleep((int)Math.Round(s * 1000)), static () => Thread.SpinWait(64))
    {
    }

    /// <summary>A pacer on a given clock (seconds), sleep (seconds asked, whole milliseconds) and spin: for tests.</summary>
    public FramePacer(Func<double> now, Action<double> sleep, Action spin)
    {
        m_Now = now;
        m_Sleep = sleep;
        m_Spin = spin;
    }

    /// <summary>Seconds left to spinning at the end of a wait: the measured sleep overshoot.</summary>
    public double Margin { get; private set; } = InitialMargin;

    /// <summary>Called with each sleep's overshoot (seconds later than asked; never negative).</summary>
    public Action<double>? Measured { get; set; }

    /// <summary>Returns at <paramref name="until"/> (clock seconds) or just after it, never before.</summary>
    public void WaitUntil(double until)
    {
        for (var left = until - m_Now(); left > 0; left = until - m_Now())
        {
            var milliseconds = Math.Floor((left - Margin) * 1000);
            if (milliseconds < 1)
            {
                m_Spin();
                continue;
            }
            var asked = milliseconds / 1000;
            var before = m_Now();
            m_Sleep(asked);
            Record(Math.Max(0, m_Now() - before - asked));
        }
    }

    private void Record(double overshoot)
    {
        m_Recent[m_Next] = overshoot;
        m_Next = (m_Next + 1) % m_Recent.Length;
        if (m_Count < m_Recent.Length) m_Count++;
        Array.Copy(m_Recent, m_Sorted, m_Count);
        Array.Sort(m_Sorted, 0, m_Count);
        Margin = Math.Clamp(m_Sorted[(m_Count * 7 + 7) / 8 - 1], MinMargin, MaxMargin);
        Measured?.Invoke(overshoot);
    }
}
