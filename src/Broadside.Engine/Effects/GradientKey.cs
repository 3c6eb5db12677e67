namespace Broadside.Engine;

/// <summary>A colour (with alpha) at a position 0..1 of a <see cref="Gradient"/>.</summary>
[Serializable]
public struct GradientKey
{
    public Color color;
    public float time;

    public GradientKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}
