/*
 * Checks the static Prefs store across two host lifetimes and without a usable data directory.
 * State in Prefs is shared by the whole process, so the first case depends on a change of host to
 * reset it.
 */
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class PrefsTests
{
    [Fact]
    public void A_new_host_drops_unsaved_changes_and_returns_to_the_default_directory()
    {
        using var dir = new TempDir();
        using (new HeadlessHost())
        {
            Prefs.UseDirectory(dir.Path);
            Prefs.SetInt("saved", 1);
            Prefs.Save();
            Prefs.SetInt("unsaved", 2);
        }

        using (new HeadlessHost())
        {
            // Checked before UseDirectory, because pointing back at the temp directory would hide
            // a directory or value left over from the first host.
            Assert.NotEqual(dir.Path, Prefs.Directory);
            Assert.False(Prefs.HasKey("saved"));

            Prefs.UseDirectory(dir.Path);
            Assert.Equal(1, Prefs.GetInt("saved"));
            Assert.False(Prefs.HasKey("unsaved"));
        }
    }

    [Fact]
    public void Without_a_data_directory_the_store_works_in_memory_and_says_so()
    {
        // Static, so finally puts it back even when an assertion fails.
        var provider = Prefs.DefaultDirectoryProvider;
        try
        {
            using var host = new HeadlessHost();
            using var log = new LogCapture();
            Prefs.DefaultDirectoryProvider = () => throw new IOException("No user data directory");
            Prefs.SetFloat("f", 1.5f);
            Assert.Equal(1.5f, Prefs.GetFloat("f"));
            Assert.False(Prefs.Save());
            Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("in memory only"));
        }
        finally { Prefs.DefaultDirectoryProvider = provider; }
    }
}
