namespace Broadside.Engine;

/// <summary>
/// A clickable control: a press and a release both over it make a click, which calls the
/// <see cref="onClick"/> listeners. While not <see cref="interactable"/> (or under a canvas group that is not)
/// it ignores the pointer and shows its disabled tint. Its target graphic (the graphic on its object unless
/// set) is tinted for hover, press and disabled; the graphic's own colour is left alone.
/// </summary>
public sealed class Button : Behaviour, IPointerHandler
{
    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private Graphic? m_TargetGraphic;
    [SerializeField] private ColorBlock m_Colors = ColorBlock.defaultColorBlock;
    [SerializeField] private bool m_Tint = true;

    private readonly UIEvent m_OnClick = new();
    private bool m_Hovered, m_Pressed;


    public UIEvent onClick => m_OnClick;

    /// <summary>
    /// Every click of any button, before its own listeners (the game's click sound hooks in here), and
    /// every click on a button that does not take it just now (a dull refusal). Cleared with each new host.
    /// </summary>
    public static event Action<Button>? anyClick, anyRefusedClick;

    internal static void ResetHooks() => anyClick = anyRefusedClick = null;

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            if (!value) m_Pressed = false;
            RefreshTint();
        }
    }

    /// <summary>The graphic that shows the button's state.</summary>
    public Graphic? targetGraphic
    {
        get => m_TargetGraphic != null && !m_TargetGraphic.IsDestroyed ? m_TargetGraphic : IsAttached ? GetComponent<Graphic>() : null;
        set { m_TargetGraphic = value; RefreshTint(); }
    }

    public ColorBlock colors { get => m_Colors; set { m_Colors = value; RefreshTint(); } }

    /// <summary>Whether the state tints are applied.</summary>
    public bool tintTransition { get => m_Tint; set { m_Tint = value; RefreshTint(); } }

    /// <summary>Interactable, switched on, and no canvas group above says otherwise.</summary>
    public bool IsInteractable()
    {
        if (!m_Interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled && !g.interactable) return false;
        }
        return true;
    }

    /// <summary>Clicks the button from code, as a tap would (nothing happens when not interactable).</summary>
    public void Press() => Click();

    private void Click()
    {
        if (!IsInteractable())
        {
            if (isActiveAndEnabled) anyRefusedClick?.Invoke(this);
            return;
        }
        var before = AllocationProbe.Start();
        anyClick?.Invoke(this);
        AllocationProbe.End(this, "Click hooks", before);
        m_OnClick.Invoke();
    }

    protected override void Awake() => RefreshTint();
    protected override void OnEnable() => RefreshTint();

    protected override void OnDisable()
    {
        m_Hovered = m_Pressed = false;
        RefreshTint();
    }

    void IPointerHandler.OnPointer(PointerEventType type, PointerEventData data)
    {
        switch (type)
        {
            case PointerEventType.PointerEnter: m_Hovered = true; break;
            case PointerEventType.PointerExit: m_Hovered = false; break;
            case PointerEventType.PointerDown: m_Pressed = IsInteractable(); break;
            case PointerEventType.PointerUp: m_Pressed = false; break;
            case PointerEventType.PointerClick:
                Click();
                break;
        }
        RefreshTint();
    }

    /// <summary>Sets the target graphic's tint for the current state.</summary>
    internal void RefreshTint()
    {
        if (!IsAttached) return;
        var g = targetGraphic;
        if (g == null) return;
        if (!m_Tint) { g.stateTint = Color.white; return; }
        g.stateTint = !IsInteractable() ? m_Colors.disabledColor
            : m_Pressed ? m_Colors.pressedColor
            : m_Hovered ? m_Colors.highlightedColor
            : m_Colors.normalColor;
    }
}
