using System.Globalization;
using System.Text;

namespace Broadside.Engine;

/// <summary>
/// The on-disk form of the preference store, a small JSON document:
/// <code>{ "format": 1, "entries": { "key": { "int": 5 }, "other": { "float": 0.5 }, "name": { "string": "x" } } }</code>
/// Floats that JSON cannot hold as numbers (NaN, infinities) are written as strings.
/// </summary>
/// <remarks>
/// Read and written here rather than with a JSON library: the store is the only JSON the engine
/// keeps, and a library for it is a megabyte and a half of the process. The reader takes any JSON
/// (what earlier builds wrote included: any whitespace, any escape, numbers in any JSON form, other
/// fields at the top), nested at most <see cref="MaxDepth"/> deep, in UTF-8.
/// </remarks>
internal static class PreferenceFile
{
    public const int Format = 1;

    /// <summary>Objects and arrays nested deeper than this are refused.</summary>
    public const int MaxDepth = 8;

    public static byte[] Write(IEnumerable<KeyValuePair<string, PreferenceValue>> entries)
    {
        var text = new StringBuilder(4096);
        text.Append("{\n  \"format\": ").Append(Format.ToString(CultureInfo.InvariantCulture)).Append(",\n  \"entries\": {");
        var first = true;
        foreach (var (key, value) in entries)
        {
            text.Append(first ? "\n    " : ",\n    ");
            first = false;
            AppendString(text, key);
            text.Append(": {\n      ");
            switch (value.Type)
            {
                case PreferenceValueType.Int:
                    text.Append("\"int\": ").Append(value.IntValue.ToString(CultureInfo.InvariantCulture));
                    break;
                case PreferenceValueType.Float:
                    text.Append("\"float\": ");
                    var number = value.FloatValue.ToString(CultureInfo.InvariantCulture);
                    if (float.IsFinite(value.FloatValue)) text.Append(number);
                    else AppendString(text, number);
                    break;
                default:
                    text.Append("\"string\": ");
                    AppendString(text, value.StringValue ?? "");
                    break;
            }
            text.Append("\n    }");
        }
        text.Append(first ? "}\n}" : "\n  }\n}");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>A JSON string: quotes, backslashes and control characters escaped, a lone surrogate as U+FFFD.</summary>
    private static void AppendString(StringBuilder text, string value)
    {
        text.Append('"');
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case < ' ' or '\u007f': text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1])) text.Append(c).Append(value[++i]);
                    else if (char.IsSurrogate(c)) text.Append('\uFFFD');
                    else text.Append(c);
                    break;
            }
        }
        text.Append('"');
    }

    /// <summary>Reads a whole store. Anything that is not exactly the form above is an error.</summary>
    /// <exception cref="InvalidDataException">The text is not a store of this format.</exception>
    public static Dictionary<string, PreferenceValue> Read(ReadOnlyMemory<byte> bytes)
    {
        var root = new Parser(bytes.Span).Document();
        if (root is not List<KeyValuePair<object, object?>> fields) throw new InvalidDataException("the top level is not an object");
        // A name given twice counts as its last value; fields of other names are not read.
        object? format = null, list = null;
        foreach (var (name, value) in fields)
        {
            if (name is "format") format = value;
            else if (name is "entries") list = value;
        }
        if (format is not Number formatNumber || !formatNumber.TryInt(out var formatValue) || formatValue != Format)
            throw new InvalidDataException("missing or unknown \"format\"");
        if (list is not List<KeyValuePair<object, object?>> entries) throw new InvalidDataException("missing \"entries\" object");

        var result = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        foreach (var (key, value) in entries)
        {
            var name = Text(key);
            result[name] = ReadEntry(name, value);
        }
        return result;
    }

    private static PreferenceValue ReadEntry(string key, object? entry)
    {
        if (entry is not List<KeyValuePair<object, object?>> { Count: 1 } typed) throw Bad(key);
        var (name, value) = typed[0];
        if (value is BadText) Text(value);
        switch (Text(name))
        {
            case "int" when value is Number n && n.TryInt(out var i):
                return PreferenceValue.Of(i);
            case "float" when value is Number n && n.TryFloat(out var f):
                return PreferenceValue.Of(f);
            case "float" when value is string s && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var special):
                return PreferenceValue.Of(special);
            case "string" when value is string s:
                return PreferenceValue.Of(s);
            default:
                throw Bad(key);
        }
    }

    private static InvalidDataException Bad(string key) => new($"entry \"{key}\" is not a typed value");

    /// <summary>A text of the file as a string; one that is not UTF-8 is an error once it is used.</summary>
    private static string Text(object? text) =>
        text as string ?? throw new InvalidDataException("a key or text is not valid UTF-8");

    /// <summary>A text whose bytes are not UTF-8 (or whose escapes are not Unicode): refused only where it is read.</summary>
    private sealed class BadText
    {
        public static readonly BadText Instance = new();
    }

    /// <summary>A number as written in the file.</summary>
    private sealed class Number
    {
        private readonly string m_Text;

        public Number(string text) => m_Text = text;

        /// <summary>A whole number in the range of an int, written without a fraction or an exponent.</summary>
        public bool TryInt(out int value) => int.TryParse(m_Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

        /// <summary>Any number (one beyond a float's range is an infinity, as it always was).</summary>
        public bool TryFloat(out float value) => float.TryParse(m_Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// A strict JSON reader into plain values: an object is a list of its fields in order, an array a
    /// list of values, a string a string (or <see cref="BadText"/>), a number a <see cref="Number"/>,
    /// true and false bools, null null.
    /// </summary>
    private ref struct Parser
    {
        private static readonly UTF8Encoding s_Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

        private readonly ReadOnlySpan<byte> m_Bytes;
        private int m_At;

        public Parser(ReadOnlySpan<byte> bytes)
        {
            m_Bytes = bytes;
            m_At = 0;
        }

        public object? Document()
        {
            var value = Value(0);
            SkipSpace();
            if (m_At != m_Bytes.Length) throw Fault("text after the end of the document");
            return value;
        }

        private object? Value(int depth)
        {
            SkipSpace();
            if (m_At >= m_Bytes.Length) throw Fault("the text ends where a value should be");
            switch (m_Bytes[m_At])
            {
                case (byte)'{': return Object(depth + 1);
                case (byte)'[': return Array(depth + 1);
                case (byte)'"': return String();
                case (byte)'t': Word("true"u8); return true;
                case (byte)'f': Word("false"u8); return false;
                case (byte)'n': Word("null"u8); return null;
                default: return NumberValue();
            }
        }

        private List<KeyValuePair<object, object?>> Object(int depth)
        {
            if (depth > MaxDepth) throw Fault("nested deeper than " + MaxDepth);
            m_At++;
            var fields = new List<KeyValuePair<object, object?>>();
            SkipSpace();
            if (Peek() == '}') { m_At++; return fields; }
            while (true)
            {
                SkipSpace();
                if (Peek() != '"') throw Fault("a field name should be here");
                var name = String();
                SkipSpace();
                Expect((byte)':');
                fields.Add(new(name, Value(depth)));
                SkipSpace();
                if (Peek() == ',') { m_At++; continue; }
                Expect((byte)'}');
                return fields;
            }
        }

        private List<object?> Array(int depth)
        {
            if (depth > MaxDepth) throw Fault("nested deeper than " + MaxDepth);
            m_At++;
            var items = new List<object?>();
            SkipSpace();
            if (Peek() == ']') { m_At++; return items; }
            while (true)
            {
                items.Add(Value(depth));
                SkipSpace();
                if (Peek() == ',') { m_At++; continue; }
                Expect((byte)']');
                return items;
            }
        }

        private object String()
        {
            m_At++;
            var start = m_At;
            // Most texts have no escapes: decoded in one piece.
            while (m_At < m_Bytes.Length && m_Bytes[m_At] is not ((byte)'"' or (byte)'\\') && m_Bytes[m_At] >= 0x20) m_At++;
            if (m_At < m_Bytes.Length && m_Bytes[m_At] == '"')
            {
                var plain = Decode(m_Bytes[start..m_At]);
                m_At++;
                return (object?)plain ?? BadText.Instance;
            }
            var text = new StringBuilder();
            var bad = !Append(text, m_Bytes[start..m_At]);
            while (true)
            {
                if (m_At >= m_Bytes.Length) throw Fault("a text is not closed");
                var b = m_Bytes[m_At];
                if (b == '"')
                {
                    m_At++;
                    return bad || !PairedSurrogates(text) ? BadText.Instance : text.ToString();
                }
                if (b < 0x20) throw Fault("a control character inside a text");
                if (b != '\\')
                {
                    var run = m_At;
                    while (m_At < m_Bytes.Length && m_Bytes[m_At] is not ((byte)'"' or (byte)'\\') && m_Bytes[m_At] >= 0x20) m_At++;
                    bad |= !Append(text, m_Bytes[run..m_At]);
                    continue;
                }
                if (++m_At >= m_Bytes.Length) throw Fault("a text is not closed");
                switch (m_Bytes[m_At++])
                {
                    case (byte)'"': text.Append('"'); break;
                    case (byte)'\\': text.Append('\\'); break;
                    case (byte)'/': text.Append('/'); break;
                    case (byte)'b': text.Append('\b'); break;
                    case (byte)'f': text.Append('\f'); break;
                    case (byte)'n': text.Append('\n'); break;
                    case (byte)'r': text.Append('\r'); break;
                    case (byte)'t': text.Append('\t'); break;
                    case (byte)'u':
                        var unit = 0;
                        for (var k = 0; k < 4; k++, m_At++)
                        {
                            var digit = m_At < m_Bytes.Length ? HexValue(m_Bytes[m_At]) : -1;
                            if (digit < 0) throw Fault("a \\u escape without four hexadecimal digits");
                            unit = unit * 16 + digit;
                        }
                        text.Append((char)unit);
                        break;
                    default: throw Fault("an unknown escape in a text");
                }
            }
        }

        private static int HexValue(byte b) => b switch
        {
            >= (byte)'0' and <= (byte)'9' => b - '0',
            >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
            >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
            _ => -1,
        };

        /// <summary>Escaped surrogates must pair up, as the text must be real Unicode.</summary>
        private static bool PairedSurrogates(StringBuilder text)
        {
            for (var i = 0; i < text.Length; i++)
            {
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
                else if (char.IsSurrogate(text[i])) return false;
            }
            return true;
        }

        /// <summary>The bytes as UTF-8; null when they are not.</summary>
        private static string? Decode(ReadOnlySpan<byte> bytes)
        {
            try { return s_Strict.GetString(bytes); }
            catch (DecoderFallbackException) { return null; }
        }

        private static bool Append(StringBuilder text, ReadOnlySpan<byte> bytes)
        {
            var decoded = Decode(bytes);
            text.Append(decoded);
            return decoded != null;
        }

        /// <summary>-?(0|[1-9][0-9]*)(\.[0-9]+)?([eE][+-]?[0-9]+)?</summary>
        private Number NumberValue()
        {
            var start = m_At;
            if (Peek() == '-') m_At++;
            if (Peek() == '0') m_At++;
            else if (!Digits()) throw Fault("a value should be here");
            if (Peek() == '.')
            {
                m_At++;
                if (!Digits()) throw Fault("a number's fraction has no digits");
            }
            if (Peek() is 'e' or 'E')
            {
                m_At++;
                if (Peek() is '+' or '-') m_At++;
                if (!Digits()) throw Fault("a number's exponent has no digits");
            }
            return new Number(Encoding.ASCII.GetString(m_Bytes[start..m_At]));
        }

        private bool Digits()
        {
            var start = m_At;
            while (m_At < m_Bytes.Length && m_Bytes[m_At] is >= (byte)'0' and <= (byte)'9') m_At++;
            return m_At > start;
        }

        private void Word(ReadOnlySpan<byte> word)
        {
            if (!m_Bytes[m_At..].StartsWith(word)) throw Fault("a value should be here");
            m_At += word.Length;
        }

        private void SkipSpace()
        {
            while (m_At < m_Bytes.Length && m_Bytes[m_At] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') m_At++;
        }

        private int Peek() => m_At < m_Bytes.Length ? m_Bytes[m_At] : -1;

        private void Expect(byte b)
        {
            if (Peek() != b) throw Fault($"'{(char)b}' should be here");
            m_At++;
        }

        private InvalidDataException Fault(string what) => new($"not valid JSON: {what} (byte {m_At})");
    }
}
