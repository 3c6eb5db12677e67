/*
 * Runs the preference store, the log sink and the SafeFile reads against real file system entries
 * in temporary folders. The store tests let TwoSaves leave a file and a backup with different gold
 * values, replace one path with a planted entry and open the store again, so the value read tells
 * which file was used. Work that could block on a pipe or an endless device runs on a task with a
 * ten-second limit. The native mkfifo call and /dev/zero tie the class to Unix-like systems.
 */
using System.Runtime.InteropServices;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

/// <summary>
/// Things planted in the data folder where the store and the log put their files: links to files
/// outside it, a pipe, a link to an endless device, a huge file, directories. Nothing is written
/// through a link, nothing hangs or reads without end, and the store goes on from its backup.
/// </summary>
public class DataFolderAttackTests
{
    /// <summary>
    /// Returns 0 on success, which callers assert so that a pipe that was not created fails the
    /// test at once. The mode holds Unix permission bits. C# has no octal literals, so callers
    /// convert the text "600", read and write for the owner only, which is 384 in decimal.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>A store with gold 1 in its backup and gold 2 in its file.</summary>
    private static void TwoSaves(string dir)
    {
        // The second save is what leaves a backup: the file holding gold 1 becomes the backup when
        // gold 2 is written.
        var store = PreferenceStore.Open(dir);
        store.SetInt("gold", 1);
        Assert.True(store.Save());
        store.SetInt("gold", 2);
        Assert.True(store.Save());
    }

    public static TheoryData<string> Plants => new() { "pipe", "link to /dev/zero", "link to a store outside", "a 17 MB file", "a directory" };

    [Theory]
    [MemberData(nameof(Plants))]
    public async Task Something_other_than_a_file_of_its_own_at_the_store_is_moved_aside_and_the_backup_used(string plant)
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        using var outside = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        TwoSaves(data);
        var file = Path.Combine(data, PreferenceStore.FileName);
        // The path must be free first, since a link, pipe or directory cannot be created over an
        // existing file.
        File.Delete(file);
        var outsideStore = outside.File("prefs.json");
        // This is a well-formed store, so following the link would yield 99. The values 1, 2 and
        // 99 tell backup, own file and planted file apart.
        File.WriteAllText(outsideStore, "{\"format\":1,\"entries\":{\"gold\":{\"int\":99}}}");
        switch (plant)
        {
            case "pipe": Assert.Equal(0, MakeFifo(file, Convert.ToUInt32("600", 8))); break;
            case "link to /dev/zero": File.CreateSymbolicLink(file, "/dev/zero"); break;
            case "link to a store outside": File.CreateSymbolicLink(file, outsideStore); break;
            case "a 17 MB file": File.WriteAllBytes(file, new byte[17 * 1024 * 1024]); break;
            default: Directory.CreateDirectory(file); break;
        }

        // Capturing has to start before the store is opened, because the error checked below is
        // logged during Open.
        using var log = new LogCapture();
        // A hang shows as a time-out, not as a test run that never ends.
        var store = await Task.Run(() => PreferenceStore.Open(data)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(1, store.GetInt("gold")); // the backup's, not the planted one's
        // Exactly one entry may carry the corrupt suffix. Its name must also appear in the logged
        // error, so a user can find what was moved.
        var aside = Assert.Single(Directory.GetFileSystemEntries(data, PreferenceStore.FileName + PreferenceStore.CorruptSuffix + "*"));
        Assert.Contains(log.Errors, e => e.Message.Contains("prefs.json could not be read") && e.Message.Contains(Path.GetFileName(aside)));
        // The next save puts a file of its own back, and what a link pointed at is untouched.
        store.SetInt("gold", 3);
        Assert.True(store.Save());
        Assert.Equal(FileKind.Regular, SafeFile.Probe(file));
        Assert.Equal(3, PreferenceStore.Open(data).GetInt("gold"));
        Assert.Equal("{\"format\":1,\"entries\":{\"gold\":{\"int\":99}}}", File.ReadAllText(outsideStore));
    }

    [Theory]
    [InlineData(".tmp")]
    [InlineData(".bak")]
    public void A_link_where_the_store_writes_is_never_written_through(string suffix)
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        using var outside = new TempDir();
        TwoSaves(dir.Path);
        var victim = outside.File("victim.txt");
        File.WriteAllText(victim, "not the game's");
        // File.Delete does not throw when the file is absent, which matters for .tmp, as a
        // finished save need not leave one behind.
        File.Delete(dir.File(PreferenceStore.FileName + suffix));
        File.CreateSymbolicLink(dir.File(PreferenceStore.FileName + suffix), victim);

        var store = PreferenceStore.Open(dir.Path);
        store.SetInt("gold", 3);
        Assert.True(store.Save());
        // The second save runs with a store file already written by the first, so the temporary
        // and backup paths are used again after the planted link has been met.
        store.SetInt("gold", 4);
        Assert.True(store.Save());

        Assert.Equal("not the game's", File.ReadAllText(victim));
        Assert.Equal(4, PreferenceStore.Open(dir.Path).GetInt("gold"));
        // The check is for not being a link, rather than for a regular file, because the temporary
        // file may be gone after a save.
        Assert.NotEqual(FileKind.Link, SafeFile.Probe(dir.File(PreferenceStore.FileName + suffix)));
    }

    [Theory]
    [InlineData("link")]
    [InlineData("pipe")]
    public async Task The_log_replaces_a_link_or_moves_a_pipe_aside_and_writes_a_file_of_its_own(string plant)
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        using var outside = new TempDir();
        var victim = outside.File("victim.txt");
        File.WriteAllText(victim, "not the game's\n");
        var path = dir.File(FileLogSink.DefaultFileName);
        // Opening a pipe for writing normally waits until something reads from it, so a sink that
        // simply opened this path would hang. The time limit below turns that into a failure.
        if (plant == "link") File.CreateSymbolicLink(path, victim);
        else Assert.Equal(0, MakeFifo(path, Convert.ToUInt32("600", 8)));

        using var log = new LogCapture();
        await Task.Run(() =>
        {
            using var sink = new FileLogSink(path);
            Log.AddSink(sink);
            Log.Warning("a line for the file");
            // The sink is removed before the using declaration disposes it, so the log does not
            // hand lines to a closed sink. Disposal comes before the task ends, so the file is
            // closed when it is read below.
            Log.RemoveSink(sink);
        }).WaitAsync(TimeSpan.FromSeconds(10));
        host.Step(); // the note about what was found is logged on the frame's thread

        Assert.Equal("not the game's\n", File.ReadAllText(victim));
        Assert.Equal(FileKind.Regular, SafeFile.Probe(path));
        Assert.Contains("a line for the file", File.ReadAllText(path));
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message.StartsWith("broadside.log was", StringComparison.Ordinal));
    }

    [Fact]
    public void Safe_reads_refuse_what_is_not_a_bounded_regular_file_with_a_clear_reason()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("small"), "12345");
        File.CreateSymbolicLink(dir.File("link"), dir.File("small"));
        // The file has 5 bytes and a limit of 5 is accepted, while 4 is refused below: the limit
        // is inclusive.
        Assert.Equal("12345", SafeFile.ReadAllText(dir.File("small"), 5));
        // Links are followed only on request. The same link is refused below, where followLinks is
        // not given.
        Assert.Equal("12345", SafeFile.ReadAllText(dir.File("link"), 5, followLinks: true));

        Assert.Contains("more than the 4 bytes allowed", Assert.Throws<UnsafeFileException>(() => SafeFile.ReadAllBytes(dir.File("small"), 4)).Message);
        Assert.Contains("a link", Assert.Throws<UnsafeFileException>(() => SafeFile.ReadAllBytes(dir.File("link"), 100)).Message);
        Assert.Contains("directory", Assert.Throws<UnsafeFileException>(() => SafeFile.ReadAllBytes(dir.Path, 100)).Message);
        // The device is refused for its kind, not its size, since an endless source has no length
        // to compare with the limit.
        Assert.Contains("not a regular file", Assert.Throws<UnsafeFileException>(() => SafeFile.ReadAllBytes("/dev/zero", 100)).Message);
        // A missing file keeps its own exception type, so callers can tell it from a refused one.
        Assert.Throws<FileNotFoundException>(() => SafeFile.ReadAllBytes(dir.File("none"), 100));
    }
}
