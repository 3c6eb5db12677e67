namespace Broadside.Engine;

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : IYieldInstruction
{
    private readonly double m_Seconds;
    private double m_Start = double.NaN;

    public WaitForSecondsRealtime(float seconds) => m_Seconds = seconds;

    public bool keepWaiting
    {
        get
        {
            if (double.IsNaN(m_Start)) m_Start = Time.realtimeSinceStartupAsDouble;
            return Time.realtimeSinceStartupAsDouble - m_Start < m_Seconds - 1e-6;
        }
    }

    internal void Begin() => m_Start = Time.realtimeSinceStartupAsDouble;
}
