namespace Broadside.Engine;

/// <summary>A particle setting that is either one value or a value drawn between two, per particle.</summary>
[Serializable]
public struct MinMaxCurve
{
    public bool random;
    public float constantMin;
    public float constantMax;

    public MinMaxCurve(float constant)
    {
        random = false;
        constantMin = constant;
        constantMax = constant;
    }

    public MinMaxCurve(float min, float max)
    {
        random = true;
        constantMin = min;
        constantMax = max;
    }

    /// <summary>The value when not random.</summary>
    public readonly float constant => constantMax;

    /// <summary>The value for one particle: the constant, or a draw from the engine's random source.</summary>
    public readonly float Evaluate() => random ? Random.Range(constantMin, constantMax) : constantMax;

    public static implicit operator MinMaxCurve(float constant) => new(constant);
}
