namespace Broadside.Engine.Raylib;

/// <summary>
/// Places glyph images in a font atlas: in rows, in the order given, each glyph with a clear border of
/// <c>padding</c> texels on every side (so filtering never reaches a neighbour), the rows as tall as
/// their tallest glyph. Of the power-of-two widths that fit the widest glyph it takes the one giving
/// the smallest atlas; the height is what the rows need, not rounded up. Every glyph always fits, however
/// few or tall they are.
/// </summary>
public static class GlyphPacker
{
    public const int MinWidth = 16, MaxWidth = 4096;

    public readonly record struct Layout(int Width, int Height, (int X, int Y)[] Positions);

    /// <summary>Positions (of the glyph images' top-left corners, inside their borders) for glyphs of the given sizes.</summary>
    public static Layout Pack(ReadOnlySpan<(int Width, int Height)> glyphs, int padding)
    {
        var positions = new (int X, int Y)[glyphs.Length];
        var (width, height) = Pack(glyphs, padding, positions);
        return new Layout(width, height, positions);
    }

    /// <summary>
    /// The same placing into <paramref name="positions"/> (at least as long as <paramref name="glyphs"/>),
    /// for building an atlas without an array of its own; returns the atlas's size.
    /// </summary>
    public static (int Width, int Height) Pack(ReadOnlySpan<(int Width, int Height)> glyphs, int padding, Span<(int X, int Y)> positions)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        if (positions.Length < glyphs.Length) throw new ArgumentException("a position is needed for every glyph", nameof(positions));
        var widest = 0;
        foreach (var g in glyphs)
        {
            if (g.Width < 0 || g.Height < 0) throw new ArgumentException("a glyph's size cannot be negative", nameof(glyphs));
            widest = Math.Max(widest, g.Width + 2 * padding);
        }
        int bestWidth = 0, bestHeight = 0;
        long bestArea = long.MaxValue;
        for (var width = MinWidth; width <= MaxWidth; width *= 2)
        {
            if (width < widest) continue;
            var height = Rows(glyphs, padding, width, default);
            var area = (long)width * height;
            if (area < bestArea || (area == bestArea && width + height < bestWidth + bestHeight))
                (bestWidth, bestHeight, bestArea) = (width, height, area);
        }
        // A glyph wider than the widest atlas: one glyph a row, as wide as it needs.
        if (bestWidth == 0) (bestWidth, bestHeight) = (widest, Rows(glyphs, padding, widest, default));
        Rows(glyphs, padding, bestWidth, positions);
        return (bestWidth, Math.Max(1, bestHeight));
    }

    // Places the glyphs in rows of the given width (into positions, unless it is empty) and returns the height the rows take.
    private static int Rows(ReadOnlySpan<(int Width, int Height)> glyphs, int padding, int width, Span<(int X, int Y)> positions)
    {
        int x = 0, y = 0, rowHeight = 0;
        for (var i = 0; i < glyphs.Length; i++)
        {
            var (w, h) = (glyphs[i].Width + 2 * padding, glyphs[i].Height + 2 * padding);
            if (x > 0 && x + w > width)
            {
                y += rowHeight;
                x = rowHeight = 0;
            }
            if (!positions.IsEmpty) positions[i] = (x + padding, y + padding);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        return y + rowHeight;
    }
}
