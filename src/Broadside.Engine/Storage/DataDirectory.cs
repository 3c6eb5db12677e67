namespace Broadside.Engine;

/// <summary>
/// Where the player's data lives: <c>$XDG_DATA_HOME/broadside/</c>, else the user's local data folder
/// (<c>~/.local/share/broadside/</c> on Linux). Never the current directory.
/// </summary>
public static class DataDirectory
{
    public const string FolderName = "broadside";

    /// <summary>Resolves the data directory from the real environment.</summary>
    public static string Resolve() =>
        Resolve(Environment.GetEnvironmentVariable,
            () => Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create));

    /// <summary>
    /// Resolves the data directory from the given environment. An empty or relative XDG value is
    /// ignored (it would land in whatever directory the game was started from). The local data folder
    /// is asked for with the create option, because without it a fresh home answers an empty string.
    /// </summary>
    /// <exception cref="IOException">Neither source gives an absolute directory.</exception>
    public static string Resolve(Func<string, string?> environment, Func<string> localApplicationData)
    {
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg))
            return Path.Combine(xdg, FolderName);

        string local;
        try { local = localApplicationData(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException) { local = ""; }
        if (!string.IsNullOrWhiteSpace(local) && Path.IsPathFullyQualified(local))
            return Path.Combine(local, FolderName);

        throw new IOException("No user data directory: set XDG_DATA_HOME or HOME to an absolute path");
    }
}
