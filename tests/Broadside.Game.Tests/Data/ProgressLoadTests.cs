/*
 * Exercises loading and saving of the progress record through the real controllers and a store in
 * a temporary directory. A typical test first writes an entry, then opens a ProgressScene, whose
 * constructor performs the load, and checks the pooled record, the log and the kept copies. Saves
 * are set off by losing focus or quitting, and OnDisk reads the result from the file itself. A
 * restart is imitated by disposing one scene and opening another on the same directory.
 */
using System.Text;
using Broadside.Engine;

namespace Broadside.Tests.Game;

public class ProgressLoadTests
{
    /// <summary>
    /// Every value differs from a fresh record's, so a kept record and a restarted one cannot be
    /// confused. VERSION is replaced by each test; index 6 of the counter list holds the 2 that
    /// GetCountPlayLevel(6) returns.
    /// </summary>
    private const string Kept = """{"lastVersion":"VERSION","gold":{"floatValue":75.0},"levelGame":6,"countLevelTime":[0,1,1,1,1,1,2],"upgradeAttack":{"level":4},"upgradeHP":{"level":2}}""";

    [Fact]
    public void A_first_start_registers_the_design_and_makes_one_new_record_marked_with_the_running_version()
    {
        using var dir = new TempDir();
        using var s = new ProgressScene(dir.Path);

        Assert.Same(s.Config, Pool.Get<GameConfig>());
        Assert.Same(s.Config.design, Pool.Get<DesignConfig>());
        Assert.Same(Pool.Get<Broadside.Game>(), Probe.Access.Game);

        Assert.Same(s.Player, s.Data.LoadedRecord);
        // Loading alone leaves the level at 0; nothing in this scene calls CheckInitData, which
        // would raise it to 1.
        Assert.Equal((0, 0f, 0), (s.Player.levelGame, s.Player.gold.floatValue, s.Player.upgradeAttack.level));
        Assert.Equal(Application.version, s.Player.lastVersion);
        Assert.True(s.Logged("m_PlayerSecret.lastVersion : 0.0.0"));
        Assert.True(s.Logged("Application.version : " + Application.version));
        Assert.Empty(s.Warnings);
        Assert.Null(ProgressScene.OnDisk(dir.Path)); // nothing is written until a pause or quit
    }

    /// <summary>
    /// The limit is 0.1.3, itself included. Versions are compared as numbers, part by part. A blank
    /// one counts as 0.0.0 and starts over, whereas text that cannot be read as a version keeps the
    /// player's progress.
    /// </summary>
    [Theory]
    [InlineData("0.1.3", true)]
    [InlineData("0.1.2", false)]
    [InlineData("0.0.9", false)]
    [InlineData("0.2.0", true)]
    [InlineData("1.0", true)] // a two-part name is read as 1.0.0, not weighed below 0.1.3
    [InlineData("0.1", false)] // 0.1.0
    [InlineData("10.0.0", true)] // beyond the 32-bit range
    [InlineData("1.4.2-beta", true)] // unreadable: kept
    [InlineData("1.2.3.4", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    public void A_stored_record_is_kept_or_started_over_by_the_version_that_wrote_it(string version, bool kept)
    {
        using var dir = new TempDir();
        ProgressScene.Store(dir.Path, Kept.Replace("VERSION", version));
        using var s = new ProgressScene(dir.Path);

        Assert.Equal(kept ? 6 : 0, s.Player.levelGame);
        Assert.Equal(kept ? 75f : 0f, s.Player.gold.floatValue);
        Assert.Equal(kept ? 4 : 0, s.Player.upgradeAttack.level);
        Assert.Equal(kept ? 2 : 0, s.Player.GetCountPlayLevel(6));
        Assert.Same(s.Player, s.Data.LoadedRecord);
        // Kept or not, the record is stamped with the running version on load, so the log line
        // checked below is where the old version can still be seen.
        Assert.Equal(Application.version, s.Player.lastVersion);
        Assert.True(s.Logged("m_PlayerSecret.lastVersion : " + (string.IsNullOrWhiteSpace(version) ? "0.0.0" : version)));
        Assert.Empty(s.Warnings);
    }

    [Fact]
    public void A_record_without_a_version_starts_over()
    {
        using var dir = new TempDir();
        ProgressScene.Store(dir.Path, """{"gold":{"floatValue":75.0},"levelGame":6}""");
        using var s = new ProgressScene(dir.Path);
        Assert.Equal((0, 0f), (s.Player.levelGame, s.Player.gold.floatValue));
        Assert.True(s.Logged("m_PlayerSecret.lastVersion : 0.0.0"));
    }

    /// <summary>
    /// The rows fail at successive stages: Base64, decryption, digest, then JSON. The edited row
    /// joins the digest of level 9 to a value of 99. The last two are sealed with a matching
    /// digest, so only parsing can reject them. Rows are functions so that encryption runs when the
    /// test asks for it, not when the data is listed.
    /// </summary>
    public static TheoryData<string, Func<string>> Damaged => new()
    {
        { "not Base64", () => "%%% not base64 %%%" },
        { "cipher text that does not decrypt", () => Convert.ToBase64String(Encoding.ASCII.GetBytes("sixteen bytes!!!sixteen bytes!!!")) },
        { "cipher text of the wrong length", () => Convert.ToBase64String(new byte[] { 1, 2, 3, 4, 5 }) },
        { "value edited, digest kept", () => SecurityPlayerPrefs.Encrypt("""{"levelGame":99}""" + SecurityPlayerPrefs.MakeHash("""{"levelGame":9}""")) },
        { "shorter than the digest", () => SecurityPlayerPrefs.Encrypt("short") },
        { "not JSON", () => Sealed("this is not json {") },
        { "JSON of another shape", () => Sealed("""{"levelGame":"many","gold":[1,2]}""") },
    };

    /// <summary>
    /// Same layout as a real entry: the value followed by its digest, encrypted together.
    /// </summary>
    private static string Sealed(string value) => SecurityPlayerPrefs.Encrypt(value + SecurityPlayerPrefs.MakeHash(value));

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_entry_starts_fresh_is_logged_and_kept_aside_and_the_next_save_writes_a_good_record(string kind, Func<string> damage)
    {
        using var dir = new TempDir();
        string raw;
        // Encryption runs inside a short-lived host, which is gone before StoreRaw and the scene
        // create their own.
        using (new HeadlessHost()) raw = damage();
        ProgressScene.StoreRaw(dir.Path, raw);

        using (var s = new ProgressScene(dir.Path))
        {
            // A bad entry must not stop the application; the kind is passed as the message to tell
            // which row failed.
            Assert.True(Application.isPlaying, kind);
            Assert.Equal((0, 0f), (s.Player.levelGame, s.Player.gold.floatValue));
            Assert.Equal(Application.version, s.Player.lastVersion);
            var warning = Assert.Single(s.Warnings);
            Assert.Contains("PlayerData could not be read", warning.Message);
            var copy = Assert.Single(ProgressScene.KeptCopies());
            // The copy is the stored text unchanged, and the warning names its key so that it can
            // be found again.
            Assert.Equal(raw, copy.Value.StringValue);
            Assert.Contains(copy.Key, warning.Message);

            s.Data.LoadData(); // read again in the same run: the copy is not made twice
            Assert.Single(ProgressScene.KeptCopies());

            s.Player.levelGame = 2;
            // The step has to come before the focus loss, since the bus hears pauses only once it
            // has started; without it nothing would be saved.
            s.Host.Step();
            s.Host.SetFocus(false);
        }

        Assert.Equal(2, ProgressScene.OnDisk(dir.Path)!.levelGame);
        using (var s = new ProgressScene(dir.Path))
        {
            Assert.Equal(2, s.Player.levelGame);
            // The save replaced the bad entry, so this load has nothing to report, while the copy
            // made in the first run is still in the store.
            Assert.Empty(s.Warnings);
            Assert.Equal(raw, Assert.Single(ProgressScene.KeptCopies()).Value.StringValue);
        }
    }

    /// <summary>
    /// The first three names must match rows of Damaged, where PutBad looks them up; the two typed
    /// entries are written by PutBad directly.
    /// </summary>
    public static TheoryData<string> BadEntries => new() { "not Base64", "value edited, digest kept", "JSON of another shape", "an int entry", "a float entry" };

    /// <summary>Puts a bad progress entry of the given kind into the open store.</summary>
    private static void PutBad(string kind)
    {
        var key = SecurityPlayerPrefs.StoreKey(DataController.PLAYER_DATA_KEY);
        if (kind == "an int entry") { Prefs.SetInt(key, 5); return; }
        if (kind == "a float entry") { Prefs.SetFloat(key, 1.5f); return; }
        // First throws when no row has this name, so a renamed row fails loudly here.
        var make = (Func<string>)Damaged.First(d => (string)d[0] == kind)[1];
        Prefs.SetString(key, make());
    }

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_over_a_good_backup_is_kept_aside_and_the_progress_comes_back_from_the_backup_for_good(string kind)
    {
        using var dir = new TempDir();
        ProgressScene.Store(dir.Path, "{\"lastVersion\":\"" + Application.version + "\",\"gold\":{\"floatValue\":420.0},\"levelGame\":7}");
        PreferenceValue bad;
        using (new HeadlessHost())
        {
            // The next save puts the bad entry in the store file and the good one in its backup.
            Prefs.UseDirectory(dir.Path);
            PutBad(kind);
            Assert.True(Prefs.Save());
            // Read back as a whole PreferenceValue, so the later comparison covers the type as
            // well as the content.
            Prefs.Store.TryGet(SecurityPlayerPrefs.StoreKey(DataController.PLAYER_DATA_KEY), out bad);
        }

        using (var s = new ProgressScene(dir.Path))
        {
            Assert.Equal((7, 420f), (s.Player.levelGame, s.Player.gold.floatValue));
            var warning = Assert.Single(s.Warnings);
            Assert.Contains("PlayerData could not be read", warning.Message);
            // The warning has to name the backup as the source, which tells this case from a fresh
            // start that also keeps a copy.
            Assert.Contains("restored from prefs.json.bak", warning.Message);
            Assert.Equal(bad, Assert.Single(ProgressScene.KeptCopies()).Value); // kept as it was, type and all
            s.Host.Step();
            s.Host.SetFocus(false); // a save: the file gets the good record again
        }

        // After any number of launches the progress is still there, and the bad entry still kept.
        for (var launch = 0; launch < 2; launch++)
        {
            using var s = new ProgressScene(dir.Path);
            Assert.Equal((7, 420f), (s.Player.levelGame, s.Player.gold.floatValue));
            // No warning means the record came from the main file. Each launch also ends in a
            // save, so the progress has to outlast the backup being replaced.
            Assert.Empty(s.Warnings);
            Assert.Single(ProgressScene.KeptCopies());
            s.Host.Step();
            s.Host.SetFocus(false);
        }
    }

    [Theory]
    [InlineData("an int entry")]
    [InlineData("a float entry")]
    public void An_entry_of_the_wrong_type_without_a_backup_is_logged_and_kept_aside_not_dropped_silently(string kind)
    {
        using var dir = new TempDir();
        // The directory is new, so this first save has no earlier file to turn into a backup, and
        // the load can only start fresh.
        using (new HeadlessHost())
        {
            Prefs.UseDirectory(dir.Path);
            PutBad(kind);
            Assert.True(Prefs.Save());
        }
        using var s = new ProgressScene(dir.Path);
        Assert.Equal((0, 0f), (s.Player.levelGame, s.Player.gold.floatValue));
        var warning = Assert.Single(s.Warnings);
        Assert.Contains("not text", warning.Message);
        Assert.Contains("starting from a fresh record", warning.Message);
        Assert.Contains(Assert.Single(ProgressScene.KeptCopies()).Key, warning.Message);
    }

    [Fact]
    public void Each_pause_saves_resuming_saves_nothing()
    {
        using var dir = new TempDir();
        using var s = new ProgressScene(dir.Path);
        s.Host.Step(); // the bus hears pauses once it has started

        s.Player.gold.SetAdd(10);
        s.Host.SetFocus(false);
        Assert.Equal(10f, ProgressScene.OnDisk(dir.Path)!.gold.floatValue);

        s.Player.gold.SetAdd(5);
        s.Host.SetFocus(true);
        // Gold in memory is 15 by now, but the file still says 10: gaining focus does not save.
        // The next focus loss writes the 15.
        Assert.Equal(10f, ProgressScene.OnDisk(dir.Path)!.gold.floatValue);

        s.Host.SetFocus(false);
        Assert.Equal(15f, ProgressScene.OnDisk(dir.Path)!.gold.floatValue);
        Assert.Equal(Application.version, ProgressScene.OnDisk(dir.Path)!.lastVersion);
    }

    /// <summary>
    /// Both routes must end in IsSaveSkipped: the controller's own call, and the isDebugReset flag
    /// on the game object.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_erase_command_the_quit_save_writes_nothing_back(bool throughTheController)
    {
        using var dir = new TempDir();
        using (var s = new ProgressScene(dir.Path))
        {
            s.Host.Step();
            s.Player.levelGame = 5;
            s.Host.SetFocus(false);
            Assert.Equal(5, ProgressScene.OnDisk(dir.Path)!.levelGame);
            s.Host.SetFocus(true);

            // What the developer command does: erase every stored preference, stop the progress saves, quit.
            SecurityPlayerPrefs.DeleteAll();
            if (throughTheController) DataController.SkipSaveUntilRestart();
            else Probe.Access.Game.isDebugReset = true;
            Assert.True(DataController.IsSaveSkipped);
            // Quitting normally saves the progress, and the record in memory still holds level 5,
            // so without the skip the erased data would return.
            s.Host.Quit();
            Assert.True(s.Logged("PlayerData not saved: the stored data was erased in this run"));
        }

        // The hub's quit save flushed the erase; the progress did not come back with it.
        Assert.Null(ProgressScene.OnDisk(dir.Path));
        using (var s = new ProgressScene(dir.Path))
        {
            // The skip lasts for one run only; if it outlived the restart, the SaveData below
            // would write nothing.
            Assert.False(DataController.IsSaveSkipped);
            Assert.Equal(0, s.Player.levelGame);
            s.Player.levelGame = 3;
            s.Data.SaveData(); // saving works again after the restart
        }
        Assert.Equal(3, ProgressScene.OnDisk(dir.Path)!.levelGame);
    }

    [Fact]
    public void Without_a_services_hub_the_progress_starts_fresh_and_saving_is_skipped_with_a_warning()
    {
        using var dir = new TempDir();
        ProgressScene.Store(dir.Path, Kept.Replace("VERSION", "0.2.0"));
        // Without the hub the valid entry cannot be read, so the level is 0 although 6 is stored.
        using var s = new ProgressScene(dir.Path, withHub: false);
        Assert.Equal(0, s.Player.levelGame);
        Assert.True(s.Logged("PlayerData not loaded: there is no services hub"));

        s.Player.levelGame = 9;
        s.Host.Step();
        s.Host.Quit();
        Assert.True(s.Logged("PlayerData not saved: there is no services hub"));
        // The stored 6 is untouched: neither the fresh 0 nor the 9 set in memory replaced progress
        // that could not be loaded.
        Assert.Equal(6, ProgressScene.OnDisk(dir.Path)!.levelGame);
    }

    [Fact]
    public void A_data_controller_that_wakes_before_the_hub_binds_it_and_reads_the_record()
    {
        using var dir = new TempDir();
        ProgressScene.Store(dir.Path, Kept.Replace("VERSION", "0.2.0"));
        using var host = new HeadlessHost();
        Prefs.UseDirectory(dir.Path);
        ServicesController hub = null!;
        Scenes.Load(() =>
        {
            var bus = Scenes.Bus();
            // The data controller is added before the hub, the reverse of ProgressScene, so it
            // wakes first and has to bind the hub itself before it can load.
            Scenes.Child("Data", bus.transform).AddComponent<DataController>().m_GameConfig = new GameConfig();
            hub = Scenes.Child("Services", bus.transform).AddComponent<ServicesController>();
            hub.config = HubFixture.Config();
        });
        Assert.True(hub.IsBound);
        Assert.True(hub.IsInitAwake);
        // Level 6 proves that the stored record was read during the load, not merely that the hub
        // was bound.
        Assert.Equal(6, Pool.Get<PlayerSecret>().levelGame);
    }
}
