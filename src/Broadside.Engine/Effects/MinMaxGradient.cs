namespace Broadside.Engine;

/// <summary>A particle colour that is either one colour or a blend drawn between two, per particle.</summary>
[Serializable]
public struct MinMaxGradient
{
    public bool random;
    public Color colorMin;
    public Color colorMax;

    public MinMaxGradient(Color color)
    {
        random = false;
        colorMin = color;
        colorMax = color;
    }

    public MinMaxGradient(Color min, Color max)
    {
        random = true;
        colorMin = min;
        colorMax = max;
    }

    public readonly Color color => colorMax;

    public readonly Color Evaluate() => random ? Color.Lerp(colorMin, colorMax, Random.value) : colorMax;

    public static implicit operator MinMaxGradient(Color color) => new(color);
}
