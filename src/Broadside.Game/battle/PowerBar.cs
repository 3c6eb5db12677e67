namespace Broadside;

/// <summary>
/// The HUD gauge of the next shot's strength. Its pointer is the normalized time of the
/// "PowerBar-Move" animation: a triangle wave of period 0.5 (0 at t = 0, full at 0.25, 0 at 0.5);
/// the left half of the gauge is t in [0, 0.25], the right half t in [0.25, 0.5]. The pointer glides
/// towards the aim's power value one step per call. The bar also shows the ally's damage and flashes
/// a word for the shot's strength.
/// </summary>
public class PowerBar : Behaviour
{
    /// <summary>The pointer animation's state on layer 0.</summary>
    public const string STATE_POWER_BAR_MOVE = "PowerBar-Move";

    /// <summary>How far the strength word rises.</summary>
    public const float EFFECT_RISE = 200f;

    /// <summary>Seconds the strength word takes to rise.</summary>
    public const float EFFECT_TIME = 0.75f;

    /// <summary>Plays the pointer animation.</summary>
    public AnimatorData? animatorData;

    /// <summary>The damage number shown with the bar.</summary>
    public Label? textMaxDamage;

    /// <summary>The floating strength word.</summary>
    public Label? textPowerBar;

    /// <summary>The gauge's needle, hidden while the marker is off the ship.</summary>
    public GameObject? needle;

    /// <summary>Shown over the gauge while the marker is off the ship: a miss reads as a miss, not as one end of the gauge.</summary>
    public GameObject? missBadge;

    private Tween? m_TweenMove;
    private float m_CurTime;
    private float m_TargetTime;

    private int m_ShownDamage = int.MinValue;
    [NonSerialized] private GameSounds.GaugeTicker m_Ticker;
    // The kept tweens of the shot's number and strength word (see ShowDamage, ShowEffect).
    [NonSerialized] private Tween? m_Punch, m_Effect;
    [NonSerialized] private Transform? m_PunchedTransform;
    [NonSerialized] private Label? m_EffectLabel;

    /// <summary>The pointer's position, as normalized time of the pointer animation.</summary>
    public float CurTime => m_CurTime;

    /// <summary>Where the pointer is gliding to.</summary>
    public float TargetTime => m_TargetTime;

    /// <summary>Called when the bar is shown; the pointer moves only with the aim, so this does nothing.</summary>
    public void StartRun(float speed) { }

    /// <summary>Freezes the pointer animation.</summary>
    public void StopRun() => animatorData?.SetSpeed(0f);

    /// <summary>
    /// Moves the pointer one step towards <paramref name="powerValue"/> on the side given by the sign
    /// of <paramref name="side"/> (negative: left half): about 5 % of the way plus 0.01, never past it.
    /// </summary>
    public void GetNormalizedTimeByPowerValue(float powerValue, float side)
    {
        var start = side < 0f ? 0f : 0.5f;
        if (float.IsNaN(powerValue)) powerValue = 0f; // the pointer keeps its place across turns: never let it become NaN
        ShowMiss(powerValue == 0f);
        m_TargetTime = Mathf.Lerp(start, 0.25f, powerValue);
        var step = 0.5f * Mathf.Clamp(0.1f * Mathf.Abs(m_TargetTime - m_CurTime), 0f, 1f) + 0.01f;
        m_CurTime = Mathf.MoveTowards(m_CurTime, m_TargetTime, step);
        if (m_Ticker.Crossed(m_CurTime, Time.unscaledTime)) GameSounds.GaugeCrossed(m_CurTime);
        animatorData?.PlayAnimation(STATE_POWER_BAR_MOVE, m_CurTime);
    }

    /// <summary>Switches the gauge between the needle and the miss badge.</summary>
    public void ShowMiss(bool miss)
    {
        if (missBadge != null && missBadge.activeSelf != miss) missBadge.SetActive(miss);
        if (needle != null && needle.activeSelf == miss) needle.SetActive(!miss);
    }

    /// <summary>The power value the pointer shows now, read back from the animator.</summary>
    public float GetPowerValue()
    {
        var animator = animatorData != null ? animatorData.animator : null;
        if (animator == null) return PowerAt(m_CurTime);
        return PowerAt(animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    /// <summary>The triangle wave: power 0 at t = 0, 1 at 0.25, 0 at 0.5, and so on.</summary>
    public static float PowerAt(float normalizedTime)
    {
        var p1 = Mathf.PingPong(normalizedTime, 0.5f);
        var p2 = Mathf.PingPong(2f * p1, 0.5f);
        return 2f * p2;
    }

    /// <summary>Shows <paramref name="damage"/> and resets the label's scale.</summary>
    public void SetMaxDamage(int damage)
    {
        if (textMaxDamage == null) return;
        if (damage != m_ShownDamage)
        {
            m_ShownDamage = damage;
            textMaxDamage.text = NumberTexts.Plain(damage);
        }
        textMaxDamage.transform.localScale = Vector3.One;
    }

    /// <summary>Shows <paramref name="damage"/> and punches the label.</summary>
    public void ShowDamage(int damage)
    {
        SetMaxDamage(damage);
        if (textMaxDamage == null) return;
        var t = textMaxDamage.transform;
        Tweens.Kill(t); // a punch still swinging would end on the scale it started from
        t.localScale = Vector3.One;
        // One punch per number, made at the first shot and played again at every later one.
        if (m_Punch != null && m_PunchedTransform == t) m_Punch.Restart();
        else
        {
            m_Punch = t.TweenPunchScale(new Vector3(1.1f, 1.1f, 1.1f), 0.3f, 10, 1f);
            m_PunchedTransform = t;
        }
    }

    /// <summary>Flashes a strength word for <paramref name="value"/> that rises and disappears.</summary>
    public void ShowEffect(float value)
    {
        m_TweenMove?.Kill();
        m_TweenMove = null;
        if (textPowerBar == null) return;

        var rect = textPowerBar.rectTransform;
        rect.anchoredPosition = Vector2.Zero;
        textPowerBar.text = GetTextStrengthBar(value);
        textPowerBar.gameObject.SetActive(true);

        // One rise, made at the first shot and played again from the bottom at every later one.
        if (m_Effect != null && m_EffectLabel == textPowerBar) m_Effect.Restart();
        else
        {
            m_Effect = BuildEffect(rect);
            m_EffectLabel = textPowerBar;
        }
        m_TweenMove = m_Effect;
    }

    // Apart from ShowEffect, whose every call would otherwise make this closure's object.
    private Tween BuildEffect(RectTransform rect) =>
        Tweens.To(() => rect.anchoredPosition.Y, y => rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, y), 0f + EFFECT_RISE, EFFECT_TIME)
            .SetTarget(textPowerBar)
            .OnComplete(() => { if (textPowerBar != null) textPowerBar.gameObject.SetActive(false); })
            .OnKill(() => m_TweenMove = null);

    /// <summary>A word picked at random from the list for <paramref name="value"/>.</summary>
    public string GetTextStrengthBar(float value)
    {
        var list = TextData.GetListTextStrength(value);
        return list[Random.Range(0, list.Count)];
    }
}
