/*
 * Opens a PreferenceStore on damaged files and checks what it leaves on disk and in memory.
 * StoreBytes first makes real store files through the store's own Save; the fuzz test then mutates
 * one, puts it beside an intact backup and opens the directory again. A file set aside under the
 * corrupt suffix tells a refusal from a successful read, so the directory has to be empty before
 * each round. The second test uses fixed invalid UTF-8 with no backup present.
 */
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class PreferenceFileFuzzTests
{
    /// <summary>
    /// Returns the bytes of a saved store holding only what fill sets, and leaves the directory
    /// empty so the next call or test round starts with no files.
    /// </summary>
    private static byte[] StoreBytes(string dir, Action<PreferenceStore> fill)
    {
        var store = PreferenceStore.Open(dir);
        store.DeleteAll();
        fill(store);
        Assert.True(store.Save());
        var bytes = File.ReadAllBytes(Path.Combine(dir, PreferenceStore.FileName));
        foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
        return bytes;
    }

    [Fact]
    public void A_hostile_store_file_is_read_moved_aside_whole_or_replaced_by_the_backup_never_a_crash()
    {
        using var host = new HeadlessHost();
        using var capture = new LogCapture();
        using var dir = new TempDir();
        var main = StoreBytes(dir.Path, s =>
        {
            s.SetString("who", "main");
            s.SetInt("level", 12);
            s.SetFloat("ratio", 0.25f);
            s.SetFloat("odd", float.NaN);
            s.SetString("text", "quote \" backslash \\ ünïcødé \n");
        });
        // Differs from the main store in "who", which is how the test tells where the values came
        // from.
        var backup = StoreBytes(dir.Path, s => s.SetString("who", "backup"));
        var file = dir.File(PreferenceStore.FileName);
        var mutator = new Mutator(7_001);
        int readable = 0, movedAside = 0;

        for (var i = 0; i < 10_000; i++)
        {
            var hostile = mutator.Bytes(main);
            File.WriteAllBytes(file, hostile);
            File.WriteAllBytes(file + PreferenceStore.BackupSuffix, backup);

            PreferenceStore store;
            try { store = PreferenceStore.Open(dir.Path); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"case {i}: opening threw {e}\ninput: {Convert.ToBase64String(hostile)}"); }

            // The pattern ends in a wildcard, so a name with more text after the corrupt suffix is
            // found too.
            var aside = Directory.GetFiles(dir.Path, PreferenceStore.FileName + PreferenceStore.CorruptSuffix + "*");
            if (aside.Length == 0)
            {
                // Read as it stands: the file is left exactly as it was and its values are typed.
                readable++;
                Assert.Equal(hostile, File.ReadAllBytes(file));
                Assert.False(store.IsDirty);
                foreach (var (_, value) in store.Snapshot())
                    Assert.True(value.Type != PreferenceValueType.String || value.StringValue != null, $"case {i}: a string entry without text");
            }
            else
            {
                // Refused: kept byte for byte beside the store, and the backup's progress is what the game gets.
                movedAside++;
                // Assert.Single also demands that one refusal leaves exactly one file aside.
                Assert.Equal(hostile, File.ReadAllBytes(Assert.Single(aside)));
                Assert.Equal("backup", store.GetString("who"));
                Assert.True(store.IsDirty, "the next save must put a proper store file back");
            }
            // A file left aside would match the pattern in the next round and make a readable
            // store look refused.
            foreach (var f in Directory.GetFiles(dir.Path)) File.Delete(f);
        }

        Assert.Equal(10_000, readable + movedAside);
        Assert.True(movedAside > 5_000, $"only {movedAside} of the mutations were refused: the mutations are too weak");
    }

    /// <summary>
    /// Latin-1 turns each character up to U+00FF into one byte, so \xff becomes the byte FF, which
    /// UTF-8 never uses, and \xc3( becomes C3 28, a lead byte without its continuation. In new
    /// cases, \x takes up to four hex digits, so the character after it must not be one.
    /// </summary>
    [Theory]
    [InlineData("{\"format\":1,\"entries\":{\"k\xff\":{\"int\":1}}}")] // a key that is not UTF-8
    [InlineData("{\"format\":1,\"entries\":{\"k\":{\"string\":\"\xc3(\"}}}")] // a text that is not UTF-8
    public void A_store_that_is_not_valid_UTF8_is_moved_aside_instead_of_stopping_the_start(string latin1)
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        var bytes = System.Text.Encoding.Latin1.GetBytes(latin1);
        File.WriteAllBytes(dir.File(PreferenceStore.FileName), bytes);

        var store = PreferenceStore.Open(dir.Path);

        // With no backup beside it, the refused file leaves an empty store.
        Assert.Equal(0, store.Count);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, PreferenceStore.FileName + PreferenceStore.CorruptSuffix + "*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }
}
