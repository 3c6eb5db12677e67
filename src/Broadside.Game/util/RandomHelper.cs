namespace Broadside;

/// <summary>Uniform ranges from the engine's generator.</summary>
public static class RandomHelper
{
    /// <summary>An int in [min, max), max excluded; min when the range is empty.</summary>
    public static int Range(int min, int max) => Random.Range(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => Random.Range(min, max);
}
