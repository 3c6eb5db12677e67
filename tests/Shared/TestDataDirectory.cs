using System.Runtime.CompilerServices;
using Broadside.Engine;

namespace Broadside.Tests;

/// <summary>
/// Keeps every test away from the player's real data: each host that does not choose a directory
/// gets a fresh empty one under a per-run temporary folder, removed when the run ends.
/// </summary>
internal static class TestDataDirectory
{
    private static readonly string s_Root = Path.Combine(Path.GetTempPath(), "broadside-tests-" + typeof(TestDataDirectory).Assembly.GetName().Name + "-" + Environment.ProcessId);
    private static int s_Next;

    [ModuleInitializer]
    internal static void Install()
    {
        Prefs.DefaultDirectoryProvider = NewDirectory;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(s_Root, recursive: true); } catch (Exception) { }
        };
    }

    public static string NewDirectory() => Path.Combine(s_Root, Interlocked.Increment(ref s_Next).ToString());
}
