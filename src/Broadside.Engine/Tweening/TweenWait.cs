namespace Broadside.Engine;

/// <summary>What <see cref="Tween.WaitForCompletion"/> hands a routine: it waits while the tween runs.</summary>
internal sealed class TweenWait : IYieldInstruction
{
    private readonly Tween m_Tween;

    public TweenWait(Tween tween) => m_Tween = tween;

    public bool keepWaiting => m_Tween.m_Active && !m_Tween.m_Completed;
}
