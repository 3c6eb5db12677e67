namespace Broadside.Engine;

/// <summary>
/// One piece of parsed label text: a run of characters of the source text in one style, an inline
/// sprite, or a line break.
/// </summary>
public struct RichTextSpan
{
    /// <summary>Start and length of the run in the source text (text runs).</summary>
    public int start, length;

    /// <summary>The inline sprite, for sprite spans.</summary>
    public Sprite? sprite;

    public bool lineBreak;
    public bool bold;
    public bool hasColor;
    public Color color;

    /// <summary>Font size set by a size tag, canvas units; 0 = the label's own size.</summary>
    public float size;

    public readonly bool isSprite => sprite != null;
}
