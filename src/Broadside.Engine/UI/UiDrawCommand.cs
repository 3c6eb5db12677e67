using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// One drawing command of a <see cref="UiDrawList"/>. A plain struct so that a list of them can be
/// rebuilt without allocating. Which fields matter depends on <see cref="kind"/>; see <see cref="UiDrawKind"/>.
/// All positions and sizes are screen pixels, origin at the top-left corner, y pointing down.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind kind;
    public Rect rect;
    public Color color;

    /// <summary>Corner radius (rounded rectangles) or inner radius (rings), pixels.</summary>
    public float radius;

    /// <summary>Outer radius of a ring, pixels.</summary>
    public float radius2;

    /// <summary>Start and end angles of a ring, degrees clockwise from pointing right.</summary>
    public float angle0, angle1;

    /// <summary>Triangle corners.</summary>
    public Vector2 p0, p1, p2;

    /// <summary>The image of a <see cref="UiDrawKind.Sprite"/> command.</summary>
    public Sprite? sprite;

    /// <summary>Fraction of a sprite drawn from its left edge, 0..1.</summary>
    public float fill;

    /// <summary>Nine-slice borders of a sprite in texture pixels (x left, y top, z right, w bottom); zero for a plain stretch.</summary>
    public Vector4 slice;

    /// <summary>Screen pixels per texture pixel for the borders of a sliced sprite.</summary>
    public float sliceScale;

    /// <summary>The text a text run's characters are read from, and where they are in it.</summary>
    public string? textSource;
    public int textStart, textLength;

    /// <summary>The characters of a text run, read in place.</summary>
    public readonly ReadOnlySpan<char> textChars => textSource.AsSpan(textStart, textLength);

    /// <summary>The text of a text run, as a string of its own when it is part of a longer one (made when asked: for tests and tools).</summary>
    public readonly string? text => textSource == null ? null
        : textStart == 0 && textLength == textSource.Length ? textSource
        : textSource.Substring(textStart, textLength);

    /// <summary>Font size of a text run in pixels.</summary>
    public float fontSize;

    public bool bold;

    /// <summary>For <see cref="UiDrawKind.PopClip"/>: whether an enclosing clip (<see cref="rect"/>) is in force again.</summary>
    public bool hasClip;

    public override readonly string ToString() => kind switch
    {
        UiDrawKind.Text => $"Text '{text}' at ({rect.x:F1}, {rect.y:F1}) size {fontSize:F1}{(bold ? " bold" : "")} {color}",
        UiDrawKind.Triangle => $"Triangle {p0} {p1} {p2} {color}",
        UiDrawKind.Ring => $"Ring at {rect.center} r {radius:F1}..{radius2:F1} {angle0:F0}..{angle1:F0} {color}",
        _ => $"{kind} {rect} {color}",
    };
}
