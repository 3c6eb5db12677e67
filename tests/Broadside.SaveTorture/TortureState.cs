using Broadside.Engine;

namespace Broadside.SaveTorture;

/// <summary>
/// The progress a torture child writes: a sequence number spread over the secure "PlayerData" record and
/// plain preference entries, so a reader can tell which save it sees and whether all of it is there.
/// </summary>
public static class TortureState
{
    public const string PLAYER_DATA_KEY = "PlayerData";
    public const string SeqKey = "torture.seq";
    public const string PadKey = "torture.pad";
    public const string GoldKey = "torture.gold";

    private static SecurePlayerPrefsModule Secure() => new(new JsonDotNetModule());

    /// <summary>The record for a sequence number; its list and text lengths vary so the file size changes every save.</summary>
    public static PlayerSecret Record(int seq)
    {
        var record = new PlayerSecret { lastVersion = "0.1." + (seq % 10), levelGame = seq };
        record.gold.floatValue = seq * 10;
        for (var i = 0; i < seq % 37 + 1; i++) record.countLevelTime.Add(seq + i);
        record.upgradeAttack.level = seq % 97;
        record.upgradeAttack.price = seq * 3;
        record.upgradeHP.level = seq % 89;
        record.upgradeHP.floatValue = seq / 4f;
        return record;
    }

    public static string Pad(int seq) => new((char)('a' + seq % 26), seq % 301 + 1);

    /// <summary>Writes the whole state for <paramref name="seq"/> into the open store (not saved yet).</summary>
    public static void Write(int seq)
    {
        Secure().SetObject(PLAYER_DATA_KEY, Record(seq));
        Prefs.SetInt(SeqKey, seq);
        Prefs.SetString(PadKey, Pad(seq));
        Prefs.SetFloat(GoldKey, seq * 10);
    }

    /// <summary>
    /// Reads the state from the open store: its sequence number (0 for a store that holds none), or a
    /// description of what is missing or does not match.
    /// </summary>
    public static (int seq, string? problem) Read()
    {
        var hasSeq = Prefs.HasKey(SeqKey);
        PlayerSecret? record;
        try { record = Secure().GetObject<PlayerSecret?>(PLAYER_DATA_KEY, null); }
        catch (Exception e) { return (-1, "PlayerData unreadable: " + e.GetType().Name + ": " + e.Message); }

        if (!hasSeq && record == null && Prefs.Store.Count == 0) return (0, null);
        if (!hasSeq) return (-1, "plain sequence entry missing");
        if (record == null) return (-1, "PlayerData missing");

        var seq = Prefs.GetInt(SeqKey, -1);
        if (record.levelGame != seq) return (-1, $"PlayerData is at {record.levelGame}, plain entries at {seq}");
        var expected = Record(seq);
        var json = new JsonDotNetModule();
        if (json.ToJson(record) != json.ToJson(expected)) return (-1, $"PlayerData of {seq} differs from what was written");
        if (Prefs.GetString(PadKey, "?") != Pad(seq)) return (-1, $"pad entry of {seq} differs");
        if (Prefs.GetFloat(GoldKey, -1) != seq * 10f) return (-1, $"gold entry of {seq} differs");
        return (seq, null);
    }
}
