using BenchmarkDotNet.Attributes;

namespace Broadside.Bench;

/// <summary>The two one-time PBKDF2 derivations of the secure store (paid once per process).</summary>
[MemoryDiagnoser]
public class DerivationBench
{
    private SecureStoreSettings m_Settings = null!;

    [GlobalSetup]
    public void Setup() => m_Settings = GameSettings.Current.secureStore;

    [Benchmark]
    public object Derive() => SecurityPlayerPrefs.Derive(m_Settings);
}
