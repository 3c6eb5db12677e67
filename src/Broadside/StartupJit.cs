using System.Runtime;
using Broadside.Engine;

namespace Broadside;

/// <summary>
/// The runtime's profile-guided start-up: each run records which methods it compiled on the way in,
/// into a small file in the player's data folder, and the next run compiles them ahead on spare cores
/// while the main thread reads its command line, opens the window and builds the scene. It starts
/// first thing, so that the compiling can get ahead of the main thread. The window's start and the
/// headless tools' keep a profile each (a tool's run must not teach the player's start its own way
/// in). A folder that cannot be written only costs the speed-up.
/// </summary>
internal static class StartupJit
{
    public const string ProfileFile = "startup.jitprofile";
    public const string HeadlessProfileFile = "headless.jitprofile";

    public static void Begin(EarlyStart.Kind kind, Func<string> dataDirectory)
    {
        var file = kind switch
        {
            EarlyStart.Kind.Window => ProfileFile,
            EarlyStart.Kind.Headless => HeadlessProfileFile,
            _ => null,
        };
        if (file == null) return;
        try
        {
            // The log makes the folder a moment later in any case; the first start records a profile too.
            var directory = dataDirectory();
            Directory.CreateDirectory(directory);
            ProfileOptimization.SetProfileRoot(directory);
            ProfileOptimization.StartProfile(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Log.Warning($"Start-up profile not used: {e.Message}");
        }
    }
}
