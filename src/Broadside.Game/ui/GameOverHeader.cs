namespace Broadside;

/// <summary>
/// The animated header of the game-over panel: two banner strips sweep in from opposite sides, the
/// header word pops up with an elastic overshoot and the crown grows, all in <see cref="effectDuration"/>.
/// </summary>
public class GameOverHeader : Behaviour
{
    public const float STRIP_START_X = 1500f;

    public RectTransform? rectangle1;
    public RectTransform? rectangle2;
    public Label? textWinLost;
    public Transform? imageCrown;

    [NonSerialized] public Vector3 m_OriginalPositionRect1;
    [NonSerialized] public Vector3 m_OriginalPositionRect2;
    [NonSerialized] private Tween? m_TweenRect1, m_TweenRect2, m_TweenText, m_TweenCrown;

    public float effectDuration = 0.3f;
    public float rect2StartY = 100f;

    /// <summary>True while any part of the animation runs.</summary>
    public bool IsPlaying => m_TweenRect1 != null || m_TweenRect2 != null || m_TweenText != null || m_TweenCrown != null;

    /// <summary>Plays the header animation from its off-screen start, restarting it if it runs.</summary>
    public void ShowTween()
    {
        if (rectangle1 != null && m_OriginalPositionRect1 == Vector3.Zero) m_OriginalPositionRect1 = rectangle1.transform.localPosition;
        if (rectangle2 != null && m_OriginalPositionRect2 == Vector3.Zero) m_OriginalPositionRect2 = rectangle2.transform.localPosition;

        m_TweenRect1?.Kill();
        m_TweenRect2?.Kill();
        m_TweenText?.Kill();
        m_TweenCrown?.Kill();

        if (rectangle1 != null) rectangle1.transform.localPosition = new Vector3(STRIP_START_X, 0, 0);
        if (rectangle2 != null) rectangle2.transform.localPosition = new Vector3(-STRIP_START_X, -rect2StartY, 0);
        if (textWinLost != null) textWinLost.transform.localScale = Vector3.Zero;
        if (imageCrown != null) imageCrown.localScale = Vector3.Zero;

        if (rectangle1 != null)
        {
            var t = rectangle1.transform.TweenLocalPosition(m_OriginalPositionRect1, effectDuration);
            t.OnKill(() => { if (ReferenceEquals(m_TweenRect1, t)) m_TweenRect1 = null; });
            m_TweenRect1 = t;
        }
        if (rectangle2 != null)
        {
            var t = rectangle2.transform.TweenLocalPosition(m_OriginalPositionRect2, effectDuration);
            t.OnKill(() => { if (ReferenceEquals(m_TweenRect2, t)) m_TweenRect2 = null; });
            m_TweenRect2 = t;
        }
        if (textWinLost != null)
        {
            var t = textWinLost.transform.TweenScale(Vector3.One, effectDuration).SetEase(Ease.InOutElastic);
            t.OnKill(() => { if (ReferenceEquals(m_TweenText, t)) m_TweenText = null; });
            m_TweenText = t;
        }
        if (imageCrown != null)
        {
            var t = imageCrown.TweenScale(Vector3.One, effectDuration);
            t.OnKill(() => { if (ReferenceEquals(m_TweenCrown, t)) m_TweenCrown = null; });
            m_TweenCrown = t;
        }
    }

    /// <summary>Plays the animation once, for trying it out.</summary>
    public void TestEffect() => ShowTween();
}
