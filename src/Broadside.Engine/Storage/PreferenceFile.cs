using System.Globalization;
using System.Text.Json;

namespace Broadside.Engine;

/// <summary>
/// The on-disk form of the preference store, a small JSON document:
/// <code>{ "format": 1, "entries": { "key": { "int": 5 }, "other": { "float": 0.5 }, "name": { "string": "x" } } }</code>
/// Floats that JSON cannot hold as numbers (NaN, infinities) are written as strings.
/// </summary>
internal static class PreferenceFile
{
    public const int Format = 1;

    private static readonly JsonWriterOptions s_WriterOptions = new() { Indented = true, SkipValidation = true };
    private static readonly JsonDocumentOptions s_ReaderOptions = new() { MaxDepth = 8 };

    public static byte[] Write(IEnumerable<KeyValuePair<string, PreferenceValue>> entries)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer, s_WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteStartObject("entries");
            foreach (var (key, value) in entries)
            {
                w.WriteStartObject(key);
                switch (value.Type)
                {
                    case PreferenceValueType.Int:
                        w.WriteNumber("int", value.IntValue);
                        break;
                    case PreferenceValueType.Float:
                        if (float.IsFinite(value.FloatValue)) w.WriteNumber("float", value.FloatValue);
                        else w.WriteString("float", value.FloatValue.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("string", value.StringValue ?? "");
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads a whole store. Anything that is not exactly the form above is an error.</summary>
    /// <exception cref="InvalidDataException">The text is not a store of this format.</exception>
    public static Dictionary<string, PreferenceValue> Read(ReadOnlyMemory<byte> bytes)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, s_ReaderOptions); }
        catch (JsonException e) { throw new InvalidDataException("not valid JSON: " + e.Message, e); }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number
                || !format.TryGetInt32(out var formatNumber) || formatNumber != Format)
                throw new InvalidDataException("missing or unknown \"format\"");
            if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("missing \"entries\" object");

            var result = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            try
            {
                foreach (var entry in list.EnumerateObject())
                    result[entry.Name] = ReadEntry(entry);
            }
            catch (Exception e) when (e is InvalidOperationException or System.Text.DecoderFallbackException)
            {
                // The parser checks the structure only; a key or a text that is not valid UTF-8 shows
                // up when it is decoded.
                throw new InvalidDataException("a key or text is not valid UTF-8", e);
            }
            return result;
        }
    }

    private static PreferenceValue ReadEntry(JsonProperty entry)
    {
        var v = entry.Value;
        if (v.ValueKind != JsonValueKind.Object) throw Bad(entry.Name);
        using var members = v.EnumerateObject();
        if (!members.MoveNext()) throw Bad(entry.Name);
        var typed = members.Current;
        if (members.MoveNext()) throw Bad(entry.Name);

        switch (typed.Name)
        {
            case "int" when typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetInt32(out var i):
                return PreferenceValue.Of(i);
            case "float" when typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetSingle(out var f):
                return PreferenceValue.Of(f);
            case "float" when typed.Value.ValueKind == JsonValueKind.String
                              && float.TryParse(typed.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var special):
                return PreferenceValue.Of(special);
            case "string" when typed.Value.ValueKind == JsonValueKind.String:
                return PreferenceValue.Of(typed.Value.GetString()!);
            default:
                throw Bad(entry.Name);
        }
    }

    private static InvalidDataException Bad(string key) => new($"entry \"{key}\" is not a typed value");
}
