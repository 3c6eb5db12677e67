namespace Broadside.Engine;

/// <summary>Waits while the condition is true; it is checked once per frame.</summary>
public sealed class WaitWhile : IYieldInstruction
{
    private readonly Func<bool> m_Condition;

    public WaitWhile(Func<bool> condition) => m_Condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public bool keepWaiting => m_Condition();
}
