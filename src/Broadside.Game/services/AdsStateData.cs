namespace Broadside;

/// <summary>Per-kind state of an ad network service, and the way its results reach the game.</summary>
public class AdsStateData
{
    public Action<AdsEventArgs>? onLoad;
    public Action<AdsEventArgs>? onShow;
    public Action? onClick;
    public bool isLoading;
    public bool isLoaded;
    public bool isWaitToShow;

    /// <summary>
    /// Posts the call to the main-thread dispatcher, so it runs in a later frame and never inside the
    /// call that started the load or show. Nothing is posted for a missing callback.
    /// </summary>
    public static void SafeInvoke(Action<AdsEventArgs>? callback, AdsEventArgs args)
    {
        if (callback != null) Enqueue(callback, args);
    }

    // Apart, so that the closure is made only for a callback there is (the adverts ask again every few
    // seconds, mostly without one).
    private static void Enqueue(Action<AdsEventArgs> callback, AdsEventArgs args) => MainThreadDispatcher.Enqueue(() => callback(args));

    /// <summary>The same for a handler without arguments.</summary>
    public static void SafeInvoke(Action? callback)
    {
        if (callback == null) return;
        MainThreadDispatcher.Enqueue(callback);
    }

    public static void DebugLog(string text) => Log.Message(text);

    public void Reset()
    {
        isLoading = false;
        isLoaded = false;
        isWaitToShow = false;
    }
}
