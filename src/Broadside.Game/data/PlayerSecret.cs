namespace Broadside;

/// <summary>
/// The player's progress: the only game record that survives a restart. Stored as one JSON record
/// (every field under its own name) in the secure store.
/// </summary>
[Serializable]
public class PlayerSecret
{
    /// <summary>Version name of the game that last loaded the record.</summary>
    public string? lastVersion;

    public EconomyItem gold = new();

    /// <summary>The level to play next, from 1 (a new record holds 0 until <see cref="CheckInitData"/>).</summary>
    public int levelGame;

    /// <summary>Entry n: how many times a game at level n was set up; entry 0 is never counted.</summary>
    public List<int> countLevelTime = new();

    public UpgradeItem upgradeAttack = new();

    public UpgradeItem upgradeHP = new();

    /// <summary>Level at least 1, gold at least 0; also mends a record whose parts were stored as null.</summary>
    public void CheckInitData()
    {
        gold ??= new EconomyItem();
        countLevelTime ??= new List<int>();
        upgradeAttack ??= new UpgradeItem();
        upgradeHP ??= new UpgradeItem();
        levelGame = Math.Max(1, levelGame);
        gold.CheckInit(0);
        // Room for the counts of the levels a session goes on to play, so counting them grows nothing.
        if (levelGame <= MaxCountedLevel) countLevelTime.EnsureCapacity(levelGame + 1 + LEVELS_COUNTED_AHEAD);
    }

    /// <summary>Levels past the current one whose counts have room made when the record is checked.</summary>
    public const int LEVELS_COUNTED_AHEAD = 64;

    /// <summary>
    /// Highest level whose set-ups are counted. A stored or cheated level far beyond any real play (up
    /// to the largest int) would otherwise grow the list by billions of entries or overflow its index.
    /// </summary>
    public const int MaxCountedLevel = 100_000;

    /// <summary>Counts one set-up of the current level (levels above <see cref="MaxCountedLevel"/> are not counted).</summary>
    public void CountPlayLevel()
    {
        if (levelGame <= 0 || levelGame > MaxCountedLevel) return;
        countLevelTime ??= new List<int>();
        while (countLevelTime.Count < levelGame + 1) countLevelTime.Add(0);
        countLevelTime[levelGame]++;
    }

    public int GetCountPlayLevel(int level)
    {
        if (countLevelTime == null || level <= 0 || level >= countLevelTime.Count) return 0;
        return countLevelTime[level];
    }

    /// <summary>
    /// Makes <paramref name="copy"/> hold what this record holds, part for part, into the parts the copy
    /// has (a part stored as null is null in the copy too): a save takes its copy this way without
    /// making a new record each time.
    /// </summary>
    public void CopyTo(PlayerSecret copy)
    {
        copy.lastVersion = lastVersion;
        copy.levelGame = levelGame;
        copy.gold = CopyPart(gold, copy.gold, static (from, to) => to.floatValue = from.floatValue);
        if (countLevelTime == null) copy.countLevelTime = null!;
        else
        {
            copy.countLevelTime ??= new List<int>(countLevelTime.Count);
            copy.countLevelTime.Clear();
            // As much room as the record's own list, so copying the counts of new levels grows nothing.
            copy.countLevelTime.EnsureCapacity(countLevelTime.Capacity);
            copy.countLevelTime.AddRange(countLevelTime);
        }
        copy.upgradeAttack = CopyPart(upgradeAttack, copy.upgradeAttack, UpgradeItem.Copy);
        copy.upgradeHP = CopyPart(upgradeHP, copy.upgradeHP, UpgradeItem.Copy);
    }

    private static T CopyPart<T>(T? from, T? into, Action<T, T> copy) where T : class, new()
    {
        if (from == null) return null!;
        into ??= new T();
        copy(from, into);
        return into;
    }

    public void SetNextLevel()
    {
        if (levelGame < int.MaxValue) levelGame++;
    }
}
