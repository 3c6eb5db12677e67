using Broadside.Engine;

namespace Broadside.Tests.Game;

/// <summary>
/// Seeded mutations of the stored progress entry, read through the real data controller: each case ends
/// in the stored record or a fresh one, never an error escaping, and never anything else in the store lost.
/// </summary>
public class HostileProgressTests
{
    private const int Cases = 10_000;

    [Fact]
    public void A_hostile_progress_entry_loads_or_starts_fresh_keeps_the_entry_and_the_next_level_can_start()
    {
        using var dir = new TempDir();
        using var s = new ProgressScene(dir.Path);
        var json = new JsonDotNetModule();
        var record = new PlayerSecret { lastVersion = "0.1.3", levelGame = 7, countLevelTime = { 0, 1, 1, 2, 1, 1, 1, 3 } };
        record.gold.floatValue = 420;
        record.upgradeAttack.level = 3;
        var validJson = json.ToJson(record);
        var storeKey = SecurityPlayerPrefs.StoreKey(DataController.PLAYER_DATA_KEY);
        SecurityPlayerPrefs.SetString(DataController.PLAYER_DATA_KEY, validJson);
        var validRaw = Prefs.GetString(storeKey);
        Prefs.SetInt("counter.other", 42);
        SecurityPlayerPrefs.SetString(ServicesController.SERVICE_DATA_KEY, "{}");
        var mutator = new Mutator(5_003);
        int loaded = 0, fresh = 0;

        for (var i = 0; i < Cases; i++)
        {
            string raw;
            switch (i % 3)
            {
                case 0: // the stored text itself damaged (Base64, cipher, padding)
                    raw = mutator.Text(validRaw);
                    Prefs.SetString(storeKey, raw);
                    break;
                case 1: // a hostile record behind a valid cipher and digest (written by someone who has the keys)
                    SecurityPlayerPrefs.SetString(DataController.PLAYER_DATA_KEY, mutator.Text(validJson));
                    raw = Prefs.GetString(storeKey);
                    break;
                default: // a record edited without mending its digest
                    var edited = mutator.Text(validJson);
                    raw = SecurityPlayerPrefs.Encrypt(edited + SecurityPlayerPrefs.MakeHash(validJson));
                    Prefs.SetString(storeKey, raw);
                    break;
            }

            PlayerSecret player;
            try
            {
                s.Data.LoadData();
                player = Pool.Get<PlayerSecret>();
                // What the match flow does with it next.
                player.CheckInitData();
                player.CountPlayLevel();
                Assert.True(player.levelGame > PlayerSecret.MaxCountedLevel || player.GetCountPlayLevel(player.levelGame) >= 1);
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"case {i}: {e.GetType().Name} escaped: {e.Message}\n{e.StackTrace}\nstored: {raw}\n" +
                    $"decrypted: {TryDecrypt(raw)}");
            }

            if (player.levelGame == 7 && player.gold.floatValue == 420) loaded++;
            else fresh++;
            // Nothing else is touched, and the entry stays as it was for a later look.
            Assert.Equal(raw, Prefs.GetString(storeKey));
            Assert.Equal(42, Prefs.GetInt("counter.other"));
            Assert.Equal("{}", SecurityPlayerPrefs.GetString(ServicesController.SERVICE_DATA_KEY));
            foreach (var kept in ProgressScene.KeptCopies())
            {
                Assert.Equal(raw, kept.Value.StringValue);
                Prefs.DeleteKey(kept.Key);
            }
        }
        Assert.Equal(Cases, loaded + fresh);
        Assert.True(fresh > Cases / 2, $"only {fresh} fresh starts: the mutations are too weak");
    }

    private static string TryDecrypt(string raw)
    {
        try { return SecurityPlayerPrefs.Decrypt(raw); }
        catch (Exception e) { return "(" + e.GetType().Name + ")"; }
    }

    [Theory]
    [InlineData(int.MaxValue)] // the index overflowed
    [InlineData(2_000_000_000)] // the list grew by two billion entries
    public void A_level_far_beyond_play_starts_without_counting_and_keeps_the_counts(int level)
    {
        using var host = new HeadlessHost();
        var player = new PlayerSecret { levelGame = level, countLevelTime = { 0, 2 } };
        player.CheckInitData();
        player.CountPlayLevel();
        Assert.Equal(new[] { 0, 2 }, player.countLevelTime);
        Assert.Equal(0, player.GetCountPlayLevel(level));
    }
}
