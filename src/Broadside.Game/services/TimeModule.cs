/*
 * Keeps the parts worked out by the last SetTotalSeconds call, which the getters and GetTimeString
 * only read, so all give zeros before it.
 */
using System.Globalization;

namespace Broadside;

/// <summary>Splits a count of seconds into days, hours, minutes and seconds.</summary>
public class TimeModule : ITimeService
{
    private int m_Days;
    private int m_Hours;
    private int m_Minutes;
    private int m_Seconds;

    public void SetTotalSeconds(int totalSeconds)
    {
        // 93784 splits into 1 day, 2 hours, 3 minutes and 4 seconds; a negative total gives parts
        // that are negative or zero.
        m_Days = totalSeconds / 86400;
        m_Hours = totalSeconds / 3600 % 24;
        m_Minutes = totalSeconds / 60 % 60;
        m_Seconds = totalSeconds % 60;
    }

    public int GetDays() => m_Days;

    public int GetSeconds() => m_Seconds;

    public int GetMinutes() => m_Minutes;

    public int GetHours() => m_Hours;

    /// <summary>"hh:mm:ss", or "hh : mm : ss" with spaces.</summary>
    public string GetTimeString(bool withSpace)
    {
        var separator = withSpace ? " : " : ":";
        // Days are left out, so 93784 seconds reads "02:03:04".
        return m_Hours.ToString("00", CultureInfo.InvariantCulture) + separator
            + m_Minutes.ToString("00", CultureInfo.InvariantCulture) + separator
            + m_Seconds.ToString("00", CultureInfo.InvariantCulture);
    }
}
