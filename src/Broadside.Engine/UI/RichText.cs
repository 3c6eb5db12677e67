/*
 * Turns a label string into an ordered list of spans in one left-to-right pass, and can turn those
 * spans back into plain text. The style in force is a count of open bold tags plus one stack each
 * for colours and sizes; the tag helpers change it, and the pass cuts a new span wherever a tag is
 * accepted. A helper that rejects a tag returns false before touching that style, so the
 * characters simply stay in the current run. Spans hold offsets into the source string, so they
 * only make sense together with the exact text they were parsed from.
 */
using System.Globalization;
using System.Text;

namespace Broadside.Engine;

/// <summary>
/// Parses the label markup: <c>&lt;b&gt;</c>…<c>&lt;/b&gt;</c>, <c>&lt;color=#RRGGBB[AA]&gt;</c> or a colour
/// name …<c>&lt;/color&gt;</c>, <c>&lt;size=N&gt;</c> (canvas units, or N% of the current size)
/// …<c>&lt;/size&gt;</c>, <c>&lt;br&gt;</c>, and inline sprites <c>&lt;sprite="name" index=0&gt;</c> (also
/// <c>&lt;sprite=name&gt;</c> and <c>&lt;sprite name="name" index=0&gt;</c>) from the <see cref="SpriteRegistry"/>.
/// Tags nest. Anything that is not a well-formed tag — an unknown tag, a bad value, a closing tag with
/// nothing open, a sprite that is not registered, a '&lt;' with no '&gt;' — is shown as plain text, so a
/// typo is visible rather than swallowed. Tags left open run to the end.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Both stacks are kept between calls, so a parse need not allocate them again, and each thread
    /// has its own pair. They are created in Parse rather than here, because an initializer on a
    /// thread-static field runs for one thread only.
    /// </summary>
    [ThreadStatic] private static List<Color>? t_Colors;
    [ThreadStatic] private static List<float>? t_Sizes;

    /// <summary>Fills <paramref name="spans"/> (cleared first) with the pieces of <paramref name="text"/>. With <paramref name="rich"/> false, tags are plain text.</summary>
    public static void Parse(string? text, bool rich, List<RichTextSpan> spans)
    {
        spans.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var colors = t_Colors ??= new List<Color>();
        var sizes = t_Sizes ??= new List<float>();
        colors.Clear();
        sizes.Clear();
        // A count, not a flag: in "<b>a<b>b</b>c</b>" the first closing tag lowers it from 2 to 1,
        // so "c" is still bold.
        var bold = 0;
        // The characters from runStart up to pos are not yet in a span and share one style.
        // Whoever flushes must move runStart on, or the same text is put out twice.
        var runStart = 0;
        var pos = 0;

        // The style comes in as arguments because, after a tag, the live style already belongs to
        // the text that follows. An empty run adds nothing, so adjacent tags leave no blank spans.
        void Flush(int end, bool isBold, int colorCount, Color top, float size)
        {
            if (end > runStart)
            {
                spans.Add(new RichTextSpan
                {
                    start = runStart,
                    length = end - runStart,
                    bold = isBold,
                    hasColor = colorCount > 0,
                    color = top,
                    size = size,
                });
            }
        }

        void FlushNow(int end) => Flush(end, bold > 0, colors.Count, colors.Count > 0 ? colors[^1] : Color.white, sizes.Count > 0 ? sizes[^1] : 0f);

        while (pos < text.Length)
        {
            var ch = text[pos];
            // Line breaks are cut out whether or not markup is on. The break span keeps length 0
            // and no style.
            if (ch == '\n')
            {
                FlushNow(pos);
                spans.Add(new RichTextSpan { start = pos, lineBreak = true });
                runStart = ++pos;
                continue;
            }
            // A carriage return is dropped without making a break, so "a\r\nb" gives "a", one
            // break and "b".
            if (ch == '\r')
            {
                FlushNow(pos);
                runStart = ++pos;
                continue;
            }
            if (rich && ch == '<')
            {
                // Takes the nearest '>', even if another '<' comes first. In "a < b <b>c" the
                // first try has the body " b <b" and fails; the scan then moves on one character
                // and meets the real tag by itself.
                var close = text.IndexOf('>', pos + 1);
                if (close > pos)
                {
                    // the text before the tag keeps the style that was in force before it
                    var wasBold = bold > 0;
                    // These copies must be taken before TryApplyTag, which changes the count and
                    // the stacks in place. For "ab<b>cd", "ab" is flushed as not bold although
                    // bold is already 1 by then.
                    var colorCount = colors.Count;
                    var top = colorCount > 0 ? colors[^1] : Color.white;
                    var size = sizes.Count > 0 ? sizes[^1] : 0f;
                    var body = text.AsSpan(pos + 1, close - pos - 1);
                    if (TryApplyTag(body, ref bold, colors, sizes, out var sprite, out var isBreak))
                    {
                        Flush(pos, wasBold, colorCount, top, size);
                        if (sprite != null)
                        {
                            // The length covers the whole tag in the source, not a visible
                            // character. Size and bold follow the surrounding text, but hasColor
                            // stays false, so an open colour tag is not recorded on the sprite.
                            spans.Add(new RichTextSpan
                            {
                                start = pos,
                                length = close + 1 - pos,
                                sprite = sprite,
                                size = sizes.Count > 0 ? sizes[^1] : 0f,
                                bold = bold > 0,
                            });
                        }
                        if (isBreak) spans.Add(new RichTextSpan { start = pos, lineBreak = true });
                        pos = close + 1;
                        runStart = pos;
                        continue;
                    }
                }
            }
            // Also reached by a '<' that was not accepted: only that one character is passed, and
            // it stays in the current run.
            pos++;
        }
        FlushNow(text.Length);
    }

    /// <summary>The text a reader sees, tags removed and sprites as U+FFFC; for tests and for measuring.</summary>
    public static string ToPlain(string text, List<RichTextSpan> spans)
    {
        var sb = new StringBuilder();
        foreach (var s in spans)
        {
            // Sprites must be tested before the text case: their start and length span the tag
            // itself, so appending them as text would show the markup.
            if (s.lineBreak) sb.Append('\n');
            else if (s.isSprite) sb.Append('\uFFFC');
            else sb.Append(text, s.start, s.length);
        }
        return sb.ToString();
    }

    private static bool TryApplyTag(ReadOnlySpan<char> body, ref int bold, List<Color> colors, List<float> sizes, out Sprite? sprite, out bool isBreak)
    {
        sprite = null;
        isBreak = false;
        // An empty "<>" is text, and so is a body over 200 characters, which is a sign that the
        // '>' found belongs to something much further on.
        if (body.Length == 0 || body.Length > 200) return false;
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { bold++; return true; }
        if (body.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (bold == 0) return false;
            bold--;
            return true;
        }
        if (body.Equals("br", StringComparison.OrdinalIgnoreCase) || body.Equals("br/", StringComparison.OrdinalIgnoreCase)) { isBreak = true; return true; }
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count == 0) return false;
            colors.RemoveAt(colors.Count - 1);
            return true;
        }
        if (body.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (sizes.Count == 0) return false;
            sizes.RemoveAt(sizes.Count - 1);
            return true;
        }
        // The 5 is the length of "color". Without a usable value, as in a bare "<color>", no later
        // test matches either and the tag ends up as text.
        if (StartsWithWord(body, "color") && TryValue(body[5..], out var colorText))
        {
            if (!TryParseColor(colorText, out var c)) return false;
            colors.Add(c);
            return true;
        }
        if (StartsWithWord(body, "size") && TryValue(body[4..], out var sizeText))
        {
            var percent = sizeText.EndsWith("%");
            if (percent) sizeText = sizeText[..^1];
            else if (sizeText.EndsWith("px", StringComparison.OrdinalIgnoreCase)) sizeText = sizeText[..^2];
            // Written as !(v > 0) so that NaN is refused along with zero and negatives; the upper
            // limit also stops infinity. It applies to the number as typed, before a percentage is
            // resolved.
            if (!float.TryParse(sizeText, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v > 0) || v > 10000) return false;
            if (percent)
            {
                // relative to the size in force; a negative size is a fraction of the label's own size, resolved at layout
                var baseSize = sizes.Count > 0 ? sizes[^1] : 0f;
                // Inside "<size=40>", 50% gives 20. With no size open it gives -0.5, and a further
                // 50% inside that gives -0.25, so the negative sign carries through nesting.
                v = baseSize != 0 ? baseSize * v / 100f : -v / 100f;
            }
            sizes.Add(v);
            return true;
        }
        if (StartsWithWord(body, "sprite")) return TryParseSprite(body[6..], out sprite);
        return false;
    }

    /// <summary>True when <paramref name="body"/> starts with the tag name followed by '=', a space or its end.</summary>
    private static bool StartsWithWord(ReadOnlySpan<char> body, string word) =>
        body.Length >= word.Length && body[..word.Length].Equals(word, StringComparison.OrdinalIgnoreCase) &&
        (body.Length == word.Length || body[word.Length] == '=' || body[word.Length] == ' ');

    /// <summary>"=value" or "=\"value\"" with nothing after it.</summary>
    private static bool TryValue(ReadOnlySpan<char> rest, out ReadOnlySpan<char> value)
    {
        value = default;
        rest = rest.TrimStart(' ');
        if (rest.Length < 2 || rest[0] != '=') return false;
        rest = rest[1..].Trim(' ');
        // Quotes come off only as a matching pair. A mismatched one stays and is refused by the
        // next check, as is anything after the value, such as "=red x".
        if (rest.Length >= 2 && (rest[0] == '"' || rest[0] == '\'') && rest[^1] == rest[0]) rest = rest[1..^1];
        if (rest.Length == 0 || rest.IndexOfAny('"', '\'', ' ') >= 0) return false;
        value = rest;
        return true;
    }

    /// <summary>
    /// Receives what follows the word "sprite": an optional "=value" as the name, then key=value
    /// pairs in either order. A repeated or unknown key rejects the whole tag, and a missing index
    /// means 0.
    /// </summary>
    private static bool TryParseSprite(ReadOnlySpan<char> rest, out Sprite? sprite)
    {
        sprite = null;
        scoped ReadOnlySpan<char> name = default;
        var haveName = false;
        var index = 0;
        var haveIndex = false;
        rest = rest.Trim(' ');
        if (rest.Length > 0 && rest[0] == '=')
        {
            if (!TryReadValue(ref rest, out name)) return false;
            haveName = true;
        }
        while (true)
        {
            rest = rest.TrimStart(' ');
            if (rest.Length == 0) break;
            // The key is everything before the '=', so stray words become part of it: "foo name=x"
            // has the key "foo name", which is unknown and fails.
            var eq = rest.IndexOf('=');
            if (eq <= 0) return false;
            var key = rest[..eq].Trim(' ');
            rest = rest[eq..];
            if (!TryReadValue(ref rest, out var val)) return false;
            if (key.Equals("name", StringComparison.OrdinalIgnoreCase))
            {
                if (haveName) return false;
                name = val;
                haveName = true;
            }
            else if (key.Equals("index", StringComparison.OrdinalIgnoreCase))
            {
                // NumberStyles.None admits digits only, so a sign fails, and so does a number too
                // large for an int.
                if (haveIndex || !int.TryParse(val, NumberStyles.None, CultureInfo.InvariantCulture, out index)) return false;
                haveIndex = true;
            }
            else return false;
        }
        // Catches tags with no name at all, such as "<sprite>" or "<sprite index=1>".
        if (name.IsEmpty) return false;
        return SpriteRegistry.TryGet(name, index, out sprite!);
    }

    /// <summary>Reads "=value" or "=\"value\"" from the front of <paramref name="rest"/>.</summary>
    private static bool TryReadValue(ref ReadOnlySpan<char> rest, out ReadOnlySpan<char> value)
    {
        value = default;
        if (rest.Length == 0 || rest[0] != '=') return false;
        rest = rest[1..].TrimStart(' ');
        if (rest.Length == 0) return false;
        if (rest[0] == '"' || rest[0] == '\'')
        {
            var q = rest[0];
            // The index is counted from after the opening quote. For "\"coin\" index=0" it is 4:
            // the value is the 4 characters from position 1, and the rest starts at 6, past both
            // quotes. Unlike TryValue, a quoted value here may contain spaces.
            var end = rest[1..].IndexOf(q);
            if (end < 0) return false;
            value = rest.Slice(1, end);
            rest = rest[(end + 2)..];
            // A closing quote must be followed by a space or the end, so values cannot run into
            // the next key.
            if (rest.Length > 0 && rest[0] != ' ') return false;
        }
        else
        {
            var end = rest.IndexOf(' ');
            if (end < 0) end = rest.Length;
            value = rest[..end];
            rest = rest[end..];
            if (value.IndexOfAny('"', '\'') >= 0) return false;
        }
        return value.Length > 0;
    }

    private static bool TryParseColor(ReadOnlySpan<char> text, out Color color)
    {
        color = Color.white;
        if (text.Length > 0 && text[0] == '#')
        {
            var hex = text[1..];
            if (hex.Length == 3 || hex.Length == 4)
            {
                // short form #RGB / #RGBA
                Span<char> longForm = stackalloc char[hex.Length * 2];
                // Doubles each digit, so "F80" becomes "FF8800". The copy has no '#', while the
                // long form below is passed on with it.
                for (var i = 0; i < hex.Length; i++) longForm[2 * i] = longForm[2 * i + 1] = hex[i];
                return Color.TryParseHtml(new string(longForm), out color);
            }
            if (hex.Length != 6 && hex.Length != 8) return false;
            return Color.TryParseHtml(text.ToString(), out color);
        }
        // Invariant lower-casing makes names match in any case and under any culture; under
        // Turkish rules "WHITE" would otherwise not become "white".
        var name = text.ToString().ToLowerInvariant();
        switch (name)
        {
            case "white": color = Color.white; return true;
            case "black": color = Color.black; return true;
            case "red": color = Color.red; return true;
            case "green": color = Color.green; return true;
            case "blue": color = Color.blue; return true;
            case "yellow": color = Color.yellow; return true;
            case "orange": color = new Color(1f, 0.5f, 0f); return true;
            case "purple": color = new Color(0.63f, 0.13f, 0.94f); return true;
            case "cyan": color = Color.cyan; return true;
            case "grey": case "gray": color = Color.gray; return true;
        }
        return false;
    }
}
