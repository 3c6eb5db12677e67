namespace Broadside.Engine;

/// <summary>Fading of anything with an alpha (UI graphics implement <see cref="IHasAlpha"/>).</summary>
public static class AlphaTweens
{
    /// <summary>Fades alpha from its present value to <paramref name="to"/>. The graphic is the tween's target.</summary>
    public static Tween Fade(this IHasAlpha target, float to, float duration) =>
        new FadeTween(target ?? throw new ArgumentNullException(nameof(target)), to, duration);
}
