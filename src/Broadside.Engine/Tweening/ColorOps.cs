/*
 * Blends and offsets colours channel by channel, alpha included, without clamping t.
 */
namespace Broadside.Engine;

internal struct ColorOps : ITweenValueOps<Color>
{
    public static Color LerpUnclamped(Color a, Color b, float t)
    {
        // Two weights give exactly b at t = 1.
        var s = 1f - t;
        return new Color(a.r * s + b.r * t, a.g * s + b.g * t, a.b * s + b.b * t, a.a * s + b.a * t);
    }

    public static Color Add(Color value, Color offset) =>
        new(value.r + offset.r, value.g + offset.g, value.b + offset.b, value.a + offset.a);
}
