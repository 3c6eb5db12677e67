namespace Broadside.Modules;

/// <summary>
/// How the module holder reads an int from the plain preference store. Kept behind one function so
/// the store can be plugged in (and replaced in tests) without touching the holder.
/// </summary>
internal static class PreferenceInt
{
    private static readonly Func<string, int, int> s_Default = static (_, fallback) => fallback;

    /// <summary>Reads the int under a key, or the fallback when the key is absent.</summary>
    public static Func<string, int, int> Reader { get; set; } = s_Default;

    static PreferenceInt() => ProcessState.Register(static () => Reader = s_Default);

    public static int Read(string key, int fallback) => Reader(key, fallback);
}
