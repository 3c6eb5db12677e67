using System.Diagnostics;

namespace Broadside.Bench.Sim;

/// <summary>Managed heap after a full collection, and the process's working set, at one moment.</summary>
public readonly record struct MemorySample(int AfterLevel, long ManagedBytes, long WorkingSetBytes)
{
    public static MemorySample Take(int afterLevel)
    {
        var managed = GC.GetTotalMemory(forceFullCollection: true);
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return new MemorySample(afterLevel, managed, p.WorkingSet64);
    }

    public override string ToString() =>
        $"managed {ManagedBytes / (1024.0 * 1024.0):0.0} MB, working set {WorkingSetBytes / (1024.0 * 1024.0):0.0} MB";
}
