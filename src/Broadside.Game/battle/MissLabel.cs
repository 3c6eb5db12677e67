namespace Broadside;

/// <summary>
/// "MISS" over the splash of a volley that went into the sea: shown where the ball met the water, it
/// rises and fades. One label serves the battlefield; a new miss restarts it at its own splash.
/// </summary>
public class MissLabel : Behaviour
{
    public const string TEXT = "MISS";
    public const float RISE = 9f;
    public const float SHOW_TIME = 1.2f;
    public const float LIFT = 6f;

    public Label? label;

    [NonSerialized] private Sequence? m_Show;

    public void ShowAt(Vector3 splash)
    {
        if (label == null) return;
        m_Show?.Kill();
        var t = transform;
        var start = splash + new Vector3(0, LIFT, 0);
        t.position = start;
        gameObject.SetActive(true);
        label.text = TEXT;
        label.alpha = 1f;
        var seq = Tweens.Sequence();
        seq.Append(t.TweenPosition(start + new Vector3(0, RISE, 0), SHOW_TIME).SetEase(Ease.OutQuad));
        seq.Insert(SHOW_TIME * 0.5f, label.Fade(0f, SHOW_TIME * 0.5f));
        seq.SetTarget(this).OnComplete(() => gameObject.SetActive(false));
        m_Show = seq;
    }
}
