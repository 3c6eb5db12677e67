namespace Broadside.Engine;

/// <summary>
/// The game's key-value preference store (int, float and string entries). Writes stay in memory
/// until <see cref="Save"/>. The store is opened on first use in the data directory; a new host
/// closes it without saving and points it back to the default directory.
/// </summary>
public static class Prefs
{
    private static readonly object s_Lock = new();
    private static PreferenceStore? s_Store;


    /// <summary>
    /// Gives the directory used when none was chosen with <see cref="UseDirectory"/>; called again
    /// after every host reset. The game uses <see cref="DataDirectory.Resolve()"/>; test assemblies
    /// replace it so no test ever touches the player's real data.
    /// </summary>
    public static Func<string> DefaultDirectoryProvider { get; set; } = DataDirectory.Resolve;

    /// <summary>The open store (opening it if needed).</summary>
    public static PreferenceStore Store
    {
        get
        {
            lock (s_Lock) return s_Store ??= OpenDefault();
        }
    }

    /// <summary>Switches to the store in <paramref name="directory"/>. Unsaved changes of the previous store are dropped.</summary>
    public static PreferenceStore UseDirectory(string directory)
    {
        FlushOpenStore();
        var store = PreferenceStore.Open(directory);
        lock (s_Lock) s_Store = store;
        return store;
    }

    public static string? Directory => Store.Directory;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string? value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes the store to disk; false (and logged) when that failed, in which case the next save retries.</summary>
    public static bool Save() => Store.Save();

    /// <summary>
    /// Takes a snapshot of the store now and writes it on a writer thread (see
    /// <see cref="PreferenceStore.SaveInBackground"/>): for saves in the middle of play.
    /// </summary>
    public static void SaveInBackground(Action<bool>? written = null) => Store.SaveInBackground(written);

    /// <summary>Waits for background saves to reach the disk; false when they took longer than the time-out.</summary>
    public static bool Flush(int timeoutMs = 10_000) => Store.Flush(timeoutMs);

    /// <summary>Why the saved data could not be read (its folder could not be), or null.</summary>
    public static string? LoadProblem => Store.LoadProblem;

    private static PreferenceStore OpenDefault()
    {
        string directory;
        try { directory = DefaultDirectoryProvider(); }
        catch (Exception e)
        {
            Log.Error("Preference store: " + e.Message + "; preferences are kept in memory only");
            return PreferenceStore.InMemory();
        }
        return PreferenceStore.Open(directory);
    }

    internal static void Reset()
    {
        // A write still under way belongs to the closing store: let it finish before anything moves on.
        FlushOpenStore();
        lock (s_Lock) s_Store = null;
    }

    private static void FlushOpenStore()
    {
        PreferenceStore? open;
        lock (s_Lock) open = s_Store;
        open?.Flush();
    }
}
