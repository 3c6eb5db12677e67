/*
 * Holds a style's four insets in whole pixels, with the sums that GUIStyle adds to measured text.
 */
namespace Broadside.Engine;

/// <summary>Insets of a rectangle, pixels.</summary>
public sealed class RectOffset
{
    public int left, right, top, bottom;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }

    public int horizontal => left + right;
    public int vertical => top + bottom;

    /// <summary>The rectangle shrunk by these insets.</summary>
    public Rect Remove(Rect r) => new(r.x + left, r.y + top, Math.Max(0, r.width - horizontal), Math.Max(0, r.height - vertical));

    /// <summary>
    /// The fields are mutable, so GUIStyle's copy constructor needs a separate object here.
    /// </summary>
    public RectOffset Copy() => new(left, right, top, bottom);
}
