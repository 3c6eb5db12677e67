using System.Runtime;
using Broadside.Engine;

namespace Broadside;

/// <summary>
/// The runtime's profile-guided start-up: each run records which methods it compiled on the way in,
/// into a small file in the player's data folder, and the next run compiles them ahead on spare cores
/// while the main thread opens the window and builds the scene. The window's start and the headless
/// tools' keep a profile each (a tool's run must not teach the player's start its own way in). A
/// folder that cannot be written only costs the speed-up.
/// </summary>
internal static class StartupJit
{
    public const string ProfileFile = "startup.jitprofile";
    public const string HeadlessProfileFile = "headless.jitprofile";

    private static int s_Begun;

    /// <summary>Begins the profile of this run; once a process (a second call, from wherever, does nothing).</summary>
    public static void Begin(bool headless, string dataDirectory)
    {
        if (!Directory.Exists(dataDirectory) || Interlocked.Exchange(ref s_Begun, 1) == 1) return;
        try
        {
            ProfileOptimization.SetProfileRoot(dataDirectory);
            ProfileOptimization.StartProfile(headless ? HeadlessProfileFile : ProfileFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"Start-up profile not used: {e.Message}");
        }
    }
}
