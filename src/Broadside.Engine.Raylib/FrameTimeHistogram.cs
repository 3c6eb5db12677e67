namespace Broadside.Engine.Raylib;

/// <summary>
/// A whole session's frame times in fixed bins, by default of ten microseconds up to a fifth of a
/// second (longer ones go into the last bin, the worst is kept exactly), so a ten-minute run costs one
/// array and recording never allocates. Percentiles come out to the bin's upper edge.
/// </summary>
public sealed class FrameTimeHistogram
{
    /// <summary>The default bin: ten microseconds, fine enough for a drawn frame.</summary>
    public const double BinSeconds = 1e-5;
    private readonly int m_Bins;
    private readonly double m_Bin;
    private readonly int[] m_Counts;

    public FrameTimeHistogram() : this(BinSeconds, 20000) { }

    /// <summary>Bins of <paramref name="binSeconds"/>, <paramref name="bins"/> of them (headless frames take microseconds).</summary>
    public FrameTimeHistogram(double binSeconds, int bins)
    {
        if (!(binSeconds > 0) || bins < 1) throw new ArgumentOutOfRangeException(nameof(binSeconds), "bins need a width and a count");
        m_Bin = binSeconds;
        m_Bins = bins;
        m_Counts = new int[bins];
    }

    public long Count { get; private set; }

    /// <summary>Sum of all recorded times, in seconds.</summary>
    public double Total { get; private set; }

    /// <summary>The longest recorded time, in seconds.</summary>
    public double Worst { get; private set; }

    public void Add(double seconds)
    {
        if (double.IsNaN(seconds) || seconds < 0) seconds = 0;
        var bin = (int)Math.Min(m_Bins - 1, seconds / m_Bin);
        m_Counts[bin]++;
        Count++;
        Total += seconds;
        if (seconds > Worst) Worst = seconds;
    }

    /// <summary>Frames that took longer than <paramref name="seconds"/>.</summary>
    public long CountAbove(double seconds)
    {
        long n = 0;
        var from = (int)Math.Min(m_Bins, Math.Floor(seconds / m_Bin) + 1);
        for (var i = from; i < m_Bins; i++) n += m_Counts[i];
        return n;
    }

    /// <summary>The time that <paramref name="fraction"/> of the frames did not exceed (0.5 the median, 0.99 the 99th percentile); 0 when empty.</summary>
    public double Percentile(double fraction)
    {
        if (Count == 0) return 0;
        fraction = Math.Clamp(fraction, 0, 1);
        var rank = Math.Max(1, (long)Math.Ceiling(fraction * Count));
        long seen = 0;
        for (var i = 0; i < m_Bins; i++)
        {
            seen += m_Counts[i];
            if (seen >= rank) return i == m_Bins - 1 ? Worst : Math.Min(Worst, (i + 1) * m_Bin);
        }
        return Worst;
    }

    public void Clear()
    {
        Array.Clear(m_Counts);
        Count = 0;
        Total = 0;
        Worst = 0;
    }
}
