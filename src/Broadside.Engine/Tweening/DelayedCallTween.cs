namespace Broadside.Engine;

/// <summary>A tween with nothing to animate: it waits its duration and completes.</summary>
internal sealed class DelayedCallTween : Tween
{
    public DelayedCallTween(float seconds) : base(seconds) => m_Ease = Ease.Linear;

    protected override void Startup() { }

    protected override void Apply(float eased, int cycle) { }
}
