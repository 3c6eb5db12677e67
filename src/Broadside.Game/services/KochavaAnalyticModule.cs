namespace Broadside;

/// <summary>
/// Starts the attribution-analytics SDK when created and reports two ad events to it; generic events
/// and user properties are not its business.
/// </summary>
public class KochavaAnalyticModule : IAnalyticEvent
{
    public KochavaAnalyticModule(string androidID, string iosID)
    {
        // The Android id is for Android builds; every other platform uses the iOS id.
        AttributionSdk.AppId = iosID;
        AttributionSdk.LogLevel = "info";
        AttributionSdk.RetrieveAttribution = true;
        AttributionSdk.Start();
    }

    public void Init()
    {
    }

    public void PushCachedEvents()
    {
    }

    public void PushEvent(string eventName, float value, IDictionary<string, object> param)
    {
    }

    public void SetUserProperty(string name, string property)
    {
    }

    public void PushEventFullAd()
    {
        if (!AttributionSdk.IsInitialized) return;
        Log.Message("kochava show full ad");
        AttributionSdk.SendStandardEvent(AttributionEventType.AdView);
    }

    public void PushEventRewardAd()
    {
        if (!AttributionSdk.IsInitialized) return;
        Log.Message("kochava show reward ad");
        AttributionSdk.SendStandardEvent(AttributionEventType.Achievement);
    }
}
