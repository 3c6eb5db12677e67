using System.Globalization;

namespace Broadside.Engine.Raylib;

/// <summary>
/// raylib saves a picture of the window whenever F12 is pressed (built into the library; it cannot be
/// switched off), as <c>screenshotNNN.png</c> counted from 000 on every run, in the folder that was the
/// working folder when the window opened. Left alone that writes into whatever folder the game was
/// started from and overwrites the pictures of the run before. So the window opens with the working
/// folder set to <c>screenshots/</c> in the player's data directory (and set back at once), and each new
/// picture is renamed by the time it was taken. F12 also opens the developer menu; the picture is a
/// bonus, and it never lands among the player's own files.
/// </summary>
internal sealed class KeyScreenshots
{
    public const string FOLDER_NAME = "screenshots";

    private readonly string m_Folder;

    private KeyScreenshots(string folder) => m_Folder = folder;

    public string Folder => m_Folder;

    /// <summary>
    /// Runs <paramref name="openWindow"/> with the working folder set to the screenshots folder (made
    /// if missing), then sets it back. Returns null, after opening the window where it is, when the
    /// folder cannot be made.
    /// </summary>
    public static KeyScreenshots? OpenWindowIn(Action openWindow)
    {
        string folder, previous;
        try
        {
            folder = Path.Combine(DataDirectory.Resolve(), FOLDER_NAME);
            Directory.CreateDirectory(folder);
            previous = Directory.GetCurrentDirectory();
            Directory.SetCurrentDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning("Screenshots: no folder for them in the data directory (" + e.Message + ")");
            openWindow();
            return null;
        }
        try { openWindow(); }
        finally
        {
            try { Directory.SetCurrentDirectory(previous); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Screenshots: the working folder could not be set back: " + e.Message); }
        }
        return new KeyScreenshots(folder);
    }

    /// <summary>After a frame in which F12 was down: gives the pictures raylib just saved names of their own.</summary>
    public void KeepNew()
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(m_Folder, "screenshot???.png"))
            {
                var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
                var target = Path.Combine(m_Folder, "broadside-" + stamp + ".png");
                for (var i = 1; File.Exists(target); i++) target = Path.Combine(m_Folder, $"broadside-{stamp}-{i}.png");
                File.Move(file, target);
                Log.Message("Screenshot saved to " + target);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Screenshots: " + e.Message);
        }
    }
}
