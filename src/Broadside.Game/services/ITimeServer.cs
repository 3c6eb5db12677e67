namespace Broadside;

/// <summary>Where the game gets "now" from: the device clock or a time server.</summary>
public interface ITimeServer
{
    void SetCheckType(TimeCheckType t);

    /// <summary>Asks for the time one frame from now and again every <paramref name="delay"/> seconds of real time.</summary>
    void RequestTimeAuto(float delay, Action<bool>? completion);

    /// <summary>Asks for the time now; does nothing (and never calls back) while a request is running.</summary>
    void RequestTimeNow(Action<bool>? completion);

    bool IsHaveTimeNow();

    /// <summary>The last server answer in local time, or the device's local time without one.</summary>
    DateTime GetTimeNowToLocal();

    /// <summary>The last server answer in UTC, or the device's UTC time without one.</summary>
    DateTime GetTimeNow();

    void SetServerURL(string url);
}
