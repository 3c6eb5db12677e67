using System.Globalization;

namespace Broadside;

/// <summary>
/// Retention day numbers, updated at every successful time check: <see cref="GetCountDate"/> counts
/// the distinct local calendar days with a check (first day 1), <see cref="GetCountDay"/> is the day
/// number since the first check (first day 1). Kept in the plain store; nothing here saves.
/// </summary>
public class RetentionModule
{
    public const string FIRST_TIME_KEY = "Retention.FirstTime";
    public const string LAST_TIME_KEY = "Retention.LastTime";
    public const string COUNT_DATE_KEY = "Retention.CountDate";
    public const string COUNT_DAY_KEY = "Retention.CountDay";

    private readonly IDataService m_Data;
    private readonly ITimeServer? m_Time;
    private DateTime m_FirstTime;
    private DateTime m_LastTime;
    private int m_CountDate = 1;
    private int m_CountDay = 1;

    public RetentionModule(IDataService data, ITimeServer? time)
    {
        m_Data = data;
        m_Time = time;
    }

    public int GetCountDate() => m_CountDate;

    public int GetCountDay() => m_CountDay;

    public DateTime FirstTime => m_FirstTime;

    public DateTime LastTime => m_LastTime;

    public void UpdateTimeNow()
    {
        var now = m_Time?.GetTimeNowToLocal() ?? TimeServerModule.MachineNowToLocal;
        long first, last;
        if (m_Data.HasKey(FIRST_TIME_KEY))
        {
            first = ReadTicks(FIRST_TIME_KEY, now);
            // The last check's own time, while the store still holds it as this module left it.
            last = m_Data is PlayerPrefsModule && Prefs.Store.IsLater(LAST_TIME_KEY, m_LastTimeText)
                ? m_LastTimeText.Ticks
                : ReadTicks(LAST_TIME_KEY, now);
        }
        else
        {
            first = last = now.Ticks;
            var nowText = TickText(now);
            m_Data.SetString(FIRST_TIME_KEY, nowText);
            m_Data.SetString(LAST_TIME_KEY, nowText);
        }
        m_FirstTime = new DateTime(first, DateTimeKind.Local);
        m_LastTime = new DateTime(last, DateTimeKind.Local);

        m_CountDate = m_Data.GetInt(COUNT_DATE_KEY, 1);
        m_CountDay = m_Data.GetInt(COUNT_DAY_KEY, 1);

        if (m_LastTime.Date != now.Date) m_CountDate += 1;
        SetLastTime(now);

        var days = (now - m_FirstTime).Days; // whole 24-hour days, truncated toward zero
        if (days >= 0) m_CountDay = days + 1;

        m_Data.SetInt(COUNT_DATE_KEY, m_CountDate);
        m_Data.SetInt(COUNT_DAY_KEY, m_CountDay);
    }

    private static string TickText(DateTime time) => time.Ticks.ToString(CultureInfo.InvariantCulture);

    // The last check's time, written every minute: in the plain store its text is made when the store
    // needs it (a read of the entry, or the save writing the file), not on the frame of every check.
    private void SetLastTime(DateTime now)
    {
        if (m_Data is not PlayerPrefsModule)
        {
            m_Data.SetString(LAST_TIME_KEY, TickText(now));
            return;
        }
        m_LastTimeText.Ticks = now.Ticks;
        Prefs.Store.SetLater(LAST_TIME_KEY, m_LastTimeText);
    }

    private readonly TicksText m_LastTimeText = new();

    /// <summary>A time as the store keeps it, its text made when asked for (from any thread).</summary>
    private sealed class TicksText : IPreferenceValueSource
    {
        private long m_Ticks;

        public long Ticks
        {
            get => Interlocked.Read(ref m_Ticks);
            set => Interlocked.Exchange(ref m_Ticks, value);
        }

        public PreferenceValue MakeValue() => PreferenceValue.Of(Ticks.ToString(CultureInfo.InvariantCulture));
    }

    // A stored time that is not a tick count of a valid date would stop every later check; it is
    // replaced by the current time, and the counters carry on from what is stored.
    private long ReadTicks(string key, DateTime now)
    {
        // A time not stored reads as the current one (no text is made for it: this runs every minute).
        var text = m_Data.GetString(key, "");
        if (text.Length == 0 && !m_Data.HasKey(key)) return now.Ticks;
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks)
            && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
        {
            return ticks;
        }
        Log.Warning("Retention: unreadable time under " + key + "; the current time is used instead");
        m_Data.SetString(key, TickText(now));
        return now.Ticks;
    }
}
