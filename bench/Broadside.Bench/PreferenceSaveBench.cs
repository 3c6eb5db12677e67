/*
 * Measures saving a preference store kept in its own temporary directory, which Setup fills and
 * saves once beforehand, so that each measured call saves over existing data.
 */
using BenchmarkDotNet.Attributes;
using Broadside.Engine;

namespace Broadside.Bench;

/// <summary>One save of a 100-entry store: write, flush to disk, two renames, directory flush.</summary>
[MemoryDiagnoser]
public class PreferenceSaveBench
{
    private HeadlessHost m_Host = null!;
    private string m_Directory = null!;
    private PreferenceStore m_Store = null!;
    private int m_Counter;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        m_Directory = Path.Combine(Path.GetTempPath(), "broadside-bench-" + Guid.NewGuid().ToString("N"));
        m_Store = PreferenceStore.Open(m_Directory);
        // The three loops add 34, 33 and 33 entries, 100 in all.
        for (var i = 0; i < 34; i++) m_Store.SetInt("EventCount.event_" + i, i * 3);
        for (var i = 0; i < 33; i++) m_Store.SetFloat("float_" + i, i * 0.37f);
        for (var i = 0; i < 33; i++) m_Store.SetString("text_" + i, "value of entry " + i + " with some length to it");
        m_Store.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host.Dispose();
        // Clean-up is best effort; a leftover temporary directory does not fail the run.
        try { Directory.Delete(m_Directory, true); } catch (Exception) { }
    }

    [Benchmark]
    public bool Save100Entries()
    {
        // Gives an existing key a new value, so each save has a real change to write while the
        // store stays at 100 entries.
        m_Store.SetInt("EventCount.event_0", ++m_Counter);
        return m_Store.Save();
    }
}
