using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// The engine's seedable random source (xorshift128). Everything random in the game draws from it,
/// so a seed makes a run exact.
/// </summary>
public static class Random
{
    private static uint s_X, s_Y, s_Z, s_W;

    static Random() => InitState(Environment.TickCount);

    public static void InitState(int seed)
    {
        // Spread the seed over the four words the way a linear congruential start would.
        s_X = (uint)seed;
        s_Y = s_X * 1812433253u + 1u;
        s_Z = s_Y * 1812433253u + 1u;
        s_W = s_Z * 1812433253u + 1u;
        if ((s_X | s_Y | s_Z | s_W) == 0) s_W = 1;
    }

    /// <summary>The generator's whole state, to save and restore a sequence.</summary>
    public static (uint, uint, uint, uint) state
    {
        get => (s_X, s_Y, s_Z, s_W);
        set => (s_X, s_Y, s_Z, s_W) = value;
    }

    private static uint NextUInt()
    {
        var t = s_X ^ (s_X << 11);
        s_X = s_Y; s_Y = s_Z; s_Z = s_W;
        s_W = s_W ^ (s_W >> 19) ^ t ^ (t >> 8);
        return s_W;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => (NextUInt() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>An int in [min, max), max excluded; min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        return min + (int)(NextUInt() % (uint)(max - min));
    }

    public static Vector2 insideUnitCircle
    {
        get
        {
            var angle = value * MathF.PI * 2f;
            var r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            var z = Range(-1f, 1f);
            var angle = value * MathF.PI * 2f;
            var r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
            return new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, z);
        }
    }

    public static Vector3 insideUnitSphere => onUnitSphere * MathF.Cbrt(value);

    public static Quaternion rotation => Quaternion.Normalize(new Quaternion(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f)));
}
