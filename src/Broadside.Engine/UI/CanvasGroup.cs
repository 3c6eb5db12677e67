namespace Broadside.Engine;

/// <summary>
/// Fades and switches a whole UI subtree: <see cref="alpha"/> multiplies every graphic under it,
/// <see cref="interactable"/> false makes its buttons ignore the pointer, <see cref="blocksRaycasts"/>
/// false lets the pointer pass through its graphics. Groups nest (alphas multiply).
/// </summary>
public sealed class CanvasGroup : Behaviour, IHasAlpha
{
    [SerializeField] private float m_Alpha = 1f;
    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private bool m_BlocksRaycasts = true;

    public float alpha
    {
        get => m_Alpha;
        set
        {
            value = Mathf.Clamp01(value);
            if (m_Alpha == value) return;
            m_Alpha = value;
            UiSystem.MarkLookChanged();
        }
    }

    public bool interactable { get => m_Interactable; set { if (m_Interactable != value) { m_Interactable = value; UiSystem.MarkChanged(); } } }

    public bool blocksRaycasts { get => m_BlocksRaycasts; set { if (m_BlocksRaycasts != value) { m_BlocksRaycasts = value; UiSystem.MarkChanged(); } } }

    protected override void OnEnable() => UiSystem.MarkChanged();
    protected override void OnDisable() => UiSystem.MarkChanged();
}
