using System.Globalization;
using System.Text;

namespace Broadside;

/// <summary>
/// JSON text as the game has always written it, written and read here so that a normal game never
/// loads the serializer: strings escaped as the serializer escapes them, floats in their shortest
/// round-trip form with a ".0" where that has no point or exponent, non-finite floats as the strings
/// "NaN", "Infinity" and "-Infinity".
/// </summary>
/// <remarks>
/// The reader (<see cref="TryParse"/>) takes plain JSON with comments and single-quoted strings, and
/// nothing else. What it does not take — bare names, literals such as NaN, control characters in strings, lone
/// surrogates, numbers past 64 bits or past a double's range, a name given twice, damaged text — its
/// callers hand to the serializer's own reader, so the leniency and the errors stay the serializer's.
/// </remarks>
internal static class JsonText
{
    /// <summary>Appends <paramref name="value"/> as a quoted JSON string.</summary>
    public static void AppendString(StringBuilder text, string value)
    {
        text.Append('"');
        var start = 0;
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            string? escape = c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\b' => "\\b",
                '\f' => "\\f",
                _ => null,
            };
            if (escape == null && c >= ' ' && c != '\u0085' && c != '\u2028' && c != '\u2029') continue;
            text.Append(value, start, i - start);
            if (escape != null) text.Append(escape);
            else text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            start = i + 1;
        }
        text.Append(value, start, value.Length - start).Append('"');
    }

    /// <summary><paramref name="value"/> as a quoted JSON string.</summary>
    public static string Quote(string value)
    {
        var text = new StringBuilder(value.Length + 2);
        AppendString(text, value);
        return text.ToString();
    }

    public static void AppendFloat(StringBuilder text, float value)
    {
        if (!float.IsFinite(value)) AppendNonFinite(text, value);
        else
        {
            // Formatted on the stack: a number written makes no string.
            Span<char> number = stackalloc char[32];
            value.TryFormat(number, out var n, "R", CultureInfo.InvariantCulture);
            AppendNumber(text, number[..n]);
        }
    }

    public static void AppendDouble(StringBuilder text, double value)
    {
        if (!double.IsFinite(value)) AppendNonFinite(text, value);
        else
        {
            Span<char> number = stackalloc char[32];
            value.TryFormat(number, out var n, "R", CultureInfo.InvariantCulture);
            AppendNumber(text, number[..n]);
        }
    }

    private static void AppendNonFinite(StringBuilder text, double value) =>
        text.Append(double.IsNaN(value) ? "\"NaN\"" : value > 0 ? "\"Infinity\"" : "\"-Infinity\"");

    private static void AppendNumber(StringBuilder text, ReadOnlySpan<char> number)
    {
        text.Append(number);
        if (number.IndexOfAny('.', 'E', 'e') < 0) text.Append(".0");
    }

    public static void AppendInteger(StringBuilder text, long value) => text.Append(value);

    /// <summary>
    /// Reads the whole text as one JSON value into nodes; null when the text is anything but plain
    /// JSON with comments (see the remarks of the class).
    /// </summary>
    /// <param name="paths">Whether each node gets its path (for configuration messages) or none (for records).</param>
    public static ConfigNode? TryParse(string json, bool paths) => new Parser(json, paths).Document();

    /// <summary>Names the reader takes: plain words, so a path names them as the serializer's reader would.</summary>
    private static bool IsPlainName(string name)
    {
        if (name.Length == 0) return false;
        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        }
        return true;
    }

    private ref struct Parser
    {
        private const int MaxDepth = 64;

        private readonly string m_Text;
        private readonly bool m_Paths;
        private int m_At;
        private int m_Depth;
        private StringBuilder? m_Unescaped;

        public Parser(string text, bool paths)
        {
            m_Text = text;
            m_Paths = paths;
            m_At = 0;
            m_Depth = 0;
            m_Unescaped = null;
        }

        public ConfigNode? Document()
        {
            if (!Space()) return null;
            var root = Value("");
            if (root == null || !Space() || m_At != m_Text.Length) return null;
            return root;
        }

        /// <summary>Skips whitespace and comments; false on an unterminated comment or a stray slash.</summary>
        private bool Space()
        {
            while (m_At < m_Text.Length)
            {
                var c = m_Text[m_At];
                if (c is ' ' or '\t' or '\n' or '\r')
                {
                    m_At++;
                }
                else if (c == '/')
                {
                    if (m_At + 1 >= m_Text.Length) return false;
                    if (m_Text[m_At + 1] == '/')
                    {
                        var end = m_Text.AsSpan(m_At).IndexOfAny('\n', '\r');
                        m_At = end < 0 ? m_Text.Length : m_At + end;
                    }
                    else if (m_Text[m_At + 1] == '*')
                    {
                        var end = m_Text.IndexOf("*/", m_At + 2, StringComparison.Ordinal);
                        if (end < 0) return false;
                        m_At = end + 2;
                    }
                    else
                    {
                        return false;
                    }
                }
                else
                {
                    break;
                }
            }
            return true;
        }

        private ConfigNode? Value(string path)
        {
            if (m_At >= m_Text.Length) return null;
            switch (m_Text[m_At])
            {
                case '{': return Object(path);
                case '[': return Array(path);
                case '"':
                case '\'':
                    var text = String();
                    return text == null ? null : ConfigNode.Make(ConfigNodeKind.String, path, text);
                case 't': return Word("true") ? ConfigNode.Make(ConfigNodeKind.Boolean, path, true) : null;
                case 'f': return Word("false") ? ConfigNode.Make(ConfigNodeKind.Boolean, path, false) : null;
                case 'n': return Word("null") ? ConfigNode.Make(ConfigNodeKind.Null, path, null) : null;
                default: return Number(path);
            }
        }

        private ConfigNode? Object(string path)
        {
            if (++m_Depth > MaxDepth) return null;
            m_At++;
            var fields = new List<KeyValuePair<string, ConfigNode>>();
            HashSet<string>? names = null;
            if (!Space()) return null;
            if (m_At < m_Text.Length && m_Text[m_At] == '}')
            {
                m_At++;
                m_Depth--;
                return ConfigNode.Make(ConfigNodeKind.Object, path, null, fields: fields);
            }
            while (true)
            {
                if (m_At >= m_Text.Length || m_Text[m_At] is not ('"' or '\'')) return null;
                var name = String();
                if (name == null || (m_Paths && !IsPlainName(name))) return null;
                // A name given twice: the serializer's to judge (an error in a configuration file).
                names ??= new HashSet<string>(StringComparer.Ordinal);
                if (!names.Add(name)) return null;
                // No comment between a name and its colon.
                while (m_At < m_Text.Length && m_Text[m_At] is ' ' or '\t' or '\n' or '\r') m_At++;
                if (m_At >= m_Text.Length || m_Text[m_At] != ':') return null;
                m_At++;
                if (!Space()) return null;
                var value = Value(!m_Paths ? "" : path.Length == 0 ? name : path + "." + name);
                if (value == null) return null;
                if (!name.StartsWith('_') || !m_Paths) fields.Add(new(name, value));
                if (!Space() || m_At >= m_Text.Length) return null;
                var c = m_Text[m_At++];
                if (c == '}') break;
                if (c != ',' || !Space()) return null;
            }
            m_Depth--;
            return ConfigNode.Make(ConfigNodeKind.Object, path, null, fields: fields);
        }

        private ConfigNode? Array(string path)
        {
            if (++m_Depth > MaxDepth) return null;
            m_At++;
            var items = new List<ConfigNode>();
            if (!Space()) return null;
            if (m_At < m_Text.Length && m_Text[m_At] == ']')
            {
                m_At++;
                m_Depth--;
                return ConfigNode.Make(ConfigNodeKind.Array, path, null, items: items);
            }
            while (true)
            {
                var item = Value(m_Paths ? path + "[" + items.Count.ToString(CultureInfo.InvariantCulture) + "]" : "");
                if (item == null) return null;
                items.Add(item);
                if (!Space() || m_At >= m_Text.Length) return null;
                var c = m_Text[m_At++];
                if (c == ']') break;
                if (c != ',' || !Space()) return null;
            }
            m_Depth--;
            return ConfigNode.Make(ConfigNodeKind.Array, path, null, items: items);
        }

        private bool Word(string word)
        {
            if (string.CompareOrdinal(m_Text, m_At, word, 0, word.Length) != 0) return false;
            var end = m_At + word.Length;
            // "trueish" is not true.
            if (end < m_Text.Length && char.IsAsciiLetterOrDigit(m_Text[end])) return false;
            m_At = end;
            return true;
        }

        /// <summary>
        /// A string in double or single quotes with JSON's escapes (and \' for a single quote); null for a
        /// control character, a bad escape or a lone surrogate.
        /// </summary>
        private string? String()
        {
            var quote = m_Text[m_At];
            var start = ++m_At;
            var plain = true;
            while (true)
            {
                if (m_At >= m_Text.Length) return null;
                var c = m_Text[m_At];
                if (c == quote) break;
                if (c < ' ') return null;
                if (c == '\\')
                {
                    plain = false;
                    m_At += 2;
                    continue;
                }
                if (char.IsSurrogate(c))
                {
                    if (!char.IsHighSurrogate(c) || m_At + 1 >= m_Text.Length || !char.IsLowSurrogate(m_Text[m_At + 1])) return null;
                    m_At++;
                }
                m_At++;
            }
            var end = m_At++;
            if (plain) return m_Text.Substring(start, end - start);

            var text = m_Unescaped ??= new StringBuilder();
            text.Clear();
            for (var i = start; i < end; i++)
            {
                var c = m_Text[i];
                if (c != '\\')
                {
                    text.Append(c);
                    continue;
                }
                if (++i >= end) return null;
                switch (m_Text[i])
                {
                    case '"': text.Append('"'); break;
                    case '\'': text.Append('\''); break;
                    case '\\': text.Append('\\'); break;
                    case '/': text.Append('/'); break;
                    case 'b': text.Append('\b'); break;
                    case 'f': text.Append('\f'); break;
                    case 'n': text.Append('\n'); break;
                    case 'r': text.Append('\r'); break;
                    case 't': text.Append('\t'); break;
                    case 'u':
                        if (i + 4 >= end || !ushort.TryParse(m_Text.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code)) return null;
                        text.Append((char)code);
                        i += 4;
                        break;
                    default: return null;
                }
            }
            for (var i = 0; i < text.Length; i++)
            {
                var c = text[i];
                if (!char.IsSurrogate(c)) continue;
                if (!char.IsHighSurrogate(c) || i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return null;
                i++;
            }
            return text.ToString();
        }

        /// <summary>-?(0|[1-9][0-9]*)(\.[0-9]+)?([eE][+-]?[0-9]+)? as a long, or a double when it has a fraction or an exponent.</summary>
        private ConfigNode? Number(string path)
        {
            var start = m_At;
            var at = m_At;
            var text = m_Text;
            if (at < text.Length && text[at] == '-') at++;
            if (at >= text.Length || !char.IsAsciiDigit(text[at])) return null;
            if (text[at] == '0') at++;
            else while (at < text.Length && char.IsAsciiDigit(text[at])) at++;
            var whole = true;
            if (at < text.Length && text[at] == '.')
            {
                whole = false;
                if (++at >= text.Length || !char.IsAsciiDigit(text[at])) return null;
                while (at < text.Length && char.IsAsciiDigit(text[at])) at++;
            }
            if (at < text.Length && text[at] is 'e' or 'E')
            {
                whole = false;
                at++;
                if (at < text.Length && text[at] is '+' or '-') at++;
                if (at >= text.Length || !char.IsAsciiDigit(text[at])) return null;
                while (at < text.Length && char.IsAsciiDigit(text[at])) at++;
            }
            // A number runs up to a delimiter: "12x" is not twelve.
            if (at < text.Length && !(text[at] is ',' or ']' or '}' or ' ' or '\t' or '\n' or '\r' or '/')) return null;
            m_At = at;
            var digits = text.AsSpan(start, at - start);
            if (whole)
            {
                return long.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l)
                    ? ConfigNode.Make(ConfigNodeKind.Integer, path, l)
                    : null;
            }
            if (!double.TryParse(digits, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d)) return null;
            return ConfigNode.Make(ConfigNodeKind.Float, path, d);
        }
    }
}
