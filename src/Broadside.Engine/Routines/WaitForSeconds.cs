namespace Broadside.Engine;

/// <summary>Waits the given seconds of game time: longer when time is slowed, forever while it is stopped.</summary>
public sealed class WaitForSeconds : IYieldInstruction
{
    private double m_Seconds;
    private double m_Start = double.NaN;

    public WaitForSeconds(float seconds) => m_Seconds = seconds;

    /// <summary>A new length for a wait kept to be yielded again; its clock starts when it is yielded.</summary>
    public WaitForSeconds Reset(float seconds)
    {
        m_Seconds = seconds;
        m_Start = double.NaN;
        return this;
    }

    public bool keepWaiting
    {
        get
        {
            if (double.IsNaN(m_Start)) m_Start = Time.timeAsDouble;
            return Time.timeAsDouble - m_Start < m_Seconds - 1e-6;
        }
    }

    /// <summary>Starts the clock; the runner calls it when the routine yields this instruction.</summary>
    internal void Begin() => m_Start = Time.timeAsDouble;
}
