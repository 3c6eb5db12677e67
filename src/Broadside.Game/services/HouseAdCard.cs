namespace Broadside;

/// <summary>
/// A house advert on screen: a full-screen card with a countdown of real time (the game's time scale
/// does not touch it). An interstitial can be closed once the countdown is over. A rewarded card can be
/// closed at any time, but only a card closed after its countdown pays the reward; closing it early is
/// a skip. The card reports its outcome once, then leaves the screen: it is put away, switched off, for
/// the next advert to take up again, so a level's advert makes no new object. The HUD draws
/// <see cref="Current"/> and routes the close button to <see cref="Close"/>.
/// </summary>
public class HouseAdCard : Behaviour
{
    private static HouseAdCard? s_Current;
    // The last card closed, switched off, for the next advert.
    private static HouseAdCard? s_PutAway;

    static HouseAdCard() => ProcessState.Register(static () =>
    {
        s_Current = null;
        s_PutAway = null;
    });

    [NonSerialized] public AdsEnum kind;
    [NonSerialized] public string title = "";
    [NonSerialized] public string text = "";

    private float m_Duration;
    private float m_Remaining;
    private bool m_IsClosed;
    private Action<AdsEventArgs>? m_OnClosed;
    private Action? m_OnClick;

    /// <summary>The card on screen, if any.</summary>
    public static HouseAdCard? Current => IsAlive(s_Current) && !s_Current!.m_IsClosed ? s_Current : null;

    /// <summary>
    /// Makes the card the first advert takes up, put away as a closed one is, so that the first level
    /// end's advert makes no object. Nothing happens when a card exists already.
    /// </summary>
    public static void Prepare()
    {
        if (IsAlive(s_PutAway) || IsAlive(s_Current)) return;
        var go = new GameObject("HouseAdCard");
        DontDestroyOnLoad(go);
        var card = go.AddComponent<HouseAdCard>();
        card.m_IsClosed = true;
        go.SetActive(false);
        s_PutAway = card;
    }

    /// <summary>Puts a card on screen. <paramref name="onClosed"/> gets the outcome exactly once.</summary>
    public static HouseAdCard Open(AdsEnum kind, HouseAdCardContent content, float seconds, Action<AdsEventArgs> onClosed, Action? onClick)
    {
        var card = IsAlive(s_PutAway) ? s_PutAway! : null;
        s_PutAway = null;
        if (card != null) card.gameObject.SetActive(true);
        else
        {
            var go = new GameObject("HouseAdCard");
            DontDestroyOnLoad(go);
            card = go.AddComponent<HouseAdCard>();
        }
        card.m_IsClosed = false;
        card.kind = kind;
        card.title = content.title;
        card.text = content.text;
        card.m_Duration = MathF.Max(0f, float.IsFinite(seconds) ? seconds : 0f);
        card.m_Remaining = card.m_Duration;
        card.m_OnClosed = onClosed;
        card.m_OnClick = onClick;
        s_Current = card;
        return card;
    }

    public bool IsRewarded => kind == AdsEnum.REWARD;

    /// <summary>Seconds of the countdown still to run.</summary>
    public float remainingSeconds => m_Remaining;

    public float durationSeconds => m_Duration;

    /// <summary>The whole seconds shown on the countdown label.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(m_Remaining - 1e-4f);

    public bool IsCountdownDone => m_Remaining <= 0f;

    public bool IsClosed => m_IsClosed;

    /// <summary>Whether the close button does anything now.</summary>
    public bool CanClose => !m_IsClosed && (IsRewarded || IsCountdownDone);

    protected override void Update()
    {
        if (m_IsClosed || m_Remaining <= 0f) return;
        m_Remaining = MathF.Max(0f, m_Remaining - Time.unscaledDeltaTime);
    }

    /// <summary>
    /// The close button. Returns false when it does nothing (an interstitial still counting down, or a
    /// card already closed).
    /// </summary>
    public bool Close()
    {
        if (!CanClose) return false;
        AdsEventArgs result;
        if (!IsRewarded) result = AdsEventArgs.DONE;
        else result = IsCountdownDone ? AdsEventArgs.DONE_NO_SKIP : AdsEventArgs.DONE_SKIP;
        Finish(result);
        return true;
    }

    /// <summary>A tap on the card's body: the advert's click.</summary>
    public void Click()
    {
        if (m_IsClosed) return;
        m_OnClick?.Invoke();
    }

    private void Finish(AdsEventArgs result)
    {
        m_IsClosed = true;
        var onClosed = m_OnClosed;
        m_OnClosed = null;
        m_OnClick = null;
        if (s_Current == this) s_Current = null;
        gameObject.SetActive(false);
        s_PutAway = this;
        onClosed?.Invoke(result);
    }

    protected override void OnDestroy()
    {
        // Removed without being closed (the scene or the run ended): the advert did not complete, and
        // whoever waits for it must still hear so.
        if (m_IsClosed) return;
        m_IsClosed = true;
        if (s_Current == this) s_Current = null;
        var onClosed = m_OnClosed;
        m_OnClosed = null;
        onClosed?.Invoke(new AdsEventArgs(false, "The advert was removed before it was closed"));
    }
}
