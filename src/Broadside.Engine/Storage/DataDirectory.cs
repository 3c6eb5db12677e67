namespace Broadside.Engine;

/// <summary>The desktop families whose conventions decide where a player's data lives.</summary>
public enum DesktopPlatform
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Where the player's data lives, by the platform's convention. Never the current directory.
/// <list type="bullet">
/// <item>Linux (and other Unix desktops): <c>$XDG_DATA_HOME/broadside/</c>, else the local data folder, <c>~/.local/share/broadside/</c>.</item>
/// <item>Windows: <c>%APPDATA%\Broadside\</c> (the roaming application data folder).</item>
/// <item>macOS: <c>~/Library/Application Support/Broadside/</c>.</item>
/// </list>
/// The rule is a function of the platform and the environment, so each platform's rule is tested on
/// any machine: paths are judged and joined by the platform's own rules, not the running one's.
/// </summary>
public static class DataDirectory
{
    /// <summary>The folder's name on Linux, where data folders are lower case.</summary>
    public const string FolderName = "broadside";

    /// <summary>The folder's name on Windows and macOS, where they carry the application's name.</summary>
    public const string ApplicationFolderName = "Broadside";

    public static DesktopPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? DesktopPlatform.Windows : OperatingSystem.IsMacOS() ? DesktopPlatform.MacOS : DesktopPlatform.Linux;

    /// <summary>Resolves the data directory from the real platform and environment.</summary>
    public static string Resolve() =>
        Resolve(CurrentPlatform, Environment.GetEnvironmentVariable,
            folder => Environment.GetFolderPath(folder, Environment.SpecialFolderOption.Create));

    /// <summary>
    /// Resolves the data directory of <paramref name="platform"/> from its environment variables and
    /// the answers of its special-folder look-up (asked with the create option, because without it a
    /// fresh home answers an empty string). Empty or relative values are passed over: they would land
    /// in whatever directory the game was started from.
    /// </summary>
    /// <exception cref="IOException">No source gives an absolute directory.</exception>
    public static string Resolve(DesktopPlatform platform, Func<string, string?> environment, Func<Environment.SpecialFolder, string> specialFolder)
    {
        switch (platform)
        {
            case DesktopPlatform.Windows:
                var appData = FirstAbsolute(platform, environment("APPDATA"), () => specialFolder(Environment.SpecialFolder.ApplicationData));
                if (appData != null) return Join(platform, appData, ApplicationFolderName);
                throw new IOException("No user data directory: set APPDATA to an absolute path");
            case DesktopPlatform.MacOS:
                var home = FirstAbsolute(platform, environment("HOME"), () => specialFolder(Environment.SpecialFolder.UserProfile));
                if (home != null) return Join(platform, home, "Library", "Application Support", ApplicationFolderName);
                throw new IOException("No user data directory: set HOME to an absolute path");
            default:
                return Resolve(environment, () => specialFolder(Environment.SpecialFolder.LocalApplicationData));
        }
    }

    /// <summary>
    /// The Linux rule: <c>$XDG_DATA_HOME/broadside</c> when it is absolute, else the local data folder's
    /// <c>broadside</c>.
    /// </summary>
    /// <exception cref="IOException">Neither source gives an absolute directory.</exception>
    public static string Resolve(Func<string, string?> environment, Func<string> localApplicationData)
    {
        const DesktopPlatform linux = DesktopPlatform.Linux;
        var dir = FirstAbsolute(linux, environment("XDG_DATA_HOME"), localApplicationData);
        if (dir != null) return Join(linux, dir, FolderName);
        throw new IOException("No user data directory: set XDG_DATA_HOME or HOME to an absolute path");
    }

    /// <summary>Whether <paramref name="path"/> is absolute by <paramref name="platform"/>'s rules (a drive or a share on Windows, a leading '/' elsewhere).</summary>
    public static bool IsAbsolute(DesktopPlatform platform, string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        if (platform != DesktopPlatform.Windows) return path[0] == '/';
        var drive = path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/';
        var share = path.Length >= 3 && path[0] is '\\' or '/' && path[1] is '\\' or '/' && path[2] is not ('\\' or '/' or '?' or '.');
        return drive || share;
    }

    /// <summary>The value if it is absolute, else the fallback's answer if that is, else null. A fallback that throws counts as no answer.</summary>
    private static string? FirstAbsolute(DesktopPlatform platform, string? value, Func<string> fallback)
    {
        if (IsAbsolute(platform, value)) return value;
        string answer;
        try { answer = fallback(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException) { return null; }
        return IsAbsolute(platform, answer) ? answer : null;
    }

    private static string Join(DesktopPlatform platform, string root, params string[] parts)
    {
        var separator = platform == DesktopPlatform.Windows ? '\\' : '/';
        var path = root.Length > 1 ? root.TrimEnd('/', separator) : root;
        foreach (var part in parts) path = path.EndsWith(separator) ? path + part : path + separator + part;
        return path;
    }
}
