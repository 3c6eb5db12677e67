using System.Globalization;

namespace Broadside.Engine;

/// <summary>
/// The key-value preference store: typed int, float and string entries under string keys, kept in
/// memory and written to one file, <c>prefs.json</c>, when <see cref="Save"/> is called.
/// <para>
/// A save writes a fresh temporary file beside the store (created exclusively, so a link left there is
/// never written through), flushes it to disk, moves the current store to <c>prefs.json.bak</c>,
/// renames the temporary file over the store and flushes the directory, so a crash at any point leaves
/// the old or the new store on disk, never a torn one. A directory standing where one of those files
/// goes is moved aside once, with a log line. A store that cannot be read (damaged, a link, a pipe, a
/// device, larger than <see cref="MaxFileBytes"/>) is moved aside (<c>prefs.json.corrupt-&lt;timestamp&gt;</c>,
/// never deleted) and the backup is used instead, or a fresh store. A failed save is logged and tried
/// again at the next save. A data folder that cannot be read at all is left alone: the store lives in
/// memory, says why in <see cref="LoadProblem"/>, and never writes over the folder.
/// </para>
/// <para>
/// <see cref="SaveInBackground"/> takes the snapshot on the caller's thread (a copy of the entries into
/// lists the store keeps, so a save in the middle of play allocates nothing) and leaves the file's text
/// and the file work to a writer thread; snapshots are written in the order they were taken, and a
/// newer one supersedes an older one still waiting, so the file on disk only ever moves forward.
/// </para>
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";
    public const string CorruptSuffix = ".corrupt-";

    /// <summary>A store file larger than this is not read (the game's own stays far below it).</summary>
    public const long MaxFileBytes = 16 * SafeFile.MB;

    private readonly object m_Lock = new();
    private readonly object m_WriteLock = new();
    private readonly Dictionary<string, PreferenceValue> m_Entries;
    // Entries whose value is made when it is needed (SetLater), with the number of the call that set each.
    private readonly Dictionary<string, (IPreferenceValueSource source, long version)> m_Sources = new(8, StringComparer.Ordinal);
    private long m_SourceVersion;
    private bool m_Dirty;

    // Snapshots: numbered under m_Lock; m_WrittenSeq (under m_WriteLock) is the newest on disk.
    private long m_SnapshotSeq;
    private long m_WrittenSeq;
    private Pending? m_Pending;
    private bool m_WriterBusy;
    private bool m_BlockedLogged;
    // Snapshots written and done with, for the next ones (one waiting and one being written at most).
    private readonly Stack<Pending> m_FreeSnapshots = new();
    private readonly Drainer m_Drainer;

    // The entries as they stood when a save was asked for; the file's text is made from it when written.
    private sealed class Pending
    {
        public long Seq;
        public readonly List<KeyValuePair<string, PreferenceValue>> Entries = new();
        // Entries whose values the writer makes: where each goes in the list, and which call set it.
        public readonly List<(int index, string key, IPreferenceValueSource source, long version)> Later = new();
        public Action<bool>? Written;
    }

    // The writer's work item, one per store, so that handing a save to the writer allocates nothing.
    private sealed class Drainer(PreferenceStore store) : IThreadPoolWorkItem
    {
        public void Execute() => store.DrainPending();
    }

    private PreferenceStore(string? directory, Dictionary<string, PreferenceValue> entries, bool dirty, string? loadProblem = null)
    {
        Directory = directory;
        m_Drainer = new Drainer(this);
        m_Entries = entries;
        m_Dirty = dirty;
        LoadProblem = loadProblem;
    }

    /// <summary>The directory the store lives in; null for a store that only lives in memory.</summary>
    public string? Directory { get; }

    public string? FilePath => Directory == null ? null : Path.Combine(Directory, FileName);
    public string? BackupPath => FilePath == null ? null : FilePath + BackupSuffix;

    /// <summary>
    /// Why the saved data could not be read, when its folder could not be ("/home/a/.local/share/broadside:
    /// permission denied"); null otherwise. Such a store never writes: what is on disk may well be the
    /// player's progress.
    /// </summary>
    public string? LoadProblem { get; }

    /// <summary>True when there are changes that the last save did not write.</summary>
    public bool IsDirty { get { lock (m_Lock) return m_Dirty; } }

    public int Count
    {
        get
        {
            lock (m_Lock)
            {
                ResolveAll();
                return m_Entries.Count;
            }
        }
    }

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

        var folderProblem = FolderProblem(directory);
        if (folderProblem != null)
        {
            var problem = $"{directory}: {folderProblem}";
            Log.Error($"Preference store: the saved game in {directory} could not be read ({folderProblem}); nothing is written there until it can be read");
            return new PreferenceStore(directory, new Dictionary<string, PreferenceValue>(StringComparer.Ordinal), false, problem);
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

    /// <summary>Why the folder itself cannot be read (no permission to list it or to look inside), or null.</summary>
    private static string? FolderProblem(string directory)
    {
        if (SafeFile.Probe(Path.Combine(directory, FileName)) == FileKind.Unreadable) return "permission denied";
        try
        {
            using var entries = System.IO.Directory.EnumerateFileSystemEntries(directory).GetEnumerator();
            entries.MoveNext();
            return null;
        }
        catch (UnauthorizedAccessException e) { return e.Message; }
        catch (DirectoryNotFoundException) { return null; } // could not be created: saves report it
        catch (IOException e) { return e.Message; }
    }

    /// <summary>The entries of the backup file as it is on disk, or null when there is none or it cannot be read. Nothing is moved.</summary>
    public IReadOnlyDictionary<string, PreferenceValue>? ReadBackup()
    {
        if (BackupPath == null || LoadProblem != null) return null;
        try { return PreferenceFile.Read(SafeFile.ReadAllBytes(BackupPath, MaxFileBytes)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return null; }
    }

    /// <summary>Reads one store file; null when it is missing or unreadable (an unreadable one is moved aside).</summary>
    /// <summary>
    /// The store in <paramref name="directory"/> as it stands on disk (the store file, else its backup,
    /// else nothing), read without touching anything: no folder is made, nothing unreadable is moved
    /// aside, and the copy never writes. For a look at the player's data before the game has decided
    /// to start; <see cref="Open"/> is the store to play with.
    /// </summary>
    public static PreferenceStore Peek(string directory)
    {
        var file = Path.Combine(Path.GetFullPath(directory), FileName);
        var entries = TryLoad(file, out _, moveAside: false) ?? TryLoad(file + BackupSuffix, out _, moveAside: false);
        return new PreferenceStore(null, entries ?? new Dictionary<string, PreferenceValue>(StringComparer.Ordinal), false);
    }

    private static Dictionary<string, PreferenceValue>? TryLoad(string path, out bool missing, bool moveAside = true)
    {
        missing = false;
        byte[] bytes;
        try { bytes = SafeFile.ReadAllBytes(path, MaxFileBytes); }
        catch (FileNotFoundException)
        {
            missing = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (moveAside) MoveAside(path, e.Message);
            return null;
        }

        try { return PreferenceFile.Read(bytes); }
        catch (InvalidDataException e)
        {
            if (moveAside) MoveAside(path, e.Message);
            return null;
        }
    }

    /// <summary>Renames whatever is at <paramref name="path"/> (a file, a link, a directory) out of the way; the new name, or null.</summary>
    private static string? MoveAside(string path, string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + CorruptSuffix + stamp;
        for (var n = 1; SafeFile.Probe(target) != FileKind.Missing; n++)
            target = path + CorruptSuffix + stamp + "-" + n;
        try
        {
            if (SafeFile.Probe(path) == FileKind.Directory) System.IO.Directory.Move(path, target);
            else File.Move(path, target); // a link is moved as the link, never its target
            Log.Error($"Preference store: {Path.GetFileName(path)} could not be read ({reason}); moved aside to {Path.GetFileName(target)}");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preference store: {Path.GetFileName(path)} could not be read ({reason}) nor moved aside ({e.Message})");
            return null;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock) return m_Entries.ContainsKey(key) || m_Sources.ContainsKey(key);
    }

    /// <summary>The entry under <paramref name="key"/>, whatever its type.</summary>
    public bool TryGet(string key, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock)
        {
            Resolve(key);
            return m_Entries.TryGetValue(key, out value);
        }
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

    /// <summary>Writes <paramref name="value"/> under the key as it is, whatever its type.</summary>
    public void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock)
        {
            if (m_Sources.Remove(key)) m_Dirty = true;
            if (m_Entries.TryGetValue(key, out var old) && old == value) return;
            m_Entries[key] = value;
            m_Dirty = true;
        }
    }

    /// <summary>
    /// Sets the entry under the key to what <paramref name="source"/> will make of it when the store
    /// needs it: at a read of the entry, or when a save writes the file, which for a background save is
    /// on the writer thread. So a caller in the middle of play hands over its record as it stands (the
    /// source keeps a copy) and the frame makes neither its text nor its encoding. A later set or delete
    /// of the key replaces it; a save takes the value the source gives when the file is written.
    /// </summary>
    public void SetLater(string key, IPreferenceValueSource source)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(source);
        lock (m_Lock)
        {
            m_Sources[key] = (source, ++m_SourceVersion);
            m_Dirty = true;
        }
    }

    /// <summary>Whether the entry under the key is still to be made by <paramref name="source"/> (set with <see cref="SetLater"/>, not read, replaced or deleted since).</summary>
    public bool IsLater(string key, IPreferenceValueSource source)
    {
        lock (m_Lock) return m_Sources.TryGetValue(key, out var later) && ReferenceEquals(later.source, source);
    }

    // Under m_Lock: the entry's value made now, where a source stands for it. A source that fails
    // stays, so the value is still made at the next read or save.
    private void Resolve(string key)
    {
        if (!m_Sources.TryGetValue(key, out var later)) return;
        m_Entries[key] = later.source.MakeValue();
        m_Sources.Remove(key);
    }

    // Under m_Lock.
    private void ResolveAll()
    {
        while (m_Sources.Count > 0)
        {
            var key = "";
            foreach (var pair in m_Sources)
            {
                key = pair.Key;
                break;
            }
            Resolve(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock) if (m_Entries.Remove(key) | m_Sources.Remove(key)) m_Dirty = true;
    }

    public void DeleteAll()
    {
        lock (m_Lock)
        {
            if (m_Entries.Count == 0 && m_Sources.Count == 0) return;
            m_Entries.Clear();
            m_Sources.Clear();
            m_Dirty = true;
        }
    }

    /// <summary>A copy of every entry, for tools and tests.</summary>
    public IReadOnlyDictionary<string, PreferenceValue> Snapshot()
    {
        lock (m_Lock)
        {
            ResolveAll();
            return new Dictionary<string, PreferenceValue>(m_Entries, StringComparer.Ordinal);
        }
    }

    /// <summary>
    /// Runs the store's own code once on a scratch store in memory: entries of each kind set (enough
    /// to grow its table), read back, a snapshot taken and the file's text made from it. The first set
    /// and save in a frame (consent given) then do not pay for that code's first run (the runtime
    /// compiles the table's and the snapshot's code then: about 7 ms). Writes nothing; touches no
    /// other store.
    /// </summary>
    public static void PrepareWriter()
    {
        var scratch = InMemory();
        for (var i = 0; i < 12; i++) scratch.SetInt("int" + i, i);
        scratch.SetFloat("float", 0.5f);
        scratch.SetFloat("nan", float.NaN);
        scratch.SetString("string", "text");
        _ = scratch.HasKey("int0") && scratch.GetInt("int0") == 0 && scratch.GetString("string") == "text";
        Pending snapshot;
        lock (scratch.m_Lock) snapshot = scratch.TakeSnapshot(null);
        _ = PreferenceFile.Write(snapshot.Entries);
        scratch.Recycle(snapshot);
    }

    /// <summary>
    /// Writes the store to disk if anything changed since the last successful save, on the calling
    /// thread. Returns whether the store on disk now matches memory. A failure is logged and the changes
    /// stay pending, so the next save tries again.
    /// </summary>
    public bool Save()
    {
        Pending? snapshot;
        long upTo;
        lock (m_Lock)
        {
            if (Directory == null) return false;
            if (LoadProblem != null) return RefuseBlocked();
            if (!m_Dirty && m_Pending == null && SafeFile.Probe(FilePath!) == FileKind.Regular)
            {
                snapshot = null;
                upTo = m_SnapshotSeq;
            }
            else
            {
                snapshot = TakeSnapshot(null);
                upTo = snapshot.Seq;
                // This one holds every change the waiting one held.
                m_Pending = null;
            }
        }
        if (snapshot != null)
        {
            var ok = Write(snapshot);
            Recycle(snapshot);
            return ok;
        }
        // Nothing new: wait for a background write of the last snapshot, if one is under way.
        lock (m_WriteLock) return m_WrittenSeq >= upTo && !IsDirty;
    }

    /// <summary>
    /// Takes a snapshot of the store now and writes it on a writer thread, so the caller (the frame)
    /// does no file work. <paramref name="written"/>, if given, is called on that thread once this
    /// snapshot is on disk (true) or its write failed (false); it is not called when a newer snapshot
    /// supersedes this one before its write began (the newer one holds it).
    /// </summary>
    public void SaveInBackground(Action<bool>? written = null)
    {
        lock (m_Lock)
        {
            if (Directory == null || LoadProblem != null)
            {
                if (LoadProblem != null) RefuseBlocked();
                written?.Invoke(false);
                return;
            }
            m_Pending = TakeSnapshot(written);
            if (m_WriterBusy) return;
            m_WriterBusy = true;
        }
        StoreWriterThread.Enqueue(m_Drainer);
    }

    /// <summary>Waits until every background save has been written (or failed); false if that took longer than the time-out.</summary>
    public bool Flush(int timeoutMs = 10_000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        lock (m_Lock)
        {
            while (m_WriterBusy)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(m_Lock, (int)left);
            }
        }
        return true;
    }

    private void DrainPending()
    {
        while (true)
        {
            Pending? next;
            var bytes = WorkerAllocations.Start();
            lock (m_Lock)
            {
                next = m_Pending;
                m_Pending = null;
                if (next == null)
                {
                    m_WriterBusy = false;
                    Monitor.PulseAll(m_Lock);
                    return;
                }
                PrepareSpare();
            }
            var ok = Write(next);
            try { next.Written?.Invoke(ok); }
            catch (Exception e) { Log.Exception(e, "Preference store: after a background save"); }
            Recycle(next);
            WorkerAllocations.End(WriterWork, bytes);
        }
    }

    /// <summary>What the writer's work is called in the report of the other threads' allocations.</summary>
    public const string WriterWork = "store writer";

    /// <summary>
    /// Makes the snapshot the next background save takes now, with room for every entry and a few
    /// more, so that a first save in the middle of play (a level's end) makes none on the caller's thread.
    /// </summary>
    public void PrepareSave()
    {
        lock (m_Lock) PrepareSpare();
    }

    // A snapshot written (or found superseded) goes back for the next save, holding on to nothing.
    private void Recycle(Pending done)
    {
        done.Entries.Clear();
        done.Later.Clear();
        done.Written = null;
        lock (m_Lock) m_FreeSnapshots.Push(done);
    }

    // Under m_Lock, on the writer's thread while it holds a snapshot to write. A save asked for in the
    // meantime needs a snapshot of its own: one is ready here, with room for every entry, so that the
    // caller (the frame) neither makes one nor grows its lists when the disk is slow.
    private void PrepareSpare()
    {
        if (m_FreeSnapshots.Count == 0) m_FreeSnapshots.Push(new Pending());
        var room = m_Entries.Count + m_Sources.Count + SpareRoom;
        foreach (var spare in m_FreeSnapshots)
        {
            spare.Entries.EnsureCapacity(room);
            spare.Later.EnsureCapacity(m_Sources.Count + SpareRoom);
        }
    }

    // Entries a store may gain between two saves without a snapshot growing on the caller's thread.
    private const int SpareRoom = 8;

    // Under m_Lock.
    private Pending TakeSnapshot(Action<bool>? written)
    {
        // One still waiting is taken over: this one holds all it held.
        var snapshot = m_Pending ?? (m_FreeSnapshots.TryPop(out var free) ? free : new Pending());
        snapshot.Seq = ++m_SnapshotSeq;
        snapshot.Written = written;
        snapshot.Entries.Clear();
        snapshot.Later.Clear();
        foreach (var entry in m_Entries)
        {
            // An entry a source stands for keeps its place; the writer puts the source's value there.
            if (m_Sources.TryGetValue(entry.Key, out var later))
                snapshot.Later.Add((snapshot.Entries.Count, entry.Key, later.source, later.version));
            snapshot.Entries.Add(entry);
        }
        if (m_Sources.Count > snapshot.Later.Count)
        {
            foreach (var (key, later) in m_Sources)
            {
                if (m_Entries.ContainsKey(key)) continue;
                snapshot.Later.Add((snapshot.Entries.Count, key, later.source, later.version));
                snapshot.Entries.Add(new KeyValuePair<string, PreferenceValue>(key, default));
            }
        }
        // Cleared now: a change made while the file is being written marks it again.
        m_Dirty = false;
        return snapshot;
    }

    // Under m_Lock.
    private bool RefuseBlocked()
    {
        if (!m_BlockedLogged)
        {
            m_BlockedLogged = true;
            Log.Error("Preference store: not saving, because the saved game could not be read (" + LoadProblem + ")");
        }
        return false;
    }

    /// <summary>One snapshot to disk, unless a newer one is there already. One write at a time.</summary>
    private bool Write(Pending snapshot)
    {
        lock (m_WriteLock)
        {
            if (snapshot.Seq <= m_WrittenSeq) return true;
            var file = FilePath!;
            var temp = file + TempSuffix;
            if (!MakeLaterValues(snapshot)) return false;
            try
            {
                WriteFile(Directory!, file, temp, PreferenceFile.Write(snapshot.Entries));
                m_WrittenSeq = snapshot.Seq;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (m_Lock) m_Dirty = true;
                Log.Error($"Preference store: saving {file} failed ({e.Message}); will retry at the next save");
                try { if (SafeFile.Probe(temp) is FileKind.Regular or FileKind.Link) File.Delete(temp); }
                catch (Exception) { /* the next save clears it anyway */ }
                return false;
            }
        }
    }

    // The values of the entries that sources stand for, made now (on the thread that writes the file)
    // into the snapshot; each is kept in the store too unless the entry was set again meanwhile. A
    // source that fails fails the save, which is tried again at the next one.
    private bool MakeLaterValues(Pending snapshot)
    {
        foreach (var (index, key, source, version) in snapshot.Later)
        {
            PreferenceValue value;
            try
            {
                value = source.MakeValue();
            }
            catch (Exception e)
            {
                lock (m_Lock) m_Dirty = true;
                Log.Error($"Preference store: the value of {key} could not be made ({e.GetType().Name}: {e.Message}); will retry at the next save");
                return false;
            }
            snapshot.Entries[index] = new KeyValuePair<string, PreferenceValue>(key, value);
            lock (m_Lock)
            {
                if (m_Sources.TryGetValue(key, out var now) && now.version == version)
                {
                    m_Sources.Remove(key);
                    m_Entries[key] = value;
                }
            }
        }
        return true;
    }

    private static void WriteFile(string directory, string file, string temp, byte[] bytes)
    {
        System.IO.Directory.CreateDirectory(directory);
        ClearWay(temp);
        // CreateNew fails on anything already there, a dangling link included: nothing is written through a link.
        using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        var current = SafeFile.Probe(file);
        if (current == FileKind.Directory) ClearWay(file);
        else if (current != FileKind.Missing)
        {
            if (SafeFile.Probe(file + BackupSuffix) == FileKind.Directory) ClearWay(file + BackupSuffix);
            File.Move(file, file + BackupSuffix, overwrite: true);
        }
        File.Move(temp, file, overwrite: true);
        DirectorySync.Flush(directory);
    }

    /// <summary>Makes room for a file the store is about to put at <paramref name="path"/>: a stale file or link is removed, a directory moved aside.</summary>
    private static void ClearWay(string path)
    {
        switch (SafeFile.Probe(path))
        {
            case FileKind.Missing:
                return;
            case FileKind.Regular:
            case FileKind.Link:
            case FileKind.Other:
                File.Delete(path); // a link goes, its target stays untouched
                return;
            case FileKind.Directory:
                if (MoveAside(path, "a directory stands where the store writes its file") == null)
                    throw new IOException($"{Path.GetFileName(path)} is a directory that cannot be moved aside");
                return;
            default:
                throw new IOException($"{Path.GetFileName(path)} cannot be looked at");
        }
    }
}
