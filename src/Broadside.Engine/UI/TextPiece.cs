namespace Broadside.Engine;

/// <summary>One laid-out run of a label: text in one style on one line, or an inline sprite. Canvas units from the rectangle's top-left, y down.</summary>
public struct TextPiece
{
    public float x, y, width, height;
    public string? text;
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
