namespace Broadside;

/// <summary>
/// A ship's current and maximum hit points, drawn above it: a bar whose fill shrinks smoothly when the
/// ship is hit, the number under it counting down with the fill, and a floating "-damage" label per
/// hit that rises and fades. The bar and its labels live on this component's own object, which is
/// hidden between turns. It never decides about death; it reports and calls back when a hit's bar
/// animation has finished.
/// </summary>
public class HitPoint : Behaviour
{
    /// <summary>Anchored y a damage label starts from.</summary>
    public const float LABEL_START_Y = -10f;

    /// <summary>Anchored y a damage label rises to.</summary>
    public const float LABEL_END_Y = 110f;

    /// <summary>Hit points when full.</summary>
    public int maxHP;

    /// <summary>Current hit points, kept in 0..maxHP.</summary>
    public int hp;

    /// <summary>Template of the floating damage label, and the first label of the pool.</summary>
    public Label? textDamageTaken;

    /// <summary>The number shown with the bar.</summary>
    public Label? textCurrentHP;

    /// <summary>The bar's fill: its filled width is the ratio, 1 full, 0 empty.</summary>
    public Image? renderCurrentHP;

    /// <summary>Hit points really removed by the last hit (after clamping at 0).</summary>
    [NonSerialized] public int damage;

    private List<Label>? m_ListTextDamageTaken;
    private Tween? m_TweenHPBar;
    // The bar's animation, kept from hit to hit (m_TweenHPBar is it while it runs).
    private Tween? m_BarTween;

    // The bar's width when the scene gives no bar sprite.
    private float m_BarWidth = 1f;
    // The number the label shows now, so that it is formatted only when it changes.
    private int m_ShownHP = int.MinValue;
    // What the running bar animation calls when it settles.
    private Action? m_BarCallback;
    // The animation of each floating label, made once per label.
    private readonly Dictionary<Label, DamageLabelMotion> m_LabelMotions = new();

    public new bool IsAlive => hp > 0;

    public bool IsDead => hp <= 0;

    /// <summary>hp / maxHP; an empty ship (no maximum) counts as 0.</summary>
    public float Ratio => maxHP > 0 ? (float)hp / (float)maxHP : 0f;

    /// <summary>1 − hp / maxHP; an empty ship (no maximum) counts as fully damaged.</summary>
    public float DamageRatio => 1f - Ratio;

    /// <summary>The damage labels, the template first, in creation order.</summary>
    public List<Label> ListTextDamageTaken
    {
        get
        {
            if (m_ListTextDamageTaken == null)
            {
                m_ListTextDamageTaken = new List<Label>();
                if (textDamageTaken != null) m_ListTextDamageTaken.Add(textDamageTaken);
            }
            return m_ListTextDamageTaken;
        }
    }

    /// <summary>True when a hit of <paramref name="damage"/> would leave the ship at 0.</summary>
    public bool IsDeadAfter(int damage) => damage >= hp;

    /// <summary>A fresh ship at full health; the bar is left hidden at full width.</summary>
    public void SetHpInfo(int maxHP)
    {
        if (maxHP < 0)
        {
            Log.Warning($"Hit points of '{name}' cannot be negative ({maxHP}); 0 is used");
            maxHP = 0;
        }
        hp = maxHP;
        this.maxHP = maxHP;
        // Every number the bar and the hits will show is made now, not in the middle of the battle.
        NumberTexts.Prepare(maxHP);
        ShowNumber(hp);
        SetCurrentBarHP(1f);
        ShowHpBar(false);
    }

    /// <summary>Draws the fill and the number for <paramref name="ratio"/>; also the fill animation's setter.</summary>
    /// <summary>
    /// The bar of a ship used again in a later level: no settling bar or its callback left from the
    /// last battle (their animations were stopped as the ship left it); the set-up gives the hit points.
    /// </summary>
    public void ResetForReuse(HitPoint? template)
    {
        m_TweenHPBar = null;
        m_BarCallback = null;
        damage = 0;
        if (template == null) return;
        hp = template.hp;
        maxHP = template.maxHP;
    }

    public void SetCurrentBarHP(float ratio)
    {
        if (renderCurrentHP != null) renderCurrentHP.fillAmount = ratio;
        else m_BarWidth = float.IsNaN(ratio) ? 0f : Mathf.Clamp01(ratio);
        ShowNumber((int)MathF.Floor(maxHP * ratio));
    }

    /// <summary>The bar's present width (fill ratio).</summary>
    public float BarWidth => renderCurrentHP != null ? renderCurrentHP.fillAmount : m_BarWidth;

    /// <summary>Shows or hides the bar object, and hides every floating label either way.</summary>
    public void ShowHpBar(bool isShow)
    {
        gameObject.SetActive(isShow);
        var labels = ListTextDamageTaken;
        for (var i = 0; i < labels.Count; i++)
        {
            if (labels[i] != null && !labels[i].IsDestroyed) labels[i].gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// One hit: hit points go down by <paramref name="damage"/> (not below 0), a label shows it, and
    /// the bar shrinks; <paramref name="callback"/> runs when the bar has settled, or at once when the
    /// ship had no hit points left. A newer hit stops the older bar animation, so only its callback runs.
    /// </summary>
    public void TakeDamage(int damage, Action? callback = null)
    {
        if (hp <= 0)
        {
            callback?.Invoke();
            return;
        }
        if (damage < 0)
        {
            // A negative hit would heal past the maximum.
            Log.Warning($"Damage to '{name}' cannot be negative ({damage}); 0 is used");
            damage = 0;
        }

        var d = Pool.Get<GameConfig>().designTweenScale.shipInfo;
        var h0 = hp;
        hp = Math.Max(0, h0 - damage);
        this.damage = h0 - hp;

        gameObject.SetActive(true);
        // A ball that took nothing (a miss: its splash says so) floats no "-0" over the bar.
        if (damage > 0) ShowDamageLabel(damage, d);

        var target = maxHP > 0 ? (float)hp / maxHP : 0f;
        var duration = maxHP > 0 ? d * (2f * this.damage) / maxHP : 0f;
        m_BarCallback = callback;
        // One bar animation, made at the first hit and played again from the bar's width at every later
        // one (a hit while it runs starts it over, as a fresh one would).
        if (m_BarTween == null) m_BarTween = NewBarTween(target, duration);
        else m_BarTween.ChangeEndValue(target, duration).Restart();
        m_TweenHPBar = m_BarTween;
    }

    // Only the newest bar animation can complete (a newer hit kills the older one), so the callback is its own.
    private void OnBarDone()
    {
        m_TweenHPBar = null;
        ShowNumber(hp);
        var callback = m_BarCallback;
        m_BarCallback = null;
        callback?.Invoke();
    }

    private void ShowDamageLabel(int damage, float d)
    {
        var label = FreeLabel();
        if (label == null) return;

        var c = label.color;
        c.a = 1f;
        label.color = c;
        label.gameObject.SetActive(true);
        var rect = label.rectTransform;
        rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, LABEL_START_Y);
        label.text = NumberTexts.Minus(damage);

        if (!m_LabelMotions.TryGetValue(label, out var motion)) m_LabelMotions[label] = motion = new DamageLabelMotion(label);
        motion.Play(d);
    }

    /// <summary>A floating label's rise, fade and hide: one sequence per label, made once and played again at every hit it shows.</summary>
    private sealed class DamageLabelMotion
    {
        private readonly Label m_Label;
        private Sequence? m_Show;
        private float m_ShowScale = float.NaN;

        public DamageLabelMotion(Label label) => m_Label = label;

        public void Play(float d)
        {
            if (m_Show != null && d == m_ShowScale)
            {
                // A label still in flight starts over from where it is, as a fresh sequence would.
                m_Show.Restart();
                return;
            }
            m_Show?.Kill();
            m_Show = Build(m_Label, d);
            m_ShowScale = d;
        }

        /// <summary>Makes the sequence for a show of <paramref name="d"/> now, stopped: the label's first show plays it.</summary>
        public void Prepare(float d)
        {
            if (m_Show != null) return;
            m_Show = Build(m_Label, d);
            m_ShowScale = d;
            m_Show.Kill();
        }

        // Apart from Play, whose every call would otherwise make this closure's object.
        private static Sequence Build(Label label, float d)
        {
            var rect = label.rectTransform;
            var sequence = Tweens.Sequence();
            sequence.Append(Tweens.To(() => rect.anchoredPosition.Y, y => rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, y), LABEL_END_Y, d));
            sequence.Insert(0.5f, label.Fade(0f, 0.8f * d));
            sequence.AppendInterval(0.3f * d);
            sequence.SetTarget(label).OnComplete(() => label.gameObject.SetActive(false));
            return sequence;
        }
    }

    /// <summary>
    /// Makes floating damage labels now, up to <paramref name="count"/>: as many as can be in flight at
    /// once; with them the animations a hit plays (each label's rise and fade, the bar's), made stopped,
    /// so that a ship's first hit makes nothing.
    /// </summary>
    public void PrepareLabels(int count)
    {
        if (m_BarTween == null)
        {
            m_BarTween = NewBarTween(1f, 0f);
            m_BarTween.Kill();
        }
        if (textDamageTaken == null) return;
        var labels = ListTextDamageTaken;
        while (labels.Count < count)
        {
            var label = NewLabel(textDamageTaken);
            label.gameObject.SetActive(false);
        }
        var d = Pool.Get<GameConfig>().designTweenScale.shipInfo;
        foreach (var label in labels)
        {
            if (label == null || label.IsDestroyed || m_LabelMotions.ContainsKey(label)) continue;
            var motion = m_LabelMotions[label] = new DamageLabelMotion(label);
            motion.Prepare(d);
        }
    }

    private Tween NewBarTween(float target, float duration) =>
        Tweens.To(() => BarWidth, SetCurrentBarHP, target, duration).SetTarget(this).OnComplete(OnBarDone);

    // The first label that is not in flight; a clone of the template when all are.
    private Label? FreeLabel()
    {
        var labels = ListTextDamageTaken;
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (label != null && !label.IsDestroyed && !label.gameObject.activeSelf) return label;
        }
        return textDamageTaken == null ? null : NewLabel(textDamageTaken);
    }

    private Label NewLabel(Label textDamageTaken)
    {
        var labels = ListTextDamageTaken;
        var template = textDamageTaken.transform;
        var copy = Instantiate(textDamageTaken.gameObject, transform, false);
        copy.transform.localPosition = template.localPosition;
        copy.transform.localRotation = template.localRotation;
        copy.transform.localScale = template.localScale;
        var clone = copy.GetComponent<Label>()!;
        labels.Add(clone);
        return clone;
    }

    private void ShowNumber(int value)
    {
        if (value == m_ShownHP || textCurrentHP == null) return;
        m_ShownHP = value;
        textCurrentHP.text = NumberTexts.Plain(value);
    }
}
