namespace Broadside;

/// <summary>
/// Shared boxes of the small numbers and the two truth values that event parameters carry (levels,
/// counts, hit points, gold), so handing one to a parameter map does not box it anew each time. A box
/// never changes, so sharing it is safe wherever the value is only read; numbers outside the kept
/// range are boxed as usual.
/// </summary>
public static class Boxes
{
    /// <summary>Numbers from 0 below this one have a shared box.</summary>
    public const int KEPT_INTS = 4096;

    private static readonly object?[] s_Ints = new object?[KEPT_INTS];
    private static readonly object s_True = true, s_False = false;

    /// <summary><paramref name="value"/> boxed: the shared box for 0 to <see cref="KEPT_INTS"/> − 1, else a new one.</summary>
    public static object Of(int value)
    {
        if ((uint)value >= KEPT_INTS) return value;
        // Filled on first use; a box made twice by two threads at once is harmless.
        return s_Ints[value] ??= value;
    }

    public static object Of(bool value) => value ? s_True : s_False;

    /// <summary>
    /// Makes every shared box now, as the game starts (4096 of them, about 100 KB), so the analytics
    /// events of a level never seen before (its number, its counts, its gold and hit points) box nothing.
    /// </summary>
    public static void Prepare()
    {
        for (var n = 0; n < KEPT_INTS; n++) Of(n);
    }
}
