namespace Broadside.Engine;

/// <summary>
/// Deterministic approximate metrics of a plain sans-serif font, so that headless layout behaves like
/// the window's: narrow letters are narrow, capitals and W/M are wide, bold is a little wider, and a
/// line is 1.2 font sizes high. Widths scale linearly with the font size.
/// </summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public static readonly HeadlessTextMeasurer Instance = new();

    public const float LineSpacing = 1.2f;
    public const float BoldFactor = 1.08f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var em = 0f;
        foreach (var ch in text) em += Advance(ch);
        var w = em * fontSize;
        return bold ? w * BoldFactor : w;
    }

    public float LineHeight(float fontSize) => fontSize * LineSpacing;

    /// <summary>Advance of one character in ems.</summary>
    public static float Advance(char ch)
    {
        switch (ch)
        {
            case ' ': return 0.3f;
            case 'i': case 'l': case 'j': case '.': case ',': case ':': case ';': case '!': case '|': case '\'': case 'I':
                return 0.28f;
            case 'f': case 't': case 'r': case '(': case ')': case '[': case ']': case '-': case '"':
                return 0.38f;
            case 'm': case 'w': case 'M': case 'W': case '@': case '%':
                return 0.85f;
        }
        if (ch >= '0' && ch <= '9') return 0.56f;
        if (ch >= 'A' && ch <= 'Z') return 0.66f;
        if (ch < ' ') return 0f;
        return 0.55f;
    }
}
