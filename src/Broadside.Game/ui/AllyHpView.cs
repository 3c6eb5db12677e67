namespace Broadside;

/// <summary>
/// The player's own hit points on the HUD. The ally's bar floats over its ship, which is behind the
/// camera while the player aims and far down in the enemies' turn; this panel shows the same bar and
/// number in the HUD's column whenever that bar is shown (aiming, the enemies' turn, every hit), with a
/// "-damage" that rises on each hit. It reads the ally's <see cref="HitPoint"/>; it decides nothing.
/// </summary>
public class AllyHpView : Behaviour
{
    public const float HIT_DROP = 50f;
    public const float HIT_TIME = 0.9f;

    public GameObject? root;
    public Image? fill;
    public Label? number;
    public Label? hitLabel;

    [NonSerialized] private HitPoint? m_Watched;
    [NonSerialized] private int m_LastHp = int.MinValue;
    [NonSerialized] private int m_HitTotal;
    [NonSerialized] private Sequence? m_HitShow;
    [NonSerialized] private float m_HitStartY = float.NaN;

    protected override void LateUpdate()
    {
        var field = Pool.Get<GamePlayGroup>();
        var hp = field.IsAttached && field.ally != null && !field.ally.IsDestroyed ? field.ally.hitPoint : null;
        var shown = hp != null && !hp.IsDestroyed && hp.gameObject.activeInHierarchy && !Pool.Get<Game>().isGameOver;
        if (root != null && root.activeSelf != shown) root.SetActive(shown);
        if (hp == null || hp.IsDestroyed)
        {
            m_Watched = null;
            return;
        }
        if (!ReferenceEquals(hp, m_Watched) || hp.hp > m_LastHp)
        {
            // A new ship or a fresh level (or an upgrade): nothing was lost.
            m_Watched = hp;
            m_LastHp = hp.hp;
        }
        if (!shown) return;
        if (fill != null) fill.fillAmount = hp.BarWidth;
        if (number != null && hp.textCurrentHP != null && !ReferenceEquals(number.text, hp.textCurrentHP.text)) number.text = hp.textCurrentHP.text;
        if (hp.hp < m_LastHp)
        {
            ShowHit(m_LastHp - hp.hp);
            m_LastHp = hp.hp;
        }
    }

    // The hits of one enemies' turn add up while the label is still up. The label's rise and fade is
    // one sequence made at the first hit and played again at every later one.
    private void ShowHit(int lost)
    {
        if (hitLabel == null) return;
        var running = m_HitShow != null && m_HitShow.IsActive;
        m_HitTotal = running ? m_HitTotal + lost : lost;
        var rect = hitLabel.rectTransform;
        if (float.IsNaN(m_HitStartY)) m_HitStartY = rect.anchoredPosition.Y;
        if (!running) rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, m_HitStartY);
        hitLabel.text = NumberTexts.Minus(m_HitTotal);
        hitLabel.alpha = 1f;
        hitLabel.gameObject.SetActive(true);
        // From wherever the label is now, as a fresh sequence would.
        if (m_HitShow != null) m_HitShow.Restart();
        else m_HitShow = BuildHitShow(hitLabel);
    }

    // Apart from ShowHit, whose every call would otherwise make this closure's object.
    private Sequence BuildHitShow(Label label)
    {
        var rect = label.rectTransform;
        var seq = Tweens.Sequence();
        seq.Append(Tweens.To(() => rect.anchoredPosition.Y, y => rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, y), m_HitStartY - HIT_DROP, HIT_TIME));
        seq.Insert(HIT_TIME * 0.6f, label.Fade(0f, HIT_TIME * 0.4f));
        seq.SetTarget(this).OnComplete(() => label.gameObject.SetActive(false));
        return seq;
    }
}
