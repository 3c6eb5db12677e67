namespace Broadside.Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all. raylib crashes the process when it is asked for a window
/// on a Linux machine without a display server, so the host asks this first.
/// </summary>
public static class DisplayCheck
{
    /// <summary>The one line shown to a player who started the game without a display.</summary>
    public const string NoDisplayMessage =
        "Broadside needs a display: run it in a desktop session, or under a virtual screen with `xvfb-run -a dotnet run --project src/Broadside`.";

    /// <summary>The line shown when the display named by DISPLAY does not answer.</summary>
    public static string NoAnswerMessage(string display) => $"The display {display} does not answer. {NoDisplayMessage}";

    /// <summary>True when a window can be asked for: always on Windows and macOS; on Linux and BSD only with X11 or Wayland.</summary>
    public static bool IsAvailable => IsAvailableWith(Environment.GetEnvironmentVariable);

    internal static bool IsAvailableWith(Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        return !string.IsNullOrWhiteSpace(env("DISPLAY")) || !string.IsNullOrWhiteSpace(env("WAYLAND_DISPLAY"));
    }
}
