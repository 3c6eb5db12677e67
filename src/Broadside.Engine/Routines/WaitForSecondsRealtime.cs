namespace Broadside.Engine;

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : IYieldInstruction
{
    private double m_Seconds;
    private double m_Start = double.NaN;

    public WaitForSecondsRealtime(float seconds) => m_Seconds = seconds;

    /// <summary>A new length for a wait kept to be yielded again; its clock starts when it is yielded.</summary>
    public WaitForSecondsRealtime Reset(float seconds)
    {
        m_Seconds = seconds;
        m_Start = double.NaN;
        return this;
    }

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
