using System.Globalization;

namespace Broadside.Engine;

/// <summary>
/// The key-value preference store: typed int, float and string entries under string keys, kept in
/// memory and written to one file, <c>prefs.json</c>, when <see cref="Save"/> is called.
/// <para>
/// A save writes a temporary file beside the store, flushes it to disk, moves the current store to
/// <c>prefs.json.bak</c>, renames the temporary file over the store and flushes the directory, so a
/// crash at any point leaves the old or the new store on disk, never a torn one. A store that cannot
/// be read is moved aside (<c>prefs.json.corrupt-&lt;timestamp&gt;</c>, never deleted) and the backup
/// is used instead, or a fresh store. A failed save is logged and tried again at the next save.
/// </para>
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";
    public const string CorruptSuffix = ".corrupt-";

    private readonly object m_Lock = new();
    private readonly Dictionary<string, PreferenceValue> m_Entries;
    private bool m_Dirty;

    private PreferenceStore(string? directory, Dictionary<string, PreferenceValue> entries, bool dirty)
    {
        Directory = directory;
        m_Entries = entries;
        m_Dirty = dirty;
    }

    /// <summary>The directory the store lives in; null for a store that only lives in memory.</summary>
    public string? Directory { get; }

    public string? FilePath => Directory == null ? null : Path.Combine(Directory, FileName);
    public string? BackupPath => FilePath == null ? null : FilePath + BackupSuffix;

    /// <summary>True when there are changes that the last save did not write.</summary>
    public bool IsDirty { get { lock (m_Lock) return m_Dirty; } }

    public int Count { get { lock (m_Lock) return m_Entries.Count; } }

    /// <summary>A store that is never written to disk (no data directory could be found).</summary>
    public static PreferenceStore InMemory() => new(null, new Dictionary<string, PreferenceValue>(StringComparer.Ordinal), false);

    /// <summary>
    /// Opens the store in <paramref name="directory"/> (created when missing): the store file, else its
    /// backup, else a fresh store. Unreadable files are moved aside and logged. Never throws for
    /// problems with the files themselves.
    /// </summary>
    public static PreferenceStore Open(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        directory = Path.GetFullPath(directory);
        try { System.IO.Directory.CreateDirectory(directory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preference store: cannot create {directory}: {e.Message}");
        }

        var file = Path.Combine(directory, FileName);
        var backup = file + BackupSuffix;

        var entries = TryLoad(file, out var mainMissing);
        if (entries != null) return new PreferenceStore(directory, entries, false);

        var fromBackup = TryLoad(backup, out _);
        if (fromBackup != null)
        {
            Log.Warning($"Preference store: {(mainMissing ? "no" : "unreadable")} {FileName}, restored from {FileName + BackupSuffix}");
            // Dirty, so the next save puts a proper store file back.
            return new PreferenceStore(directory, fromBackup, true);
        }
        return new PreferenceStore(directory, new Dictionary<string, PreferenceValue>(StringComparer.Ordinal), false);
    }

    /// <summary>Reads one store file; null when it is missing or unreadable (an unreadable one is moved aside).</summary>
    private static Dictionary<string, PreferenceValue>? TryLoad(string path, out bool missing)
    {
        missing = false;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) { missing = true; return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside(path, e.Message);
            return null;
        }

        try { return PreferenceFile.Read(bytes); }
        catch (InvalidDataException e)
        {
            MoveAside(path, e.Message);
            return null;
        }
    }

    private static void MoveAside(string path, string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + CorruptSuffix + stamp;
        for (var n = 1; File.Exists(target) || System.IO.Directory.Exists(target); n++)
            target = path + CorruptSuffix + stamp + "-" + n;
        try
        {
            File.Move(path, target);
            Log.Error($"Preference store: {Path.GetFileName(path)} could not be read ({reason}); moved aside to {Path.GetFileName(target)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preference store: {Path.GetFileName(path)} could not be read ({reason}) nor moved aside ({e.Message})");
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock) return m_Entries.ContainsKey(key);
    }

    /// <summary>The entry under <paramref name="key"/>, whatever its type.</summary>
    public bool TryGet(string key, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock) return m_Entries.TryGetValue(key, out value);
    }

    /// <summary>The int under the key; the default when the key is absent or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var v) && v.Type == PreferenceValueType.Int ? v.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var v) && v.Type == PreferenceValueType.Float ? v.FloatValue : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var v) && v.Type == PreferenceValueType.String ? v.StringValue ?? "" : defaultValue;

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));
    public void SetString(string key, string? value) => Set(key, PreferenceValue.Of(value ?? ""));

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock)
        {
            if (m_Entries.TryGetValue(key, out var old) && old == value) return;
            m_Entries[key] = value;
            m_Dirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock) if (m_Entries.Remove(key)) m_Dirty = true;
    }

    public void DeleteAll()
    {
        lock (m_Lock)
        {
            if (m_Entries.Count == 0) return;
            m_Entries.Clear();
            m_Dirty = true;
        }
    }

    /// <summary>A copy of every entry, for tools and tests.</summary>
    public IReadOnlyDictionary<string, PreferenceValue> Snapshot()
    {
        lock (m_Lock) return new Dictionary<string, PreferenceValue>(m_Entries, StringComparer.Ordinal);
    }

    /// <summary>
    /// Writes the store to disk if anything changed since the last successful save. Returns whether
    /// the store on disk now matches memory. A failure is logged and the changes stay pending, so the
    /// next save tries again.
    /// </summary>
    public bool Save()
    {
        byte[] bytes;
        lock (m_Lock)
        {
            if (Directory == null) return false;
            if (!m_Dirty && File.Exists(FilePath)) return true;
            bytes = PreferenceFile.Write(m_Entries);
            // Cleared before writing: a change made while the file is being written marks it again.
            m_Dirty = false;
        }

        var file = FilePath!;
        var temp = file + TempSuffix;
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (File.Exists(file)) File.Move(file, BackupPath!, overwrite: true);
            File.Move(temp, file, overwrite: true);
            DirectorySync.Flush(Directory);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (m_Lock) m_Dirty = true;
            Log.Error($"Preference store: saving {file} failed ({e.Message}); will retry at the next save");
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception) { /* the next save overwrites it anyway */ }
            return false;
        }
    }
}
