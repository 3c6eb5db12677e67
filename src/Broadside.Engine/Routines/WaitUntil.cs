namespace Broadside.Engine;

/// <summary>Waits until the condition is true; it is checked once per frame.</summary>
public sealed class WaitUntil : IYieldInstruction
{
    private readonly Func<bool> m_Condition;

    public WaitUntil(Func<bool> condition) => m_Condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public bool keepWaiting => !m_Condition();
}
