/*
 * Measures text width by handing raylib zero-terminated UTF-8 and the font the painter picks; line
 * height is arithmetic alone.
 */
using System.Text;
using RL = Raylib_cs.Raylib;

namespace Broadside.Engine.Raylib;

/// <summary>Text metrics from the shipped font, for the UI's layout and the debug GUI.</summary>
public sealed unsafe class RaylibTextMeasurer : ITextMeasurer
{
    private readonly UiPainter m_Painter;

    internal RaylibTextMeasurer(UiPainter painter) => m_Painter = painter;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.IsEmpty || fontSize <= 0) return 0;
        var max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        // max is 3 * (length + 1) + 1, so up to 681 characters use the stack and longer text the
        // heap.
        Span<byte> buf = max <= 2048 ? stackalloc byte[max] : new byte[max];
        var n = Encoding.UTF8.GetBytes(text, buf);
        // raylib reads up to this zero; the + 1 in max keeps room for it.
        buf[n] = 0;
        var font = m_Painter.FontFor(fontSize, bold, text);
        fixed (byte* p = buf) return RL.MeasureTextEx(font, (sbyte*)p, fontSize, 0).X;
    }

    public float LineHeight(float fontSize) => fontSize * HeadlessTextMeasurer.LineSpacing;
}
