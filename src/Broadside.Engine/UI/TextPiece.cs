namespace Broadside.Engine;

/// <summary>One laid-out run of a label: text in one style on one line, or an inline sprite. Canvas units from the rectangle's top-left, y down.</summary>
public struct TextPiece
{
    public float x, y, width, height;

    /// <summary>
    /// The whole text the piece was cut from (null for a sprite): drawing takes the piece's characters
    /// from it in place, so laying out a text seen for the first time cuts no strings.
    /// </summary>
    public string? source;

    /// <summary>The piece's characters (null for a sprite), as a string of their own when they are not the whole source.</summary>
    public readonly string? text => source == null ? null
        : sourceStart == 0 && sourceLength == source.Length ? source
        : TextLayout.PieceText(source, sourceStart, sourceLength);

    /// <summary>The piece's characters, read in place.</summary>
    public readonly ReadOnlySpan<char> chars => source.AsSpan(sourceStart, sourceLength);

    public Sprite? sprite;
    public float fontSize;
    public bool bold;
    public bool hasColor;
    public Color color;
    public int line;

    /// <summary>Where the text came from in the label's source text.</summary>
    public int sourceStart, sourceLength;

    internal int span;
}
