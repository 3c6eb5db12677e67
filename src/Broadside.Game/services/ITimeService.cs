namespace Broadside;

/// <summary>Splits a count of seconds into days, hours, minutes and seconds for display.</summary>
public interface ITimeService
{
    void SetTotalSeconds(int totalSeconds);

    int GetSeconds();

    int GetMinutes();

    int GetHours();

    string GetTimeString(bool withSpace);
}
