using BenchmarkDotNet.Attributes;
using Broadside.Engine;

namespace Broadside.Bench;

/// <summary>
/// What saving the progress in the middle of play costs the frame: the record written into the secure
/// store and the snapshot handed to the writer thread (as the data controller does at a level's end or a
/// purchase), against the same save done wholly on the frame (file, fsync, renames). The store holds 100
/// other entries, as a played game's does.
/// </summary>
[MemoryDiagnoser]
public class ProgressSaveBench
{
    private HeadlessHost m_Host = null!;
    private string m_Directory = null!;
    private SecurePlayerPrefsModule m_Secure = null!;
    private PlayerSecret m_Player = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        GameSettings.Startup();
        m_Directory = Path.Combine(Path.GetTempPath(), "broadside-bench-" + Guid.NewGuid().ToString("N"));
        var store = Prefs.UseDirectory(m_Directory);
        for (var i = 0; i < 34; i++) store.SetInt("EventCount.event_" + i, i * 3);
        for (var i = 0; i < 33; i++) store.SetFloat("float_" + i, i * 0.37f);
        for (var i = 0; i < 33; i++) store.SetString("text_" + i, "value of entry " + i + " with some length to it");
        m_Secure = new SecurePlayerPrefsModule(new JsonDotNetModule());
        m_Player = new PlayerSecret { lastVersion = "1.4.2", levelGame = 57 };
        m_Player.gold.floatValue = 123456;
        for (var i = 0; i < 58; i++) m_Player.countLevelTime.Add(i % 4 + 1);
        m_Player.upgradeAttack.SetConfig(100, 40, 50, 11.3f);
        m_Player.upgradeAttack.SetLevel(23);
        m_Player.upgradeHP.SetConfig(120, 30, 200, 41.6f);
        m_Player.upgradeHP.SetLevel(19);
        Prefs.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Prefs.Flush();
        m_Host.Dispose();
        try { Directory.Delete(m_Directory, true); } catch (Exception) { }
    }

    [IterationCleanup]
    public void WaitForWriter() => Prefs.Flush();

    [Benchmark(Baseline = true)]
    public void OnTheFrameWithTheWriterThread()
    {
        m_Player.gold.floatValue += 1;
        m_Secure.SetObject(DataController.PLAYER_DATA_KEY, m_Player);
        Prefs.SaveInBackground();
    }

    [Benchmark]
    public bool AllOnTheFrame()
    {
        m_Player.gold.floatValue += 1;
        m_Secure.SetObject(DataController.PLAYER_DATA_KEY, m_Player);
        return Prefs.Save();
    }

    /// <summary>A forged record at the largest level: both upgrade curves derived at start.</summary>
    [Benchmark]
    public float SetLevelOfTheLargestInt()
    {
        m_Player.upgradeAttack.SetLevel(int.MaxValue);
        m_Player.upgradeHP.SetLevel(int.MaxValue);
        return m_Player.upgradeAttack.floatValue + m_Player.upgradeHP.floatValue;
    }
}
