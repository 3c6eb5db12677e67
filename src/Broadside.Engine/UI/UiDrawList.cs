using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// What the UI (or the debug GUI) wants on the screen this frame, as a flat list of commands for the
/// window renderer to draw in order, later commands over earlier ones.
/// <para>
/// <b>Coordinates: screen pixels, origin at the top-left corner of the window, x to the right, y down.</b>
/// (Input positions are bottom-left based; the UI converts.) Colours are straight (not premultiplied)
/// RGBA in 0..1, alpha already folded in from canvas groups and fades.
/// </para>
/// <para>
/// The list is kept between frames and rebuilt only when something it shows changed; <see cref="Version"/>
/// goes up on every rebuild, so a renderer may cache per version. Rebuilding reuses the command storage,
/// so a list that keeps its size allocates nothing.
/// </para>
/// </summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] m_Commands = new UiDrawCommand[64];
    private int m_Count;
    private Rect[] m_ClipStack = new Rect[8];
    private int m_ClipDepth;

    /// <summary>Number of commands.</summary>
    public int Count => m_Count;

    /// <summary>Bumped whenever the list was rebuilt.</summary>
    public int Version { get; private set; }

    /// <summary>The commands in drawing order. Valid until the next rebuild.</summary>
    public ReadOnlySpan<UiDrawCommand> Commands => new(m_Commands, 0, m_Count);

    public ref readonly UiDrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)m_Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref m_Commands[index];
        }
    }

    /// <summary>Current clip depth while building (0 = none).</summary>
    public int ClipDepth => m_ClipDepth;

    /// <summary>The clip in force while building, if any.</summary>
    public bool TryGetClip(out Rect clip)
    {
        clip = m_ClipDepth > 0 ? m_ClipStack[m_ClipDepth - 1] : default;
        return m_ClipDepth > 0;
    }

    private int m_CoverVersion = -1;
    private Vector2 m_CoverScreen;
    private int m_Cover = -1;

    /// <summary>
    /// The last command that paints the whole screen of the given size opaquely (an unclipped,
    /// fully opaque rectangle that covers it), or -1. Nothing drawn before it can be seen, so a renderer
    /// may skip the world and every earlier command. Worked out once per rebuild and screen size.
    /// </summary>
    public int OpaqueCoverIndex(float screenWidth, float screenHeight)
    {
        var screen = new Vector2(screenWidth, screenHeight);
        if (m_CoverVersion == Version && m_CoverScreen == screen) return m_Cover;
        m_CoverVersion = Version;
        m_CoverScreen = screen;
        m_Cover = -1;
        var clipped = false;
        for (var i = 0; i < m_Count; i++)
        {
            ref readonly var c = ref m_Commands[i];
            switch (c.kind)
            {
                case UiDrawKind.PushClip: clipped = true; break;
                case UiDrawKind.PopClip: clipped = c.hasClip; break;
                case UiDrawKind.Rect when !clipped && c.color.a >= 1f
                    && c.rect.xMin <= 0f && c.rect.yMin <= 0f && c.rect.xMax >= screenWidth && c.rect.yMax >= screenHeight:
                    m_Cover = i;
                    break;
            }
        }
        return m_Cover;
    }

    /// <summary>Empties the list for a rebuild.</summary>
    public void Clear()
    {
        m_Count = 0;
        m_ClipDepth = 0;
        Version++;
    }

    private ref UiDrawCommand Append(UiDrawKind kind)
    {
        if (m_Count == m_Commands.Length) Array.Resize(ref m_Commands, m_Commands.Length * 2);
        ref var c = ref m_Commands[m_Count++];
        c = default;
        c.kind = kind;
        return ref c;
    }

    public void Rect(Rect rect, Color color)
    {
        if (color.a <= 0f || rect.width <= 0f || rect.height <= 0f) return;
        ref var c = ref Append(UiDrawKind.Rect);
        c.rect = rect;
        c.color = color;
    }

    public void RoundedRect(Rect rect, float radius, Color color)
    {
        if (color.a <= 0f || rect.width <= 0f || rect.height <= 0f) return;
        radius = Math.Clamp(radius, 0f, Math.Min(rect.width, rect.height) * 0.5f);
        if (radius < 0.5f) { Rect(rect, color); return; }
        ref var c = ref Append(UiDrawKind.RoundedRect);
        c.rect = rect;
        c.radius = radius;
        c.color = color;
    }

    public void Ellipse(Rect rect, Color color)
    {
        if (color.a <= 0f || rect.width <= 0f || rect.height <= 0f) return;
        ref var c = ref Append(UiDrawKind.Ellipse);
        c.rect = rect;
        c.color = color;
    }

    /// <summary>A ring around <paramref name="center"/>; angles in degrees, 0 = right, clockwise on screen.</summary>
    public void Ring(Vector2 center, float innerRadius, float outerRadius, float angle0, float angle1, Color color)
    {
        if (color.a <= 0f || outerRadius <= 0f || outerRadius <= innerRadius || angle1 == angle0) return;
        ref var c = ref Append(UiDrawKind.Ring);
        c.rect = new Rect(center.X - outerRadius, center.Y - outerRadius, outerRadius * 2, outerRadius * 2);
        c.radius = Math.Max(0f, innerRadius);
        c.radius2 = outerRadius;
        c.angle0 = angle0;
        c.angle1 = angle1;
        c.color = color;
    }

    /// <summary>A filled triangle; the corners may come in either order, the list stores them counter-clockwise on screen.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (color.a <= 0f) return;
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross == 0f) return;
        // With y pointing down, a negative cross product is counter-clockwise as seen on the screen.
        if (cross > 0f) (b, c) = (c, b);
        ref var t = ref Append(UiDrawKind.Triangle);
        t.p0 = a; t.p1 = b; t.p2 = c;
        var minX = Math.Min(a.X, Math.Min(b.X, c.X));
        var minY = Math.Min(a.Y, Math.Min(b.Y, c.Y));
        t.rect = new Rect(minX, minY, Math.Max(a.X, Math.Max(b.X, c.X)) - minX, Math.Max(a.Y, Math.Max(b.Y, c.Y)) - minY);
        t.color = color;
    }

    /// <summary>An image sprite; <paramref name="fill"/> is the fraction shown from the left.</summary>
    public void Sprite(Rect rect, Sprite sprite, Color color, float fill = 1f, Vector4 slice = default, float sliceScale = 1f)
    {
        if (color.a <= 0f || rect.width <= 0f || rect.height <= 0f || fill <= 0f) return;
        ref var c = ref Append(UiDrawKind.Sprite);
        c.rect = rect;
        c.sprite = sprite;
        c.color = color;
        c.fill = Math.Min(1f, fill);
        c.slice = slice;
        c.sliceScale = sliceScale;
    }

    /// <summary>A run of text with its top-left corner at <paramref name="position"/>; <paramref name="size"/> is its measured extent.</summary>
    public void Text(Vector2 position, string text, float fontSize, bool bold, Color color, Vector2 size = default) =>
        Text(position, text, 0, text?.Length ?? 0, fontSize, bold, color, size);

    /// <summary>A text run of the <paramref name="length"/> characters of <paramref name="source"/> from <paramref name="start"/>, read in place.</summary>
    public void Text(Vector2 position, string source, int start, int length, float fontSize, bool bold, Color color, Vector2 size = default)
    {
        if (color.a <= 0f || string.IsNullOrEmpty(source) || length <= 0 || fontSize <= 0f) return;
        if ((uint)start > (uint)source.Length || (uint)length > (uint)(source.Length - start)) throw new ArgumentOutOfRangeException(nameof(length), "the run lies outside its text");
        ref var c = ref Append(UiDrawKind.Text);
        c.rect = new Rect(position.X, position.Y, size.X, size.Y);
        c.textSource = source;
        c.textStart = start;
        c.textLength = length;
        c.fontSize = fontSize;
        c.bold = bold;
        c.color = color;
    }

    /// <summary>Restricts drawing to <paramref name="clip"/> (intersected with the clip in force) until <see cref="PopClip"/>.</summary>
    public void PushClip(Rect clip)
    {
        if (m_ClipDepth > 0) clip = Intersect(clip, m_ClipStack[m_ClipDepth - 1]);
        if (m_ClipDepth == m_ClipStack.Length) Array.Resize(ref m_ClipStack, m_ClipStack.Length * 2);
        m_ClipStack[m_ClipDepth++] = clip;
        ref var c = ref Append(UiDrawKind.PushClip);
        c.rect = clip;
        c.hasClip = true;
    }

    public void PopClip()
    {
        if (m_ClipDepth == 0) throw new InvalidOperationException("PopClip without a matching PushClip");
        m_ClipDepth--;
        ref var c = ref Append(UiDrawKind.PopClip);
        if (m_ClipDepth > 0)
        {
            c.rect = m_ClipStack[m_ClipDepth - 1];
            c.hasClip = true;
        }
    }

    /// <summary>Closes every clip left open (a builder that failed half-way must not leave the renderer scissored).</summary>
    public void CloseClips()
    {
        while (m_ClipDepth > 0) PopClip();
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = Math.Max(a.xMin, b.xMin);
        var y0 = Math.Max(a.yMin, b.yMin);
        var x1 = Math.Min(a.xMax, b.xMax);
        var y1 = Math.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
    }
}
