namespace Broadside;

/// <summary>
/// The outcome of an ad load or show. For a rewarded advert only <see cref="isSuccess"/> true with
/// <see cref="isSkip"/> false earns the reward.
/// </summary>
public class AdsEventArgs : EventArgs
{
    public static readonly AdsEventArgs FAIL = new(false, "");
    public static readonly AdsEventArgs FAIL_NO_ID = new(false, "Empty ads ID");
    public static readonly AdsEventArgs FAIL_NOT_LOADED = new(false, "Ads not loaded");
    public static readonly AdsEventArgs DONE = new(true, "");
    public static readonly AdsEventArgs DONE_SKIP = new(true, "", true);
    public static readonly AdsEventArgs DONE_NO_SKIP = new(true, "", false);

    public string message;
    public bool isSuccess;
    public bool isSkip;

    /// <summary>A result that counts as skipped.</summary>
    public AdsEventArgs(bool isSuccess, string message) : this(isSuccess, message, true)
    {
    }

    public AdsEventArgs(bool isSuccess, string message, bool isSkip)
    {
        this.isSuccess = isSuccess;
        this.message = message;
        this.isSkip = isSkip;
    }

    public override string ToString() => $"AdsEventArgs(isSuccess={isSuccess}, isSkip={isSkip}, message=\"{message}\")";
}
