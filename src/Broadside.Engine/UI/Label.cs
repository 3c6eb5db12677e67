using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// Text in the object's rectangle: font size in canvas units, bold, colour, alignment, wrapping at the
/// rectangle's width, and what to do when it does not fit. With <see cref="richText"/> on (the default)
/// the text may carry markup (see <see cref="RichText"/>), including inline sprites such as
/// <c>&lt;sprite="coin" index=0&gt;</c>. The layout is kept until the text, its style, its rectangle or the
/// font metrics change, so an unchanging label costs no work and no memory per frame.
/// Labels do not catch the pointer unless <see cref="Graphic.raycastTarget"/> is switched on.
/// </summary>
public sealed class Label : Graphic
{
    [SerializeField] private string m_Text = "";
    [SerializeField] private float m_FontSize = 36f;
    [SerializeField] private bool m_Bold;
    [SerializeField] private TextAnchor m_Alignment = TextAnchor.MiddleCenter;
    [SerializeField] private bool m_Wrap = true;
    [SerializeField] private TextOverflow m_Overflow = TextOverflow.Overflow;
    [SerializeField] private bool m_RichText = true;
    [SerializeField] private float m_LineSpacing = 1f;

    /// <summary>
    /// A dark rim around the letters so the text reads on any background (a bar of the same colour, sea
    /// or sky): its colour (alpha 0, the default, draws none) and width in canvas units. It fades with the label.
    /// </summary>
    public Color outlineColor = new(0, 0, 0, 0);
    public float outlineWidth = 3f;

    // Made at the size a list takes at its first item, so that a label first shown in the middle of a
    // session (a panel's caption, a ship's damage number) lays its text out without growing them.
    private readonly List<RichTextSpan> m_Spans = new(4);
    private readonly List<TextPiece> m_Pieces = new(4);
    private bool m_ParseValid, m_LayoutValid;
    private Vector2 m_LayoutBox;
    private int m_LayoutEpoch = -1;
    private Vector2 m_ContentSize;
    private float m_UsedFontSize;

    public Label() => raycastTarget = false;

    private static readonly (float, float)[] s_OutlineOffsets =
    {
        (-1, 0), (1, 0), (0, -1), (0, 1), (-0.7f, -0.7f), (0.7f, -0.7f), (-0.7f, 0.7f), (0.7f, 0.7f),
    };

    public string text
    {
        get => m_Text;
        set
        {
            value ??= "";
            if (string.Equals(m_Text, value, StringComparison.Ordinal)) return;
            m_Text = value;
            m_ParseValid = false;
            Invalidate();
        }
    }

    /// <summary>Font size in canvas units; at least 1.</summary>
    public float fontSize
    {
        get => m_FontSize;
        set
        {
            value = float.IsFinite(value) ? Math.Max(1f, value) : 36f;
            if (m_FontSize == value) return;
            m_FontSize = value;
            Invalidate();
        }
    }

    public bool bold { get => m_Bold; set { if (m_Bold != value) { m_Bold = value; Invalidate(); } } }
    public TextAnchor alignment { get => m_Alignment; set { if (m_Alignment != value) { m_Alignment = value; Invalidate(); } } }

    /// <summary>Breaks lines at the rectangle's width.</summary>
    public bool wrap { get => m_Wrap; set { if (m_Wrap != value) { m_Wrap = value; Invalidate(); } } }

    public TextOverflow overflow { get => m_Overflow; set { if (m_Overflow != value) { m_Overflow = value; Invalidate(); } } }

    public bool richText { get => m_RichText; set { if (m_RichText != value) { m_RichText = value; m_ParseValid = false; Invalidate(); } } }

    /// <summary>Line advance as a multiple of the font's line height.</summary>
    public float lineSpacing { get => m_LineSpacing; set { if (m_LineSpacing != value) { m_LineSpacing = value > 0 ? value : 1f; Invalidate(); } } }

    /// <summary>The laid-out runs (canvas units from the rectangle's top-left, y down), for tests and tools.</summary>
    public IReadOnlyList<TextPiece> pieces
    {
        get { EnsureLayout(rectTransform.rect.size); return m_Pieces; }
    }

    /// <summary>The size the text takes in its rectangle (after wrapping and shrinking), canvas units.</summary>
    public Vector2 contentSize
    {
        get { EnsureLayout(rectTransform.rect.size); return m_ContentSize; }
    }

    /// <summary>The font size actually used (smaller than <see cref="fontSize"/> when shrunk to fit).</summary>
    public float usedFontSize
    {
        get { EnsureLayout(rectTransform.rect.size); return m_UsedFontSize; }
    }

    /// <summary>Width and height the text would take on one line per paragraph (no wrapping), canvas units.</summary>
    public Vector2 GetPreferredSize()
    {
        EnsureParsed();
        var settings = Settings(0, 0, m_FontSize, false);
        return TextLayout.Run(m_Text, m_Spans, settings, new List<TextPiece>());
    }

    private void Invalidate()
    {
        m_LayoutValid = false;
        UiSystem.MarkLookChanged();
    }

    private void EnsureParsed()
    {
        if (m_ParseValid) return;
        RichText.Parse(m_Text, m_RichText, m_Spans);
        m_ParseValid = true;
    }

    private TextLayout.Settings Settings(float w, float h, float size, bool wrap) => new()
    {
        width = w,
        height = h,
        fontSize = size,
        bold = m_Bold,
        wrap = wrap,
        alignment = m_Alignment,
        lineSpacing = m_LineSpacing,
        measurer = UiSystem.TextMeasurer,
    };

    private void EnsureLayout(Vector2 box)
    {
        if (m_LayoutValid && m_LayoutBox == box && m_LayoutEpoch == UiSystem.LayoutEpoch) return;
        EnsureParsed();
        var size = m_FontSize;
        m_ContentSize = TextLayout.Run(m_Text, m_Spans, Settings(box.X, box.Y, size, m_Wrap), m_Pieces);
        if (m_Overflow == TextOverflow.Shrink)
        {
            var floor = m_FontSize / 3f;
            for (var attempt = 0; attempt < 12 && size > floor && !Fits(box); attempt++)
            {
                var fx = m_ContentSize.X > box.X && box.X > 0 ? box.X / m_ContentSize.X : 1f;
                var fy = m_ContentSize.Y > box.Y && box.Y > 0 ? box.Y / m_ContentSize.Y : 1f;
                size = Math.Max(floor, size * Math.Min(0.95f, Math.Min(fx, fy) * 1.01f));
                m_ContentSize = TextLayout.Run(m_Text, m_Spans, Settings(box.X, box.Y, size, m_Wrap), m_Pieces);
            }
        }
        m_UsedFontSize = size;
        m_LayoutBox = box;
        m_LayoutEpoch = UiSystem.LayoutEpoch;
        m_LayoutValid = true;
    }

    private bool Fits(Vector2 box) => m_ContentSize.X <= box.X + 0.01f && m_ContentSize.Y <= box.Y + 0.01f;

    internal override void Emit(UiDrawList list, in UiPlacement placement, float groupAlpha)
    {
        var c = DrawColor(groupAlpha);
        if (c.a <= 0f || m_Text.Length == 0) return;
        EnsureLayout(placement.local.size);
        var clip = m_Overflow == TextOverflow.Truncate;
        if (clip) list.PushClip(placement.screen);
        var sx = placement.pixelsPerUnitX;
        var sy = placement.pixelsPerUnitY;
        for (var i = 0; i < m_Pieces.Count; i++)
        {
            var p = m_Pieces[i];
            var pos = placement.FromTopLeft(p.x, p.y);
            if (p.sprite != null)
            {
                p.sprite.Emit(list, new Rect(pos.X, pos.Y, p.width * sx, p.height * sy), new Color(1, 1, 1, c.a), 0f, sy);
                continue;
            }
            var pc = c;
            if (p.hasColor)
            {
                pc = p.color;
                pc.a *= c.a;
            }
            var size = new Vector2(p.width * sx, p.height * sy);
            if (outlineColor.a > 0f && outlineWidth > 0f)
            {
                var rim = outlineColor;
                rim.a *= pc.a;
                var w = outlineWidth * sy;
                for (var k = 0; k < 8; k++)
                {
                    var (ox, oy) = s_OutlineOffsets[k];
                    list.Text(pos + new Vector2(ox * w, oy * w), p.source!, p.sourceStart, p.sourceLength, p.fontSize * sy, p.bold, rim, size);
                }
            }
            list.Text(pos, p.source!, p.sourceStart, p.sourceLength, p.fontSize * sy, p.bold, pc, size);
        }
        if (clip) list.PopClip();
    }
}
