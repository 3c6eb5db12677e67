using BenchmarkDotNet.Attributes;
using Broadside.Modules;

namespace Broadside.Bench;

/// <summary>
/// Reading a sheet export whose one line is long: the one-pass split at 2 MB, and the comma expression
/// the split replaced, at 64 KB (its cost grows with the square of the line: at 2 MB it took 54 s).
/// </summary>
[MemoryDiagnoser]
public class SheetParseBench
{
    private string m_Wide = "";
    private string m_Narrow = "";
    private System.Text.RegularExpressions.Regex m_Expression = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Wide = Line(2 * 1024 * 1024);
        m_Narrow = Line(64 * 1024);
        m_Expression = new System.Text.RegularExpressions.Regex(GoogleSheetToCSV.SPLIT_RE, System.Text.RegularExpressions.RegexOptions.Compiled);
    }

    private static string Line(int length)
    {
        var sb = new System.Text.StringBuilder(length + 8);
        for (var i = 0; sb.Length < length; i++) sb.Append(i % 1000).Append(',');
        return sb.ToString();
    }

    [Benchmark]
    public int ParseTwoMegabyteLine() => GoogleSheetToCSV.ParseCSV(m_Wide, false)[0].Count;

    [Benchmark]
    public int SplitSixtyFourKilobytesOnePass() => GoogleSheetToCSV.SplitCells(m_Narrow).Count;

    [Benchmark]
    public int SplitSixtyFourKilobytesWithTheExpression() => m_Expression.Split(m_Narrow).Length;
}
