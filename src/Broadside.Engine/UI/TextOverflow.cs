namespace Broadside.Engine;

/// <summary>What a label does with text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Drawn past the rectangle.</summary>
    Overflow,
    /// <summary>Cut at the rectangle's edges.</summary>
    Truncate,
    /// <summary>The font shrinks (down to a third of its size) until the text fits.</summary>
    Shrink,
}
