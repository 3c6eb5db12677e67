/*
 * Gives the value tween access to a graphic's alpha, with the arithmetic left to FloatOps.
 */
namespace Broadside.Engine;

/// <summary>Fades an <see cref="IHasAlpha"/> to an alpha value.</summary>
internal sealed class FadeTween : ValueTween<float, FloatOps>
{
    private readonly IHasAlpha m_Graphic;

    public FadeTween(IHasAlpha graphic, float endValue, float duration) : base(endValue, duration)
    {
        m_Graphic = graphic;
        this.SetTarget(graphic);
    }

    protected override float Read() => m_Graphic.alpha;

    /// <summary>
    /// Not clamped here, so an overshooting ease can pass values beyond the end alpha.
    /// </summary>
    protected override void Write(float value) => m_Graphic.alpha = value;
}
