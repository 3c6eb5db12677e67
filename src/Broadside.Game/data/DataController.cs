using System.Globalization;

namespace Broadside;

/// <summary>
/// Registers the design data, loads the player's progress from the secure store when the bus wakes
/// it, and writes the progress back whenever it changes in a way a player would mind losing
/// ("GamePlay.SAVE_PROGRESS": a level's end with its reward, a purchase, gold from an advert) and
/// whenever the application pauses or quits. Records written by versions older than
/// <see cref="MIN_VERSION"/> start over. A stored entry that cannot be read is kept aside and the
/// progress is taken from the store's backup file when that still holds a readable one.
/// </summary>
public class DataController : _BaseController, IController, IEventListener, IEventAwake, IEventStart, IEventPauseApp,
    IEventQuitApp
{
    public const string PLAYER_DATA_KEY = "PlayerData";

    /// <summary>The oldest version whose progress records are still read.</summary>
    public const string MIN_VERSION = "0.1.3";

    /// <summary>
    /// Prefix of the plain preference entries that keep a stored progress entry that could not be
    /// read, as it was, so a damaged save is never thrown away unseen.
    /// </summary>
    public const string UNREADABLE_PREFIX = PLAYER_DATA_KEY + ".unreadable-";

    /// <summary>The top-level design data (set in the scene; the shipped one when left empty).</summary>
    public GameConfig? m_GameConfig;

    private Game m_GameData = null!;
    private PlayerSecret m_PlayerSecret = null!;

    /// <summary>The loaded progress record.</summary>
    internal PlayerSecret LoadedRecord => m_PlayerSecret;

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => gameObject.activeSelf;

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (gameEvent == EventList.GamePlay.SAVE_PROGRESS) SaveProgress();
        else if (gameEvent == EventList.NONE) Log.Message("event none");
    }

    public void BehaviourAwake()
    {
        m_GameConfig ??= DesignDataLoader.LoadShipped();
        Pool.Set(m_GameConfig);
        Pool.Set(m_GameConfig.design);
        m_GameData = Pool.Get<Game>();
        LoadData();
    }

    public void BehaviourStart()
    {
        // The copy each save hands the writer, made and filled once now: the first level's end copies
        // the record into parts already there.
        (m_SavedProgress ??= new SavedProgress()).Prepare(Pool.Get<PlayerSecret>());
        // And the thread that writes the saves, which would otherwise start at the first one.
        StoreWriterThread.Start();
        Prefs.Store.PrepareSave();
        m_OnProgressWritten = OnProgressWritten;
    }

    public void BehaviourPauseApp(bool isPause)
    {
        if (isPause) SaveData();
    }

    public void BehaviourQuitApp() => SaveData();

    /// <summary>
    /// Reads the progress record from the secure store into the registry. An entry that cannot be read
    /// (damaged, failing its digest, of the wrong type) is kept aside under <see cref="UNREADABLE_PREFIX"/>
    /// and the record comes from the store's backup file if that holds a readable one; else it starts fresh.
    /// </summary>
    public void LoadData()
    {
        var current = Pool.Get<PlayerSecret>();
        PlayerSecret loaded;
        var hub = Services;
        if (hub == null)
        {
            Log.Warning("PlayerData not loaded: there is no services hub; starting from a fresh record");
            loaded = new PlayerSecret();
        }
        else
        {
            try
            {
                var store = hub.DataSecure;
                var raw = RawEntry();
                if (raw is { Type: not PreferenceValueType.String } wrong)
                    throw new InvalidDataException($"the stored entry is a{(wrong.Type == PreferenceValueType.Int ? "n int" : " float")}, not text");
                loaded = store.GetObject(PLAYER_DATA_KEY, current) ?? new PlayerSecret();
                // An entry that decrypts but fails its digest reads as absent: the store hands back
                // the default without a word. Tell that apart from a first start.
                if (ReferenceEquals(loaded, current) && raw is { StringValue.Length: > 0 } && !store.HasKey(PLAYER_DATA_KEY))
                    throw new InvalidDataException("the stored entry fails its digest check");
            }
            catch (Exception e)
            {
                var kept = KeepUnreadableEntry();
                var why = "PlayerData could not be read (" + e.GetType().Name + ": " + e.Message + ")";
                var keptText = kept != null ? "; the stored entry is kept under " + kept : "";
                var backup = ReadBackupRecord();
                if (backup != null)
                {
                    Log.Warning(why + "; restored from " + PreferenceStore.FileName + PreferenceStore.BackupSuffix + keptText);
                    loaded = backup;
                }
                else
                {
                    Log.Warning(why + "; starting from a fresh record" + keptText);
                    loaded = new PlayerSecret();
                }
            }
        }
        Pool.Set(loaded);

        m_PlayerSecret = Pool.Get<PlayerSecret>();
        var lastVersion = string.IsNullOrWhiteSpace(m_PlayerSecret.lastVersion) ? "0.0.0" : m_PlayerSecret.lastVersion;
        Log.Message("m_PlayerSecret.lastVersion : " + lastVersion);
        if (GetVersionValue(lastVersion) < GetVersionValue(MIN_VERSION))
        {
            m_PlayerSecret = new PlayerSecret();
            Pool.Set(m_PlayerSecret);
        }
        m_PlayerSecret.lastVersion = Application.version;
        Log.Message("Application.version : " + Application.version);
    }

    /// <summary>
    /// Saves the progress as it stands, from the middle of play: the record is copied as it is now and
    /// handed to the secure store, which makes its text and its encryption when the file is written, on
    /// the store's writer thread; so the frame does neither, nor any file work. Once it is on disk the
    /// log says "Progress saved: " with what was saved.
    /// </summary>
    public void SaveProgress()
    {
        var store = StoreToSaveIn();
        if (store == null) return;
        var player = Pool.Get<PlayerSecret>();
        var json = store is SecurePlayerPrefsModule ? Services?.Json : null;
        if (json == null)
        {
            // Another kind of store (a tool's, a test's) takes the record at once, as it always did.
            store.SetObject(PLAYER_DATA_KEY, player);
            var what = Describe(player);
            ProgressSaving?.Invoke(what);
            Prefs.SaveInBackground(ok =>
            {
                if (!ok) return;
                Log.Message("Progress saved: " + what);
                ProgressWritten?.Invoke(what);
            });
            return;
        }
        var copy = m_SavedProgress ??= new SavedProgress();
        copy.Take(player, json);
        Prefs.Store.SetLater(SecurityPlayerPrefs.StoreKey(PLAYER_DATA_KEY), copy);
        if (ProgressSaving != null) ProgressSaving(Describe(player));
        Prefs.SaveInBackground(m_OnProgressWritten ??= OnProgressWritten);
    }

    [NonSerialized] private SavedProgress? m_SavedProgress;
    [NonSerialized] private Action<bool>? m_OnProgressWritten;

    // On the store's writer thread, once the file holding the progress is on disk (or failed).
    private void OnProgressWritten(bool ok)
    {
        if (!ok || m_SavedProgress == null) return;
        var what = m_SavedProgress.Written;
        Log.Message("Progress saved: " + what);
        ProgressWritten?.Invoke(what);
    }

    /// <summary>
    /// The progress as the last save took it: a copy kept from save to save, whose stored text the
    /// store asks for when it writes the file (on its writer thread) or when the entry is read. A save
    /// taken while the writer makes the text waits for it, so the text is always of one whole record.
    /// </summary>
    private sealed class SavedProgress : IPreferenceValueSource
    {
        private readonly object m_Lock = new();
        private readonly PlayerSecret m_Copy = new();
        private IJsonService? m_Json;
        private string m_Written = "";

        /// <summary>Fills the copy from <paramref name="player"/>, so that its parts exist before the first save.</summary>
        public void Prepare(PlayerSecret player)
        {
            lock (m_Lock) player.CopyTo(m_Copy);
        }

        public void Take(PlayerSecret player, IJsonService json)
        {
            lock (m_Lock)
            {
                player.CopyTo(m_Copy);
                m_Json = json;
            }
        }

        /// <summary><see cref="Describe"/> of the record whose text was made last.</summary>
        public string Written
        {
            get { lock (m_Lock) return m_Written; }
        }

        public PreferenceValue MakeValue()
        {
            lock (m_Lock)
            {
                var text = SecurityPlayerPrefs.EncodeStored(m_Json!.ToJson(m_Copy));
                m_Written = Describe(m_Copy);
                return PreferenceValue.Of(text);
            }
        }
    }

    /// <summary>
    /// Called on the store's writer thread with <see cref="Describe"/> of each progress save once it is
    /// on disk (the headless game prints it for the tools that watch it).
    /// </summary>
    public static event Action<string>? ProgressWritten;

    /// <summary>Called on the frame's thread with <see cref="Describe"/> of each progress save as it is handed to the writer.</summary>
    public static event Action<string>? ProgressSaving;

    /// <summary>"level 4, gold 130, attack 2, hit points 1": what a save holds, for the log.</summary>
    public static string Describe(PlayerSecret player) =>
        string.Create(CultureInfo.InvariantCulture,
            $"level {player.levelGame}, gold {player.gold?.IntValue() ?? 0}, attack {player.upgradeAttack?.level ?? 0}, hit points {player.upgradeHP?.level ?? 0}");

    /// <summary>Writes the registry's progress record to the secure store and flushes it, unless saving was switched off.</summary>
    public void SaveData()
    {
        var store = StoreToSaveIn();
        if (store == null) return;
        store.SetObject(PLAYER_DATA_KEY, Pool.Get<PlayerSecret>());
        store.Save();
    }

    /// <summary>The secure store the progress goes into, or null (and why, in the log) when nothing may be saved now.</summary>
    private IDataService? StoreToSaveIn()
    {
        if (IsSaveSkipped)
        {
            Log.Message("PlayerData not saved: the stored data was erased in this run");
            return null;
        }
        var hub = Services;
        if (hub == null)
        {
            Log.Warning("PlayerData not saved: there is no services hub");
            return null;
        }
        return hub.DataSecure;
    }

    /// <summary>
    /// Stops every progress save for the rest of this run. The developer command that erases all
    /// stored data calls it before quitting, so the quit-time save does not write the erased progress
    /// back. It marks the running game (<see cref="Game.isDebugReset"/>), which lives until the process ends.
    /// </summary>
    public static void SkipSaveUntilRestart() => Game.isDebugReset = true;

    /// <summary>True once the stored data was erased in this run; saves are skipped until restart.</summary>
    public static bool IsSaveSkipped => Game.isDebugReset;

    /// <summary>
    /// The weight of a version name. Three decimal parts a.b.c give a × 1000³ + b × 1000² + c × 1000.
    /// Shorter names are padded with zeros and only the first three parts count; a part above 999
    /// counts as 999 and the total is held at <see cref="int.MaxValue"/>. A missing or blank name
    /// weighs 0 (it starts over); a name that cannot be read weighs <see cref="int.MaxValue"/>, so a
    /// record it wrote is kept.
    /// </summary>
    public static int GetVersionValue(string? versionName)
    {
        if (string.IsNullOrWhiteSpace(versionName)) return 0;
        var parts = versionName.Trim().Split('.');
        long total = 0;
        long weight = 1_000_000_000;
        for (var i = 0; i < 3; i++, weight /= 1000)
        {
            if (i >= parts.Length) break;
            if (!TryReadPart(parts[i], out var part)) return int.MaxValue;
            total += part * weight;
        }
        // Parts past the third are not weighed, but a name is only readable as a whole.
        for (var i = 3; i < parts.Length; i++)
        {
            if (!TryReadPart(parts[i], out _)) return int.MaxValue;
        }
        return (int)Math.Min(total, int.MaxValue);
    }

    /// <summary>A part of decimal digits only, held at 999.</summary>
    private static bool TryReadPart(string text, out long value)
    {
        value = 0;
        if (text.Length == 0) return false;
        foreach (var c in text)
        {
            if (c < '0' || c > '9') return false;
        }
        var digits = text.TrimStart('0');
        value = digits.Length > 3 ? 999 : digits.Length == 0 ? 0 : long.Parse(digits, CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>The progress entry as it sits in the preference store (encrypted), or none.</summary>
    private static PreferenceValue? RawEntry()
    {
        try
        {
            return Prefs.Store.TryGet(SecurityPlayerPrefs.StoreKey(PLAYER_DATA_KEY), out var value) ? value : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>The progress record held by the store's backup file, if it holds a readable one.</summary>
    private PlayerSecret? ReadBackupRecord()
    {
        try
        {
            var entries = Prefs.Store.ReadBackup();
            if (entries == null || !entries.TryGetValue(SecurityPlayerPrefs.StoreKey(PLAYER_DATA_KEY), out var entry)
                || entry.Type != PreferenceValueType.String || string.IsNullOrEmpty(entry.StringValue))
                return null;
            var text = SecurityPlayerPrefs.DecodeStored(entry.StringValue);
            if (text.Length == 0) return null;
            return Services?.Json.FromJson<PlayerSecret>(text);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Copies the unreadable entry, as stored (with its type), to a plain entry of its own (once: a copy
    /// already kept is not made again); the key it is kept under, or none if there was nothing to keep.
    /// </summary>
    private static string? KeepUnreadableEntry()
    {
        if (RawEntry() is not { } raw) return null;
        try
        {
            foreach (var (key, value) in Prefs.Store.Snapshot())
            {
                if (key.StartsWith(UNREADABLE_PREFIX, StringComparison.Ordinal) && value == raw) return key;
            }
            var newKey = UNREADABLE_PREFIX + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            Prefs.Store.Set(newKey, raw);
            return newKey;
        }
        catch (Exception)
        {
            return null;
        }
    }
}
