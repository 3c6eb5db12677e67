namespace Broadside.Engine;

/// <summary>
/// A sprite (a shape made in code or an image file) drawn over the object's rectangle in its colour.
/// With no sprite it is a plain rectangle. <see cref="ImageType.Filled"/> draws the horizontal fraction
/// <see cref="fillAmount"/> of it, which is how gauges and bars show a value.
/// </summary>
public sealed class Image : Graphic
{
    [SerializeField] private Sprite? m_Sprite;
    [SerializeField] private ImageType m_Type = ImageType.Simple;
    [SerializeField] private float m_FillAmount = 1f;
    [SerializeField] private FillOrigin m_FillOrigin = FillOrigin.Left;
    [SerializeField] private bool m_PreserveAspect;

    public Sprite? sprite { get => m_Sprite; set { if (!ReferenceEquals(m_Sprite, value)) { m_Sprite = value; UiSystem.MarkLookChanged(); } } }

    public ImageType type { get => m_Type; set { if (m_Type != value) { m_Type = value; UiSystem.MarkLookChanged(); } } }

    /// <summary>0..1, used by filled images.</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        set
        {
            value = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
            if (m_FillAmount == value) return;
            m_FillAmount = value;
            UiSystem.MarkLookChanged();
        }
    }

    public FillOrigin fillOrigin { get => m_FillOrigin; set { if (m_FillOrigin != value) { m_FillOrigin = value; UiSystem.MarkLookChanged(); } } }

    /// <summary>Keeps the sprite's proportions, centred in the rectangle.</summary>
    public bool preserveAspect { get => m_PreserveAspect; set { if (m_PreserveAspect != value) { m_PreserveAspect = value; UiSystem.MarkLookChanged(); } } }

    internal override void Emit(UiDrawList list, in UiPlacement placement, float groupAlpha)
    {
        var c = DrawColor(groupAlpha);
        if (c.a <= 0f) return;
        var r = placement.screen;
        if (m_PreserveAspect && m_Sprite != null && r.height > 0 && r.width > 0)
        {
            var a = m_Sprite.aspect;
            if (r.width / r.height > a)
            {
                var w = r.height * a;
                r = new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
            }
            else
            {
                var h = r.width / a;
                r = new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
            }
        }
        var fill = m_Type == ImageType.Filled ? m_FillAmount : 1f;
        if (fill <= 0f) return;
        var ppu = placement.pixelsPerUnitY;
        if (m_Sprite == null)
        {
            list.Rect(Crop(r, fill), c);
            return;
        }
        if (m_Sprite.shape == SpriteShape.Image && m_FillOrigin == FillOrigin.Left)
        {
            m_Sprite.Emit(list, r, c, placement.rotation, ppu, fill, m_Type == ImageType.Sliced);
            return;
        }
        // Shapes are filled by clipping them to the filled part of the rectangle.
        var clipped = fill < 1f;
        if (clipped) list.PushClip(Crop(r, fill));
        m_Sprite.Emit(list, r, c, placement.rotation, ppu, 1f, m_Type == ImageType.Sliced);
        if (clipped) list.PopClip();
    }

    private Rect Crop(Rect r, float fill)
    {
        if (fill >= 1f) return r;
        var w = r.width * fill;
        return m_FillOrigin == FillOrigin.Left ? new Rect(r.x, r.y, w, r.height) : new Rect(r.xMax - w, r.y, w, r.height);
    }
}
