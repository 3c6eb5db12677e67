using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// Lays parsed label text out in a box: words wrap at spaces (a word longer than the line breaks between
/// letters), lines stack at the tallest size on them, and each line is aligned on its own. All sizes in
/// the units of the font size given (canvas units for labels, pixels for the debug GUI).
/// </summary>
internal static class TextLayout
{
    internal struct Settings
    {
        public float width, height, fontSize, lineSpacing;
        public bool bold, wrap;
        public TextAnchor alignment;
        public ITextMeasurer measurer;
    }

    private struct Line
    {
        public int first, count;
        public float width, height;
    }

    [ThreadStatic] private static List<Line>? t_Lines;

    /// <summary>Fills <paramref name="pieces"/> and returns the size of the laid-out text.</summary>
    public static Vector2 Run(string text, List<RichTextSpan> spans, Settings s, List<TextPiece> pieces)
    {
        pieces.Clear();
        var lines = t_Lines ??= new List<Line>();
        lines.Clear();
        var m = s.measurer;
        var maxW = s.width;
        var wrap = s.wrap && maxW > 0;
        var curX = 0f;
        var contentW = 0f;
        var lineFirst = 0;
        var wrapped = false;

        void EndLine(bool isWrap)
        {
            var h = 0f;
            for (var k = lineFirst; k < pieces.Count; k++) h = Math.Max(h, pieces[k].height);
            if (h == 0f) h = m.LineHeight(s.fontSize);
            lines.Add(new Line { first = lineFirst, count = pieces.Count - lineFirst, width = contentW, height = h });
            lineFirst = pieces.Count;
            curX = 0f;
            contentW = 0f;
            wrapped = isWrap;
        }

        void AddText(int spanIndex, in RichTextSpan span, int start, int length, float width, float size, bool bold, bool isSpace)
        {
            if (pieces.Count > lineFirst)
            {
                var last = pieces[^1];
                if (last.sprite == null && last.span == spanIndex && last.sourceStart + last.sourceLength == start)
                {
                    last.sourceLength += length;
                    last.width += width;
                    pieces[^1] = last;
                    curX += width;
                    if (!isSpace) contentW = curX;
                    return;
                }
            }
            pieces.Add(new TextPiece
            {
                x = curX,
                width = width,
                height = m.LineHeight(size),
                fontSize = size,
                bold = bold,
                hasColor = span.hasColor,
                color = span.color,
                line = lines.Count,
                sourceStart = start,
                sourceLength = length,
                span = spanIndex,
            });
            curX += width;
            if (!isSpace) contentW = curX;
        }

        for (var si = 0; si < spans.Count; si++)
        {
            var span = spans[si];
            if (span.lineBreak) { EndLine(false); continue; }
            var size = span.size > 0 ? span.size : span.size < 0 ? s.fontSize * -span.size : s.fontSize;
            var bold = s.bold || span.bold;
            if (span.sprite != null)
            {
                var h = size;
                var w = h * span.sprite.aspect;
                if (wrap && curX + w > maxW && contentW > 0) EndLine(true);
                pieces.Add(new TextPiece
                {
                    x = curX,
                    width = w,
                    height = Math.Max(h, m.LineHeight(size)),
                    fontSize = size,
                    sprite = span.sprite,
                    line = lines.Count,
                    sourceStart = span.start,
                    sourceLength = span.length,
                    span = si,
                });
                curX += w;
                contentW = curX;
                continue;
            }
            var i = span.start;
            var end = span.start + span.length;
            while (i < end)
            {
                var j = i;
                if (text[i] == ' ')
                {
                    while (j < end && text[j] == ' ') j++;
                    // spaces that open a wrapped line are dropped
                    if (!(wrapped && pieces.Count == lineFirst))
                        AddText(si, span, i, j - i, m.MeasureWidth(text.AsSpan(i, j - i), size, bold), size, bold, true);
                    i = j;
                    continue;
                }
                while (j < end && text[j] != ' ') j++;
                var wordW = m.MeasureWidth(text.AsSpan(i, j - i), size, bold);
                if (wrap && curX + wordW > maxW && contentW > 0) EndLine(true);
                while (wrap && wordW > maxW && j - i > 1)
                {
                    // a word wider than the whole line: as many letters as fit, then the rest on the next line
                    var n = 1;
                    while (n + 1 < j - i && m.MeasureWidth(text.AsSpan(i, n + 1), size, bold) <= maxW) n++;
                    AddText(si, span, i, n, m.MeasureWidth(text.AsSpan(i, n), size, bold), size, bold, false);
                    EndLine(true);
                    i += n;
                    wordW = m.MeasureWidth(text.AsSpan(i, j - i), size, bold);
                }
                AddText(si, span, i, j - i, wordW, size, bold, false);
                i = j;
            }
        }
        if (pieces.Count > lineFirst || lines.Count == 0 || !wrapped) EndLine(false);

        // place the lines
        var spacing = s.lineSpacing > 0 ? s.lineSpacing : 1f;
        var totalH = 0f;
        var widest = 0f;
        foreach (var l in lines)
        {
            totalH += l.height * spacing;
            widest = Math.Max(widest, l.width);
        }
        var (hx, vy) = Factors(s.alignment);
        var top = (s.height - totalH) * vy;
        for (var li = 0; li < lines.Count; li++)
        {
            var l = lines[li];
            var ox = (s.width - l.width) * hx;
            for (var k = l.first; k < l.first + l.count; k++)
            {
                var p = pieces[k];
                p.x += ox;
                p.y = p.sprite != null
                    ? top + (l.height - p.fontSize) * 0.6f
                    : top + (l.height - p.height);
                if (p.sprite != null) p.height = p.fontSize;
                else p.source = text;
                pieces[k] = p;
            }
            top += l.height * spacing;
        }
        return new Vector2(widest, totalH);
    }

    private const int PieceTextSlots = 256;
    // Shared by every thread that lays text out: a slot is read once into a local and its characters
    // checked before it is handed back, so two threads taking the same slot at once cost a string, not
    // a wrong text.
    private static readonly string?[] s_PieceTexts = new string?[PieceTextSlots];

    /// <summary>
    /// The text of a piece cut out of a longer text. Labels that change (counters, countdowns, wrapped
    /// panel texts shown level after level) cut the same few pieces out again and again, so the cut-out
    /// strings are kept in a small table of slots chosen by the characters' hash: a piece seen before is
    /// handed back as it was, a new one takes its slot. The table never grows.
    /// </summary>
    internal static string PieceText(string text, int start, int length)
    {
        var chars = text.AsSpan(start, length);
        var slot = string.GetHashCode(chars) & (PieceTextSlots - 1);
        var kept = Volatile.Read(ref s_PieceTexts[slot]);
        if (kept != null && chars.SequenceEqual(kept)) return kept;
        kept = text.Substring(start, length);
        Volatile.Write(ref s_PieceTexts[slot], kept);
        return kept;
    }

    /// <summary>Horizontal and vertical placement factors (0 = left/top, 0.5 = middle, 1 = right/bottom).</summary>
    internal static (float h, float v) Factors(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };
}
