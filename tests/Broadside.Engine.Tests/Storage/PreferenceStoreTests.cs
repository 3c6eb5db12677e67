/*
 * Checks the preference store, which holds typed values in memory and keeps them in prefs.json,
 * with the previous version in prefs.json.bak. Tests mostly save and then open a second store on
 * the same directory, so the values compared come from disk. The first half covers saving, damaged
 * files, the backup and obstacles. The second half covers the background writer: SaveInBackground
 * takes a snapshot on the caller's thread, the writer stores it, and Flush waits for it. Sources
 * given to SetLater are asked for their value by the writer, so the caller's thread need not
 * allocate.
 */
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class PreferenceStoreTests
{
    [Fact]
    public void Typed_values_survive_a_save_and_reopen()
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        var store = PreferenceStore.Open(dir.Path);
        store.SetInt("int", -42);
        store.SetInt("max", int.MaxValue);
        // This sum is not a round decimal, so it comes back equal only if enough digits are
        // written. NaN and infinity, set next, have no number form in JSON and need a form of
        // their own.
        store.SetFloat("float", 0.1f + 0.2f);
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        store.SetString("text", "quotes \" and \\ and\nnew line, ünïcødé ✓");
        store.SetString("empty", "");
        store.SetString("retyped", "was a string");
        // The second set replaces both type and value: the key then reads as the int 7, and a
        // string read gives the default.
        store.SetInt("retyped", 7);
        Assert.True(store.Save());

        var back = PreferenceStore.Open(dir.Path);
        Assert.Equal(-42, back.GetInt("int"));
        Assert.Equal(int.MaxValue, back.GetInt("max"));
        Assert.Equal(0.1f + 0.2f, back.GetFloat("float"));
        Assert.True(float.IsNaN(back.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, back.GetFloat("inf"));
        Assert.Equal("quotes \" and \\ and\nnew line, ünïcødé ✓", back.GetString("text"));
        Assert.True(back.HasKey("empty"));
        Assert.Equal("", back.GetString("empty", "default"));
        Assert.Equal(7, back.GetInt("retyped"));
        // A read of the wrong type, or of an absent key, gives the caller's default.
        Assert.Equal("d", back.GetString("retyped", "d"));
        // No conversion takes place: an int entry read as a float counts as a wrong type and gives
        // 3, not -42.
        Assert.Equal(3f, back.GetFloat("int", 3f));
        Assert.Equal(9, back.GetInt("absent", 9));
        Assert.False(back.HasKey("absent"));
    }

    [Fact]
    public void Delete_key_and_delete_all_are_written_by_save()
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        var store = PreferenceStore.Open(dir.Path);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();
        store.DeleteKey("a");
        store.Save();
        // Each check opens a new store, because the one in memory would show the deletion even if
        // Save had not written it.
        Assert.False(PreferenceStore.Open(dir.Path).HasKey("a"));
        Assert.True(PreferenceStore.Open(dir.Path).HasKey("b"));
        store.DeleteAll();
        // An empty store must be written as well; if Save passed over it, b would be back on the
        // next open.
        store.Save();
        Assert.Equal(0, PreferenceStore.Open(dir.Path).Count);
    }

    /// <summary>A store saved with gold <paramref name="first"/>, then <paramref name="second"/>: the first is the backup.</summary>
    private static void SaveTwice(string directory, int first, int second)
    {
        var store = PreferenceStore.Open(directory);
        store.SetInt("gold", first);
        store.Save();
        store.SetInt("gold", second);
        // The second save turns the first file into the backup, so after SaveTwice(dir, 10, 20)
        // the store reads 20 and prefs.json.bak holds 10.
        store.Save();
    }

    [Fact]
    public void Save_replaces_the_store_and_keeps_the_previous_one_as_backup()
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        SaveTwice(dir.Path, 1, 2);

        // The new text goes to the temporary file first and is then renamed, so none may be left
        // over after a good save.
        Assert.False(File.Exists(dir.File("prefs.json.tmp")));
        Assert.Equal(2, PreferenceStore.Open(dir.Path).GetInt("gold"));
        File.Delete(dir.File("prefs.json"));
        // Only the backup is left, as after a crash between the two renames: the older store comes back.
        using var log = new LogCapture();
        var restored = PreferenceStore.Open(dir.Path);
        Assert.Equal(1, restored.GetInt("gold"));
        // The restored values are not in prefs.json yet, so the store counts as changed and the
        // next Save writes them there.
        Assert.True(restored.IsDirty);
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("restored from prefs.json.bak"));
    }

    /// <summary>
    /// Several of these are valid JSON, yet the file as a whole is rejected when any part does not
    /// fit the format. An entry must name exactly one known type, with a value that fits it; the
    /// one with both int and string is refused for that reason.
    /// </summary>
    public static TheoryData<string> UnreadableStores => new()
    {
        "not json at all",
        "",
        "{\"format\":1,\"entries\":{\"gold\":{\"int\":5}",          // torn write
        "{\"format\":2,\"entries\":{}}",                            // unknown format
        "{\"format\":1,\"entries\":{\"gold\":{\"long\":5}}}",       // unknown type
        "{\"format\":1,\"entries\":{\"gold\":{\"int\":1.5}}}",      // int that is not an int
        "{\"format\":1,\"entries\":{\"gold\":{\"int\":1,\"string\":\"x\"}}}",
        "[1,2,3]",
    };

    [Theory]
    [MemberData(nameof(UnreadableStores))]
    public void An_unreadable_store_is_moved_aside_and_the_backup_used(string content)
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        SaveTwice(dir.Path, 10, 20);
        // Written over the newer file after both saves, so the backup with 10 is the sole good
        // copy. The test expects that older value, not 20.
        File.WriteAllText(dir.File("prefs.json"), content);

        using var log = new LogCapture();
        var reopened = PreferenceStore.Open(dir.Path);

        Assert.Equal(10, reopened.GetInt("gold"));
        var aside = Directory.GetFiles(dir.Path, "prefs.json.corrupt-*");
        Assert.Single(aside);
        // The rejected text is kept unchanged under the new name, so it can still be examined or
        // rescued by hand.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("moved aside to prefs.json.corrupt-"));
    }

    /// <summary>A look at the store before the game has decided to start reads it as opening would, and touches nothing.</summary>
    [Fact]
    public void A_peek_reads_the_store_or_its_backup_and_touches_nothing()
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        SaveTwice(dir.Path, 10, 20);
        Assert.Equal(20, PreferenceStore.Peek(dir.Path).GetInt("gold"));

        File.WriteAllText(dir.File("prefs.json"), "garbage");
        // Sorted, because the order in which GetFiles returns names is not guaranteed.
        var files = Directory.GetFiles(dir.Path).Order().ToArray();
        var peeked = PreferenceStore.Peek(dir.Path);
        Assert.Equal(10, peeked.GetInt("gold"));
        Assert.Equal(files, Directory.GetFiles(dir.Path).Order().ToArray());
        Assert.Equal("garbage", File.ReadAllText(dir.File("prefs.json")));
        peeked.SetInt("gold", 30);
        // A peeked store can be changed in memory, but its Save refuses with false and writes no
        // file.
        Assert.False(peeked.Save());
        Assert.Equal(files, Directory.GetFiles(dir.Path).Order().ToArray());

        var missing = Path.Combine(dir.Path, "not-yet");
        Assert.Equal(0, PreferenceStore.Peek(missing).Count);
        // Open would create the missing directory; Peek has to leave it absent.
        Assert.False(Directory.Exists(missing));
    }

    [Fact]
    public void With_both_files_unreadable_the_store_starts_fresh_and_keeps_both_aside()
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), "garbage");
        File.WriteAllText(dir.File("prefs.json.bak"), "more garbage");

        var store = PreferenceStore.Open(dir.Path);

        Assert.Equal(0, store.Count);
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.bak.corrupt-*"));
        // Moving aside again in the same second picks a new name rather than overwriting.
        File.WriteAllText(dir.File("prefs.json"), "garbage again");
        // Opened just for its effect of moving the bad file aside. The backup was moved away by
        // the first open, so this time prefs.json is the one file to deal with.
        PreferenceStore.Open(dir.Path);
        Assert.Equal(2, Directory.GetFiles(dir.Path, "prefs.json.corrupt-*").Length);
    }

    [Fact]
    public void A_failed_save_is_logged_and_retried_at_the_next_save()
    {
        using var host = new HeadlessHost();
        using var root = new TempDir();
        // A subdirectory of the temporary one, so that the whole data directory can be moved away
        // and brought back.
        var data = root.File("data");
        var store = PreferenceStore.Open(data);
        store.SetInt("gold", 1);
        store.Save();

        // A file where the data directory must be makes the write fail whatever the user's rights.
        Directory.Move(data, data + ".away");
        File.WriteAllText(data, "in the way");
        store.SetInt("gold", 2);
        using var log = new LogCapture();
        Assert.False(store.Save());
        Assert.True(store.IsDirty);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("will retry at the next save"));
        // The failed save must not have harmed the earlier file, which still holds 1 in its new
        // place.
        Assert.Equal(1, PreferenceStore.Open(data + ".away").GetInt("gold"));

        File.Delete(data);
        Directory.Move(data + ".away", data);
        // Nothing is set between the two saves. This one writes because the failed one left the
        // store dirty, and it carries the value 2 still held in memory.
        Assert.True(store.Save());
        Assert.False(store.IsDirty);
        Assert.Equal(2, PreferenceStore.Open(data).GetInt("gold"));
    }

    [Theory]
    [InlineData("prefs.json.tmp")]
    [InlineData("prefs.json.bak")]
    public void A_directory_where_the_store_writes_is_moved_aside_once_and_the_save_goes_through(string obstacle)
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        var store = PreferenceStore.Open(dir.Path);
        store.SetInt("gold", 1);
        Assert.True(store.Save());
        // A directory under the .tmp name stops the new text from being written, and one under the
        // .bak name stops the old store from becoming the backup, so the two rows block different
        // steps of a save.
        Directory.CreateDirectory(dir.File(obstacle));
        // With a file inside, the directory cannot simply be replaced; its content has to survive
        // the move.
        File.WriteAllText(Path.Combine(dir.File(obstacle), "inside"), "kept");

        using var log = new LogCapture();
        // Three saves, of which the first meets the obstacle and clears it. The later two must
        // find the way free, hence one directory moved aside and one logged error.
        for (var gold = 2; gold <= 4; gold++)
        {
            store.SetInt("gold", gold);
            Assert.True(store.Save());
        }

        Assert.Equal(4, PreferenceStore.Open(dir.Path).GetInt("gold"));
        var aside = Assert.Single(Directory.GetDirectories(dir.Path, obstacle + ".corrupt-*"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside")));
        var line = Assert.Single(log.Errors);
        Assert.Contains("moved aside", line.Message);
        // The backup is one save behind: after 2, 3 and 4 the store holds 4 and the backup 3, so
        // backups are being made again.
        Assert.Equal(3, PreferenceStore.Open(dir.Path).ReadBackup()!["gold"].IntValue);
    }

    [Fact]
    public void Opening_creates_a_missing_directory()
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        var nested = Path.Combine(dir.Path, "a", "b");
        var store = PreferenceStore.Open(nested);
        store.SetString("k", "v");
        Assert.True(store.Save());
        Assert.True(File.Exists(Path.Combine(nested, "prefs.json")));
    }

    [Fact]
    public void Background_saves_write_each_snapshot_as_taken_and_once_warm_take_it_without_allocating()
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        var store = PreferenceStore.Open(dir.Path);
        for (var i = 0; i < 20; i++) store.SetString("key" + i, "value " + i);
        // A concurrent queue, since the callbacks may run on the writer's thread while this one
        // goes on.
        var written = new System.Collections.Concurrent.ConcurrentQueue<(int gold, bool ok)>();
        // The delegates are made before the loop, because creating a capturing lambda next to the
        // save would itself count as an allocation.
        var callbacks = new Action<bool>[40];
        for (var i = 0; i < callbacks.Length; i++)
        {
            // Each lambda needs its own copy: the loop variable is shared, so without this every
            // callback would report 40.
            var gold = i;
            callbacks[i] = ok => written.Enqueue((gold, ok));
        }

        // The first saves make the store's own lists; the later ones run on them.
        long allocated = 0;
        for (var gold = 0; gold < callbacks.Length; gold++)
        {
            store.SetInt("gold", gold);
            var before = GC.GetAllocatedBytesForCurrentThread();
            store.SaveInBackground(callbacks[gold]);
            // The saves of 0 to 3 are left out as the warm-up; from 4 on, a single byte allocated
            // by the call fails the test.
            if (gold >= 4) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // A change after the snapshot is not in it: the snapshot is what stood at the call.
            store.SetInt("gold", -1);
            // Flushing after every third save mixes two cases: saves that find the writer idle,
            // and saves that may come while an earlier snapshot is still being written or waiting.
            if (gold % 3 == 0) Assert.True(store.Flush());
        }
        Assert.True(store.Flush());

        Assert.Equal(0, allocated);
        // The writer's own garbage (the file's text) is told as the store writer's, for the report of the other threads.
        Assert.Contains(WorkerAllocations.Snapshot(), w => w.what == PreferenceStore.WriterWork && w.bytes > 0);
        // Snapshots are written in order; one superseded while it waited is held by the next.
        var order = written.ToArray();
        Assert.All(order, w => Assert.True(w.ok));
        // Comparing the list with its sorted self shows that the callbacks came in ascending
        // order.
        Assert.Equal(order.Select(w => w.gold).OrderBy(g => g), order.Select(w => w.gold));
        Assert.Equal(callbacks.Length - 1, order[^1].gold);
        var back = PreferenceStore.Open(dir.Path);
        // The store in memory stands at -1 by now, so reading 39 shows that the file holds the
        // last snapshot and not the later change.
        Assert.Equal(callbacks.Length - 1, back.GetInt("gold"));
        Assert.Equal("value 19", back.GetString("key19"));
    }

    // A record kept by its owner, whose stored text the store asks for; it counts the asks and where they ran.
    private sealed class CountingSource(string prefix) : IPreferenceValueSource
    {
        /// <summary>
        /// Volatile, because the test thread sets it while the writer's thread may be reading it.
        /// </summary>
        public volatile int value;
        public int made;
        public volatile bool fail;
        public readonly System.Collections.Concurrent.ConcurrentBag<int> threads = new();

        public PreferenceValue MakeValue()
        {
            // Throws before anything is counted, so made and threads cover just the values that
            // were really produced.
            if (fail) throw new InvalidOperationException("no text today");
            Interlocked.Increment(ref made);
            threads.Add(Environment.CurrentManagedThreadId);
            // Reads value at the moment of asking, not when SetLater was called, so the text shows
            // the source's state at that time.
            return PreferenceValue.Of(prefix + value);
        }
    }

    [Fact]
    public void An_entry_set_later_is_made_by_the_writer_in_its_place_and_read_as_it_stands()
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        var store = PreferenceStore.Open(dir.Path);
        store.SetString("first", "1");
        // Set between two others so that the test can check whether a later SetLater keeps the
        // entry in its place.
        store.SetString("progress", "old");
        store.SetString("last", "3");
        var source = new CountingSource("level ");
        var frame = Environment.CurrentManagedThreadId;

        // Handed over in the middle of play: nothing is made on the caller's thread, then or when saving.
        long allocated = 0;
        for (var level = 1; level <= 30; level++)
        {
            source.value = level;
            var before = GC.GetAllocatedBytesForCurrentThread();
            // The same source is handed over every round; only the object is passed, and its text
            // is left for the writer to make.
            store.SetLater("progress", source);
            store.SaveInBackground();
            if (level > 4) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            if (level % 7 == 0) Assert.True(store.Flush());
        }
        Assert.True(store.Flush());
        Assert.Equal(0, allocated);
        // This thread made no value so far, neither in SetLater nor while saving or flushing.
        Assert.DoesNotContain(frame, source.threads);
        // At least one is all that can be demanded, since a newer save may overtake a waiting one
        // before its value is made.
        Assert.True(source.made >= 1);

        // On disk the entry keeps its place among the others, with the last value handed over.
        var text = File.ReadAllText(store.FilePath!);
        // The keys are searched with their quotes, so the same word inside a value does not match.
        Assert.True(text.IndexOf("\"first\"", StringComparison.Ordinal) < text.IndexOf("\"progress\"", StringComparison.Ordinal));
        Assert.True(text.IndexOf("\"progress\"", StringComparison.Ordinal) < text.IndexOf("\"last\"", StringComparison.Ordinal));
        Assert.Equal("level 30", PreferenceStore.Open(dir.Path).GetString("progress"));
        Assert.Equal("level 30", store.GetString("progress"));

        // A read makes it at once; a plain set or a delete replaces the source for good.
        source.value = 31;
        store.SetLater("progress", source);
        // The key counts as present before its value has been made.
        Assert.True(store.HasKey("progress"));
        Assert.Equal("level 31", store.GetString("progress"));
        source.value = 32;
        store.SetLater("progress", source);
        store.SetString("progress", "set by hand");
        // Were the source still attached, the save would write "level 33" in place of the text set
        // by hand.
        source.value = 33;
        Assert.True(store.Save());
        Assert.Equal("set by hand", PreferenceStore.Open(dir.Path).GetString("progress"));
        store.SetLater("gone", source);
        store.DeleteKey("gone");
        Assert.False(store.HasKey("gone"));
        store.SetLater("new", source);
        // The four are first, progress, last and new; the deleted entry no longer counts, though
        // its source was never asked.
        Assert.Equal(4, store.Count);
        Assert.True(store.Save());
        Assert.Equal("level 33", PreferenceStore.Open(dir.Path).GetString("new"));
    }

    // A source that holds the writer inside its write until it is let go: a disk that is slow to answer.
    private sealed class HeldSource : IPreferenceValueSource
    {
        /// <summary>
        /// Two signals make the timing certain: entered tells the test that the writer is inside
        /// MakeValue, and letGo keeps it there.
        /// </summary>
        public readonly ManualResetEventSlim entered = new(), letGo = new();
        public volatile int value;

        public PreferenceValue MakeValue()
        {
            entered.Set();
            // The wait has a limit so that a test that fails early cannot hold the writer for
            // good; after ten seconds the value is made regardless.
            letGo.Wait(TimeSpan.FromSeconds(10));
            return PreferenceValue.Of("level " + value);
        }
    }

    [Fact]
    public void Saves_asked_for_while_the_writer_is_held_on_a_write_allocate_nothing_on_the_caller()
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        var store = PreferenceStore.Open(dir.Path);
        for (var i = 0; i < 20; i++) store.SetString("key" + i, "value " + i);
        var source = new HeldSource();
        store.SetLater("progress", source);

        // A first round, written at once, makes the store's lists.
        source.letGo.Set();
        // letGo is already set, so the writer passes straight through and this round just warms up
        // the store.
        store.SaveInBackground();
        Assert.True(store.Flush());

        // The writer now sits in a write while the caller goes on saving: each save is a snapshot the
        // writer will take next, and none of them may be made on the caller's thread.
        source.letGo.Reset();
        // The first round left this signal set. Without the reset the Wait below would return at
        // once, before the writer had got into its write.
        source.entered.Reset();
        store.SetLater("progress", source);
        store.SaveInBackground();
        // From here the writer is known to be inside a write, so each save in the loop meets a
        // busy writer.
        Assert.True(source.entered.Wait(TimeSpan.FromSeconds(10)));
        long allocated = 0;
        // There is no Flush in this loop, since it would wait for the writer that the test itself
        // is holding.
        for (var level = 1; level <= 10; level++)
        {
            source.value = level;
            store.SetInt("gold", level);
            // Measuring starts after SetInt, so the figure covers handing over the source and
            // asking for the save.
            var before = GC.GetAllocatedBytesForCurrentThread();
            store.SetLater("progress", source);
            store.SaveInBackground();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Has to come before Flush, which would otherwise wait until the source's own time limit
        // ran out.
        source.letGo.Set();
        Assert.True(store.Flush());

        Assert.Equal(0, allocated);
        var back = PreferenceStore.Open(dir.Path);
        Assert.Equal(10, back.GetInt("gold"));
        // The value is read when the writer asks, after the release, so the last level reaches the
        // file although the source was handed over many times.
        Assert.Equal("level 10", back.GetString("progress"));
    }

    [Fact]
    public void A_source_that_fails_fails_the_save_and_its_entry_is_written_at_the_next()
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        using var log = new LogCapture();
        var store = PreferenceStore.Open(dir.Path);
        store.SetString("progress", "before");
        Assert.True(store.Save());
        // Fails from the start, so the writer's first request for the value throws.
        var source = new CountingSource("after ") { fail = true };
        store.SetLater("progress", source);
        var results = new System.Collections.Concurrent.ConcurrentQueue<bool>();
        store.SaveInBackground(results.Enqueue);
        // Flush returns true even though the save failed: it tells that the writer has finished,
        // while the outcome goes to the callback.
        Assert.True(store.Flush());

        Assert.Equal(new[] { false }, results);
        Assert.Contains(log.Errors, e => e.Message.Contains("the value of progress could not be made (InvalidOperationException: no text today)"));
        // One value that cannot be made stops the whole save, so the file keeps its earlier
        // content.
        Assert.Equal("before", PreferenceStore.Open(dir.Path).GetString("progress"));
        Assert.True(store.IsDirty);

        source.fail = false;
        source.value = 2;
        // SetLater is not called again: the failed save must have left the source attached to the
        // entry, and this save asks it once more.
        Assert.True(store.Save());
        Assert.Equal("after 2", PreferenceStore.Open(dir.Path).GetString("progress"));
    }
}
