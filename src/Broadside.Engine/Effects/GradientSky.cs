namespace Broadside.Engine;

/// <summary>
/// A sky painted behind the world from a vertical colour gradient across the screen: three keys,
/// bottom (0), horizon and top (1). Drawn by cameras that clear to a solid colour, in place of that
/// colour, while the component is enabled on an active object.
/// </summary>
public sealed class GradientSky : Behaviour
{
    public const int KeyCount = 3;

    /// <summary>Colours of the keys, bottom to top.</summary>
    public Color[] colors =
    {
        new(0.93f, 0.86f, 0.80f),
        new(0.93f, 0.86f, 0.80f),
        new(0.36f, 0.58f, 0.86f),
    };

    /// <summary>Where each key sits on the screen, 0 at the bottom to 1 at the top, increasing.</summary>
    public float[] times = { 0f, 0.45f, 1f };

    public Color bottomColor { get => GetKeyColor(0); set => SetKeyColor(0, value); }
    public Color horizonColor { get => GetKeyColor(1); set => SetKeyColor(1, value); }
    public Color topColor { get => GetKeyColor(2); set => SetKeyColor(2, value); }

    public Color GetKeyColor(int key)
    {
        CheckKey(key);
        return colors[key];
    }

    /// <summary>Sets the colour of one key; its position stays.</summary>
    public void SetKeyColor(int key, Color color)
    {
        CheckKey(key);
        colors[key] = color;
    }

    /// <summary>The colour at height <paramref name="t"/> of the screen (0 bottom, 1 top).</summary>
    public Color Evaluate(float t)
    {
        var n = Math.Min(colors.Length, times.Length);
        if (n == 0) return Color.black;
        if (t <= times[0]) return colors[0];
        for (var i = 1; i < n; i++)
        {
            if (t > times[i]) continue;
            var span = times[i] - times[i - 1];
            return Color.Lerp(colors[i - 1], colors[i], span > 0 ? (t - times[i - 1]) / span : 1);
        }
        return colors[n - 1];
    }

    protected override void OnEnable() => RenderRegistry.Add(RenderRegistry.Skies, this);
    protected override void OnDisable() => RenderRegistry.Remove(RenderRegistry.Skies, this);

    private void CheckKey(int key)
    {
        if ((uint)key >= (uint)Math.Min(colors.Length, times.Length))
            throw new ArgumentOutOfRangeException(nameof(key), $"The sky gradient has keys 0 to {Math.Min(colors.Length, times.Length) - 1}, not {key}");
    }
}
