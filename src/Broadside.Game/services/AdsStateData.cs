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

    /// <summary>The handlers a network hands its advert card for this kind, made once (see <see cref="HouseAdsModule"/>).</summary>
    internal Action<AdsEventArgs>? onCardClosed;
    internal Action? onCardClick;

    /// <summary>
    /// Posts the call to the main-thread dispatcher, so it runs in a later frame and never inside the
    /// call that started the load or show. Nothing is posted for a missing callback.
    /// </summary>
    public static void SafeInvoke(Action<AdsEventArgs>? callback, AdsEventArgs args)
    {
        if (callback != null) Enqueue(callback, args);
    }

    private static void Enqueue(Action<AdsEventArgs> callback, AdsEventArgs args) => MainThreadDispatcher.Enqueue(Posted.Take(callback, args));

    /// <summary>Makes posted calls ahead until <paramref name="count"/> are free, so that the first results of a session make none.</summary>
    public static void PreparePosted(int count) => Posted.Prepare(count);

    /// <summary>
    /// One posted call with its argument. Kept and used again once it ran, so the results of the loads
    /// and shows a session makes over and over post nothing new. Networks may answer from any thread.
    /// </summary>
    private sealed class Posted
    {
        private static readonly Stack<Posted> s_Free = new(16);
        private readonly Action m_Run;
        private Action<AdsEventArgs>? m_Callback;
        private AdsEventArgs? m_Args;

        private Posted() => m_Run = Run;

        public static void Prepare(int count)
        {
            lock (s_Free)
                while (s_Free.Count < count) s_Free.Push(new Posted());
        }

        public static Action Take(Action<AdsEventArgs> callback, AdsEventArgs args)
        {
            Posted? p;
            lock (s_Free) s_Free.TryPop(out p);
            p ??= new Posted();
            p.m_Callback = callback;
            p.m_Args = args;
            return p.m_Run;
        }

        private void Run()
        {
            var callback = m_Callback!;
            var args = m_Args!;
            m_Callback = null;
            m_Args = null;
            // Free before the call: what the callback posts in turn may take it again.
            lock (s_Free) s_Free.Push(this);
            callback(args);
        }
    }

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
