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

    // The rise and fade, made at the first miss and played again, towards the new splash, at every later one.
    [NonSerialized] private Sequence? m_Show;
    [NonSerialized] private Tween? m_Rise;
    [NonSerialized] private Action? m_Hide;

    public void ShowAt(Vector3 splash)
    {
        if (label == null) return;
        var t = transform;
        var start = splash + new Vector3(0, LIFT, 0);
        var end = start + new Vector3(0, RISE, 0);
        t.position = start;
        gameObject.SetActive(true);
        label.text = TEXT;
        label.alpha = 1f;
        // A miss while the last one still shows starts it over here, as a fresh one would.
        if (m_Show == null || m_Rise == null) Build();
        m_Rise!.ChangeEndValue(end, SHOW_TIME);
        m_Show!.Restart();
    }

    /// <summary>Makes the rise and fade now, so that the first miss of a session makes nothing.</summary>
    public void Prepare()
    {
        if (label == null || m_Show != null) return;
        Build();
        m_Show!.Kill();
    }

    private void Build()
    {
        m_Show?.Kill();
        var seq = Tweens.Sequence();
        m_Rise = transform.TweenPosition(transform.position, SHOW_TIME).SetEase(Ease.OutQuad);
        seq.Append(m_Rise);
        seq.Insert(SHOW_TIME * 0.5f, label!.Fade(0f, SHOW_TIME * 0.5f));
        seq.SetTarget(this).OnComplete(m_Hide ??= Hide);
        m_Show = seq;
    }

    private void Hide() => gameObject.SetActive(false);
}
