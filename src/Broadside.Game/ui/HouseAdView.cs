namespace Broadside;

/// <summary>
/// Draws the house advert that is on screen (<see cref="HouseAdCard.Current"/>): a full-screen card
/// with its heading and tip, the seconds left with a draining bar, and the close button. On a
/// rewarded card closing early is offered as "SKIP" and pays nothing; once the countdown is over the
/// button reads "COLLECT". A tap on the card's body is the advert's click. Texts change only when
/// the card or the second changes.
/// </summary>
public class HouseAdView : Behaviour
{
    public const string CLOSE = "CLOSE";
    public const string SKIP = "SKIP - NO REWARD";
    public const string COLLECT = "COLLECT REWARD";
    public const string WAIT = "PLEASE WAIT";

    public GameObject? root;
    public Label? textTitle;
    public Label? textBody;
    public Label? textSeconds;
    /// <summary>A filled bar that drains with the countdown.</summary>
    public Image? progress;
    public Button? btnClose;
    public Label? textClose;
    public Button? btnBody;
    public GameObject? rewardBadge;

    [NonSerialized] private HouseAdCard? m_Shown;
    [NonSerialized] private int m_ShownSeconds = int.MinValue;
    [NonSerialized] private string? m_ShownClose;

    protected override void Awake()
    {
        btnClose?.onClick.AddListener(OnClose);
        btnBody?.onClick.AddListener(OnBody);
        SetShown(root, false);
    }

    protected override void LateUpdate()
    {
        var card = HouseAdCard.Current;
        if (!ReferenceEquals(card, m_Shown))
        {
            m_Shown = card;
            m_ShownSeconds = int.MinValue;
            m_ShownClose = null;
            SetShown(root, card != null);
            if (card == null) return;
            if (textTitle != null) textTitle.text = card.title;
            if (textBody != null) textBody.text = card.text;
            SetShown(rewardBadge, card.IsRewarded);
        }
        if (card == null) return;

        var seconds = card.SecondsLeft;
        if (seconds != m_ShownSeconds)
        {
            m_ShownSeconds = seconds;
            if (textSeconds != null) textSeconds.text = seconds > 0 ? StringHelper.GetNumber(seconds) : "";
        }
        if (progress != null)
            progress.fillAmount = card.durationSeconds > 0 ? card.remainingSeconds / card.durationSeconds : 0f;

        var close = !card.IsRewarded ? (card.IsCountdownDone ? CLOSE : WAIT) : card.IsCountdownDone ? COLLECT : SKIP;
        if (!ReferenceEquals(close, m_ShownClose))
        {
            m_ShownClose = close;
            if (textClose != null) textClose.text = close;
            if (btnClose != null) btnClose.interactable = card.CanClose;
        }
    }

    private static void OnClose() => HouseAdCard.Current?.Close();

    private static void OnBody() => HouseAdCard.Current?.Click();

    private static void SetShown(GameObject? obj, bool shown)
    {
        if (obj != null && !obj.IsDestroyed && obj.activeSelf != shown) obj.SetActive(shown);
    }
}
