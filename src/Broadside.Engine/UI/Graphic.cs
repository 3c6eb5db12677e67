namespace Broadside.Engine;

/// <summary>
/// Something a canvas draws: a colour (whose alpha is the graphic's <see cref="alpha"/>, the fade the
/// tweens drive), and whether it catches the pointer (<see cref="raycastTarget"/>). A graphic that is
/// switched off is neither drawn nor hit.
/// </summary>
public abstract class Graphic : Behaviour, IHasAlpha
{
    [SerializeField] private Color m_Color = Color.white;
    [SerializeField] private bool m_RaycastTarget = true;

    private Color m_StateTint = Color.white;
    private RectTransform? m_RectTransform;


    public Color color
    {
        get => m_Color;
        set
        {
            if (m_Color == value) return;
            m_Color = value;
            UiSystem.MarkLookChanged();
        }
    }

    /// <summary>The colour's alpha; fading it fades the graphic.</summary>
    public float alpha
    {
        get => m_Color.a;
        set => color = m_Color.WithAlpha(Mathf.Clamp01(value));
    }

    /// <summary>Whether the pointer stops at this graphic (and reaches the buttons and triggers above it).</summary>
    public bool raycastTarget { get => m_RaycastTarget; set { if (m_RaycastTarget != value) { m_RaycastTarget = value; UiSystem.MarkChanged(); } } }

    /// <summary>The object's rect transform (added when missing).</summary>
    public RectTransform rectTransform
    {
        get
        {
            if (m_RectTransform == null || m_RectTransform.IsDestroyed)
                m_RectTransform = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return m_RectTransform;
        }
    }

    /// <summary>A button's state colour, multiplied in when drawn (the graphic's own colour is untouched).</summary>
    internal Color stateTint
    {
        get => m_StateTint;
        set
        {
            if (m_StateTint == value) return;
            m_StateTint = value;
            UiSystem.MarkLookChanged();
        }
    }

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => UiSystem.MarkChanged();
    protected override void OnDisable() => UiSystem.MarkChanged();

    /// <summary>The colour to draw with: own colour × state tint × the groups' alpha.</summary>
    protected Color DrawColor(float groupAlpha)
    {
        var c = m_Color * m_StateTint;
        c.a *= groupAlpha;
        return c;
    }

    /// <summary>Adds this graphic's commands for its placement this frame.</summary>
    internal abstract void Emit(UiDrawList list, in UiPlacement placement, float groupAlpha);
}
