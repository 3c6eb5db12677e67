namespace Broadside;

/// <summary>
/// While a first start's consent screen waits for the player, a worker runs once, on throwaway objects
/// of its own, the collection code that the game's wake-up and start meet for the first time. The
/// runtime compiles generic code over value-type keys (the advert kinds, numbers) when it first runs,
/// and on the frame thread that was several milliseconds of the frames after the tap. It touches
/// nothing of the game's and writes nothing; when it has not finished by the tap, the frame compiles
/// what is left, as it always did.
/// </summary>
internal static class WakeUpWarmUp
{
    private static int s_Begun;

    /// <summary>Starts the worker; once a process.</summary>
    public static void Begin()
    {
        if (Interlocked.Exchange(ref s_Begun, 1) == 1) return;
        new Thread(Run) { IsBackground = true, Name = "Wake-up warm-up" }.Start();
    }

    private static void Run()
    {
        try
        {
            // The adverts' tables, by kind (the house adverts and their waterfall, set up at the services' wake).
            Touch(new Dictionary<AdsEnum, AdsStateData>(), default(AdsStateData)!);
            Touch(new Dictionary<AdsEnum, bool>(), true);
            Touch(new Dictionary<AdsEnum, float>(), 1f);
            Touch(new Dictionary<AdsEnum, int>(), 1);
            // Tables by number: the components by id, the texts of numbers.
            Touch(new Dictionary<int, string>(), "");
            Touch(new Dictionary<int, float>(), 1f);
            Touch(new Dictionary<int, int>(), 1);
            Touch(new Dictionary<int, bool>(), true);
            // The game-over panel's texts by score share (its set-up at the UI's wake).
            var byShare = new Dictionary<float, List<GameOverText>>();
            var shares = new List<float>();
            for (var i = 0; i < 8; i++)
            {
                byShare.Add(i * 0.1f, new List<GameOverText>());
                shares.Add(1f - i * 0.1f);
            }
            _ = byShare.TryGetValue(0.5f, out _);
            shares.Sort();
            _ = shares[0];
            byShare.Clear();
            _ = new List<int> { 1 }.Count;
            _ = new Dictionary<string, string> { ["a"] = "b" }.ToArray();
            _ = Convert.ToHexStringLower(new byte[16]);
        }
        catch (Exception e)
        {
            // Only time is lost: the frames compile the code themselves.
            Log.Warning("Wake-up warm-up: " + e.Message);
        }
    }

    // Adds enough entries to grow the table, looks one up, overwrites one and clears it.
    private static void Touch<TKey, TValue>(Dictionary<TKey, TValue> table, TValue value) where TKey : notnull
    {
        var keys = typeof(TKey).IsEnum ? (TKey[])Enum.GetValues(typeof(TKey)) : null;
        for (var i = 0; i < 8; i++)
        {
            var key = keys != null ? keys[i % keys.Length] : (TKey)Convert.ChangeType(i, typeof(TKey));
            table[key] = value;
        }
        foreach (var pair in table) _ = table.TryGetValue(pair.Key, out _) && table.ContainsKey(pair.Key);
        table.Remove(table.Keys.First());
        table.Clear();
    }
}
