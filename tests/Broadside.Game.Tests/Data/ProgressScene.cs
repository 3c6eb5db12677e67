using Broadside.Engine;
using Newtonsoft.Json;

namespace Broadside.Tests.Game;

/// <summary>
/// A bus with the services hub (unless left out) and the data controller, on a preference store in
/// <paramref name="dataDir"/>. The bus wakes both inside the constructor, so the progress is loaded when it returns.
/// </summary>
internal sealed class ProgressScene : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly LogCapture Logs;
    public readonly GameConfig Config = new();
    public ServicesController? Hub;
    public DataController Data = null!;

    public ProgressScene(string dataDir, bool withHub = true, Action? beforeLoad = null)
    {
        Host = new HeadlessHost();
        Logs = new LogCapture();
        Prefs.UseDirectory(dataDir);
        Application.isEditor = true; // keep plain messages in the log
        beforeLoad?.Invoke();
        Scenes.Load(() =>
        {
            var bus = Scenes.Bus();
            if (withHub)
            {
                Hub = Scenes.Child("Services", bus.transform).AddComponent<ServicesController>();
                Hub.config = HubFixture.Config();
            }
            Data = Scenes.Child("Data", bus.transform).AddComponent<DataController>();
            Data.m_GameConfig = Config;
        });
    }

    public PlayerSecret Player => Pool.Get<PlayerSecret>();

    public bool Logged(string text) => Logs.Messages.Any(m => m.Contains(text, StringComparison.Ordinal));

    public IEnumerable<LogEntry> Warnings => Logs.Entries.Where(e => e.Type == LogType.Warning);

    /// <summary>Plain entries that keep an unreadable progress entry.</summary>
    public static List<KeyValuePair<string, PreferenceValue>> KeptCopies() =>
        Prefs.Store.Snapshot().Where(e => e.Key.StartsWith(DataController.UNREADABLE_PREFIX, StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
    }

    /// <summary>The progress record as it sits in the store file on disk, decrypted by hand; none when absent.</summary>
    public static PlayerSecret? OnDisk(string dataDir)
    {
        var store = PreferenceStore.Open(dataDir);
        var raw = store.GetString(SecurityPlayerPrefs.StoreKey(DataController.PLAYER_DATA_KEY), "");
        if (raw.Length == 0) return null;
        var plain = SecurityPlayerPrefs.Decrypt(raw);
        var json = plain[..^32];
        Assert.Equal(SecurityPlayerPrefs.MakeHash(json), plain[^32..]);
        return JsonConvert.DeserializeObject<PlayerSecret>(json);
    }

    /// <summary>Writes a progress record into the store of <paramref name="dataDir"/> the way an earlier run would have.</summary>
    public static void Store(string dataDir, string json)
    {
        using var host = new HeadlessHost();
        Prefs.UseDirectory(dataDir);
        SecurityPlayerPrefs.SetString(DataController.PLAYER_DATA_KEY, json);
        Assert.True(Prefs.Save());
    }

    /// <summary>Puts <paramref name="raw"/> as the stored (encrypted) progress entry, unchecked.</summary>
    public static void StoreRaw(string dataDir, string raw)
    {
        using var host = new HeadlessHost();
        Prefs.UseDirectory(dataDir);
        Prefs.SetString(SecurityPlayerPrefs.StoreKey(DataController.PLAYER_DATA_KEY), raw);
        Assert.True(Prefs.Save());
    }
}
