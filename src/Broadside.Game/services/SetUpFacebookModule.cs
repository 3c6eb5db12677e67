namespace Broadside;

/// <summary>Starts the social network's SDK and reports the app's activation to it.</summary>
public class SetUpFacebookModule : ISetUpSdkService
{
    private SdkState m_State = SdkState.NotInit;

    /// <summary>
    /// Starts the SDK once. The callback gets the SDK's ready flag through the main-thread dispatcher,
    /// in a later frame; a call while starting or started is an error and its callback is dropped.
    /// </summary>
    public void Init(Action<bool>? callback)
    {
        if (m_State == SdkState.Initialized)
        {
            Log.Error("Call Init Facebook but initialized");
            return;
        }
        if (m_State == SdkState.Initializing)
        {
            Log.Error("Call Init Facebook while initializing");
            return;
        }
        if (SocialSdk.IsInitialized)
        {
            m_State = SdkState.Initialized;
            SocialSdk.ActivateApp();
            Log.Message("Facebook init done");
            Post(callback, true);
            return;
        }
        m_State = SdkState.Initializing;
        SocialSdk.Init(() =>
        {
            var ready = SocialSdk.IsInitialized;
            if (ready)
            {
                m_State = SdkState.Initialized;
                SocialSdk.ActivateApp();
                Log.Message("Facebook init done");
            }
            else
            {
                m_State = SdkState.NotInit;
                Log.Error("Facebook init fail");
            }
            Post(callback, ready);
        });
    }

    public SdkState GetState() => m_State;

    public bool IsReady() => SocialSdk.IsInitialized;

    private static void Post(Action<bool>? callback, bool ready)
    {
        if (callback != null) MainThreadDispatcher.Enqueue(() => callback(ready));
    }
}
