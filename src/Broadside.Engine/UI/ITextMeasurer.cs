using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// Text metrics for layout: the UI's labels and the debug GUI ask this how wide a run of text is. The
/// window backend supplies one that reads the real font; headless runs use <see cref="HeadlessTextMeasurer"/>.
/// Sizes are in the same unit as the font size passed in (pixels, or canvas units for labels).
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of a single line of text (no line breaks) at the font size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Distance from one line's top to the next one's at the font size.</summary>
    float LineHeight(float fontSize);
}

public static class TextMeasurerExtensions
{
    /// <summary>Width and line height of a single line of text.</summary>
    public static Vector2 Measure(this ITextMeasurer measurer, string text, float fontSize, bool bold = false) =>
        new(measurer.MeasureWidth(text.AsSpan(), fontSize, bold), measurer.LineHeight(fontSize));
}
