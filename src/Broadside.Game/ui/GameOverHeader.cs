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
    // Made at the first show and played again at every later one, so a level's end makes no tweens.
    [NonSerialized] private Tween? m_TweenRect1, m_TweenRect2, m_TweenText, m_TweenCrown;

    public float effectDuration = 0.3f;
    public float rect2StartY = 100f;

    /// <summary>True while any part of the animation runs.</summary>
    public bool IsPlaying => Playing(m_TweenRect1) || Playing(m_TweenRect2) || Playing(m_TweenText) || Playing(m_TweenCrown);

    private static bool Playing(Tween? t) => t is { IsActive: true };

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
            m_TweenRect1 = Replay(m_TweenRect1, rectangle1.transform, m_OriginalPositionRect1) ?? Strip(rectangle1, m_OriginalPositionRect1);
        if (rectangle2 != null)
            m_TweenRect2 = Replay(m_TweenRect2, rectangle2.transform, m_OriginalPositionRect2) ?? Strip(rectangle2, m_OriginalPositionRect2);
        if (textWinLost != null)
            m_TweenText = Replay(m_TweenText, textWinLost.transform, Vector3.One) ?? Word(textWinLost);
        if (imageCrown != null)
            m_TweenCrown = Replay(m_TweenCrown, imageCrown, Vector3.One) ?? Crown(imageCrown);
    }

    private Tween Strip(RectTransform strip, Vector3 end) => strip.transform.TweenLocalPosition(end, effectDuration);

    private Tween Word(Label word) => word.transform.TweenScale(Vector3.One, effectDuration).SetEase(Ease.InOutElastic);

    private Tween Crown(Transform crown) => crown.TweenScale(Vector3.One, effectDuration);

    /// <summary>
    /// Makes the four tweens now, stopped, so that the first level's end plays kept ones; nothing moves
    /// (each is sent to its part's place when the header is first shown).
    /// </summary>
    public void Prepare()
    {
        if (rectangle1 != null && m_TweenRect1 == null) (m_TweenRect1 = Strip(rectangle1, Vector3.Zero)).Kill();
        if (rectangle2 != null && m_TweenRect2 == null) (m_TweenRect2 = Strip(rectangle2, Vector3.Zero)).Kill();
        if (textWinLost != null && m_TweenText == null) (m_TweenText = Word(textWinLost)).Kill();
        if (imageCrown != null && m_TweenCrown == null) (m_TweenCrown = Crown(imageCrown)).Kill();
    }

    // The kept tween of this part played again towards its end (the length as it is set now), or none
    // when there is none yet or its part was replaced (then a new one is made).
    private Tween? Replay(Tween? kept, Transform part, Vector3 end)
    {
        if (kept == null || !ReferenceEquals(kept.Target, part)) return null;
        kept.ChangeEndValue(end, effectDuration).Restart();
        return kept;
    }

    /// <summary>Plays the animation once, for trying it out.</summary>
    public void TestEffect() => ShowTween();
}
