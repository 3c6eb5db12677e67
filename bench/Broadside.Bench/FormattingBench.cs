using BenchmarkDotNet.Attributes;

namespace Broadside.Bench;

/// <summary>
/// What a HUD label pays per frame to show a value it showed before, and what a fresh value costs.
/// The repeated cases should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FormattingBench
{
    private readonly List<int> m_HitPoints = Enumerable.Range(0, 20).ToList();
    private readonly List<int> m_Alive = new();
    // More distinct values (after rounding to three digits) than the cache keeps, walked in turn: every
    // call misses.
    private readonly double[] m_Fresh = Enumerable.Range(100, 64).Select(i => i * 1e6).ToArray();
    private int m_Next;

    [GlobalSetup]
    public void Warm()
    {
        NumberFormatter.MinifyFormat(123_456.0);
        NumberFormatter.FormatMoney(9_876_543);
        NumberFormatter.FormatTimeString(3725, false);
        StringHelper.GetNumber(4321);
        LinqHelper.Where(m_HitPoints, m_Alive, hp => hp > 5);
    }

    [Benchmark]
    public string MinifyFormatSameValue() => NumberFormatter.MinifyFormat(123_456.0);

    [Benchmark]
    public string FormatMoneySameValue() => NumberFormatter.FormatMoney(9_876_543);

    [Benchmark]
    public string FormatTimeStringSameValue() => NumberFormatter.FormatTimeString(3725, false);

    [Benchmark]
    public string GetNumberSameValue() => StringHelper.GetNumber(4321);

    [Benchmark]
    public string MinifyFormatNewValue() => NumberFormatter.MinifyFormat(m_Fresh[m_Next++ & 63]);

    [Benchmark]
    public int WhereIntoReusedList() => LinqHelper.Where(m_HitPoints, m_Alive, hp => hp > 5).Count;
}
