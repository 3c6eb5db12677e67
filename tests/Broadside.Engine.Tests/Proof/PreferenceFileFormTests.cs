/*
 * Checks the store file format two ways: reference code built on System.Text.Json and the reader
 * and writer in PreferenceFile are run on the same input and their results compared. OldRead and
 * OldWrite form the reference side, and Record turns a refusal into null so that Same can compare
 * outcomes first and values second. One test crosses the readers and writers over a fixed store,
 * one runs chosen texts, and one runs mutated bytes. A refusal means InvalidDataException on both
 * sides; another exception type makes the test fail instead of counting as a refusal.
 */
using System.Globalization;
using System.Text.Json;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

/// <summary>
/// The store file is read and written by our own code now; earlier builds used System.Text.Json. Each
/// must read what the other writes, and on any bytes at all the new reader must take what the old one
/// took (with the same values) and refuse what it refused: a store an earlier build kept is a player's
/// progress. The old reader and writer are kept here, as they were, to hold the new ones against.
/// </summary>
public class PreferenceFileFormTests
{
    /// <summary>
    /// Reference reader. Whatever is wrong with the bytes has to leave as InvalidDataException,
    /// because that is the only type Record takes for a refusal. The checks run from the outside
    /// in: JSON syntax, the top object, the format number, the entries object, then each entry.
    /// </summary>
    private static Dictionary<string, PreferenceValue> OldRead(byte[] bytes)
    {
        JsonDocument doc;
        // Nesting deeper than 8 levels is a parse error here, even inside a member the reader
        // would otherwise ignore.
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e) { throw new InvalidDataException("not valid JSON: " + e.Message, e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("top");
            // TryGetInt32 takes whole-number notation only, so 1.0 fails although it equals 1.
            // When a name occurs twice, TryGetProperty returns the last one.
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number
                || !format.TryGetInt32(out var formatNumber) || formatNumber != PreferenceFile.Format)
                throw new InvalidDataException("format");
            if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("entries");
            var result = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            try
            {
                // Assigning through the indexer lets a later duplicate key replace the earlier
                // one, where Add would throw. Names and texts become strings here, before the
                // document is disposed.
                foreach (var entry in list.EnumerateObject()) result[entry.Name] = OldEntry(entry);
            }
            catch (Exception e) when (e is InvalidOperationException or System.Text.DecoderFallbackException)
            {
                throw new InvalidDataException("utf-8", e);
            }
            return result;
        }
    }

    /// <summary>
    /// An entry is an object with exactly one member, whose name gives the type: {"int":12} is
    /// read, while {} and {"int":1,"float":2} are refused.
    /// </summary>
    private static PreferenceValue OldEntry(JsonProperty entry)
    {
        var v = entry.Value;
        if (v.ValueKind != JsonValueKind.Object) throw new InvalidDataException("entry");
        using var members = v.EnumerateObject();
        if (!members.MoveNext()) throw new InvalidDataException("entry");
        var typed = members.Current;
        // A second MoveNext that succeeds means a second member, even one that repeats the same
        // name.
        if (members.MoveNext()) throw new InvalidDataException("entry");
        // A guard that fails falls through to the last arm, so a known type name with an unfit
        // value, such as {"int":1e0}, is refused like an unknown name. A float may also come as a
        // string, which is how NaN and the infinities are stored.
        return typed.Name switch
        {
            "int" when typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetInt32(out var i) => PreferenceValue.Of(i),
            "float" when typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetSingle(out var f) => PreferenceValue.Of(f),
            "float" when typed.Value.ValueKind == JsonValueKind.String
                         && float.TryParse(typed.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var special) => PreferenceValue.Of(special),
            "string" when typed.Value.ValueKind == JsonValueKind.String => PreferenceValue.Of(typed.Value.GetString()!),
            _ => throw new InvalidDataException("entry"),
        };
    }

    /// <summary>
    /// Reference writer. Entries come out in the order given, each as an object with one member
    /// named after its type, the shape OldEntry expects.
    /// </summary>
    private static byte[] OldWrite(IEnumerable<KeyValuePair<string, PreferenceValue>> entries)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(4096);
        // The writer must be disposed before the buffer is read, since disposing flushes what it
        // still holds.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, SkipValidation = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", PreferenceFile.Format);
            w.WriteStartObject("entries");
            foreach (var (key, value) in entries)
            {
                w.WriteStartObject(key);
                switch (value.Type)
                {
                    case PreferenceValueType.Int: w.WriteNumber("int", value.IntValue); break;
                    case PreferenceValueType.Float:
                        // JSON has no number for NaN or the infinities and WriteNumber throws on
                        // them, so they go out as invariant text that float.TryParse reads back.
                        if (float.IsFinite(value.FloatValue)) w.WriteNumber("float", value.FloatValue);
                        else w.WriteString("float", value.FloatValue.ToString(CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("string", value.StringValue ?? ""); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Values at the edges of each type: both int limits, the smallest and largest float, negative
    /// zero, the non-finite floats, and text or keys with quotes, control characters, non-ASCII
    /// letters and surrogate pairs. An entry added here is covered by the round trips and also
    /// becomes part of the input that is mutated.
    /// </summary>
    private static readonly Dictionary<string, PreferenceValue> s_Store = new()
    {
        ["level"] = PreferenceValue.Of(12),
        ["lowest"] = PreferenceValue.Of(int.MinValue),
        ["highest"] = PreferenceValue.Of(int.MaxValue),
        ["ratio"] = PreferenceValue.Of(0.1f),
        ["tiny"] = PreferenceValue.Of(float.Epsilon),
        ["huge"] = PreferenceValue.Of(float.MaxValue),
        ["minus zero"] = PreferenceValue.Of(-0f),
        ["odd"] = PreferenceValue.Of(float.NaN),
        ["up"] = PreferenceValue.Of(float.PositiveInfinity),
        ["down"] = PreferenceValue.Of(float.NegativeInfinity),
        ["empty"] = PreferenceValue.Of(""),
        ["text"] = PreferenceValue.Of("quote \" backslash \\ slash / ünïcødé ⚓ 🚢 \n\r\t\b\f \u0001 \u007f <&'+`>"),
        ["ключ 🚢 \"\\"] = PreferenceValue.Of("key with everything"),
        ["secret"] = PreferenceValue.Of("A8s/9+Qk==\u0000"),
    };

    private static void SameStore(IReadOnlyDictionary<string, PreferenceValue> expected, IReadOnlyDictionary<string, PreferenceValue> actual)
    {
        // Sorting both key lists makes the comparison ignore order, and equal lists guarantee that
        // the lookup below finds each key.
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), actual.Keys.Order(StringComparer.Ordinal));
        foreach (var (key, value) in expected)
        {
            var other = actual[key];
            Assert.Equal((value.Type, value.IntValue, value.StringValue), (other.Type, other.IntValue, other.StringValue));
            // Compared by bits because -0f and 0f are equal as floats; only the bits show a lost
            // sign.
            Assert.Equal(BitConverter.SingleToInt32Bits(value.FloatValue), BitConverter.SingleToInt32Bits(other.FloatValue));
        }
    }

    [Fact]
    public void Each_build_reads_what_the_other_writes_value_for_value()
    {
        SameStore(s_Store, PreferenceFile.Read(OldWrite(s_Store)));
        SameStore(s_Store, OldRead(PreferenceFile.Write(s_Store)));
        SameStore(s_Store, PreferenceFile.Read(PreferenceFile.Write(s_Store)));
        // An empty store still needs its entries object, or the readers would refuse it.
        var none = new Dictionary<string, PreferenceValue>();
        SameStore(none, OldRead(PreferenceFile.Write(none)));
        SameStore(none, PreferenceFile.Read(OldWrite(none)));
    }

    /// <summary>
    /// The flag says what the reference reader does. 1e39 overflows a float yet is readable, an
    /// escaped surrogate pair is text while half of one is refused, and a byte order mark is
    /// refused at the start as well as after a space.
    /// </summary>
    [Theory]
    [InlineData("{\"format\":1,\"entries\":{\"a\":{\"int\":1}},\"format\":1}", true)]
    [InlineData(" \uFEFF{\"format\":1,\"entries\":{}}", false)]
    [InlineData("{\"format\":1.0,\"entries\":{}}", false)]
    [InlineData("{\"format\":1,\"entries\":{\"a\":{\"int\":1e0}}}", false)]
    [InlineData("{\"format\":1,\"entries\":{\"a\":{\"float\":1e39}}}", true)]
    [InlineData("\uFEFF{\"format\":1,\"entries\":{}}", false)]
    [InlineData("{\"format\":1,\"entries\":{\"a\":{\"float\":-1.5E-3}},\"other\":[true,false,null,{\"x\":[]}]}", true)]
    [InlineData("{\"format\":1,\"entries\":{\"a\":{\"string\":\"\\ud83d\\udea2\"}}}", true)]
    [InlineData("{\"format\":1,\"entries\":{\"a\":{\"string\":\"\\ud83d\"}}}", false)]
    [InlineData("{\"format\":1,\"entries\":{\"a\":{\"string\":\"x\"},}}", false)]
    [InlineData("{\"format\":1,\"entries\":{\"a\":{\"string\":\"x\"}}} x", false)]
    [InlineData("{\"format\":1,\"entries\":{\"a\":{\"int\":01}}}", false)]
    [InlineData("{\"format\":1,\"entries\":[[[[[[[[[1]]]]]]]]]}", false)]
    public void Written_by_hand_the_new_reader_agrees_with_the_old(string text, bool readable)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        var old = Record(() => OldRead(bytes));
        // Pins the reference reader first, so that two readers that are wrong in the same way
        // cannot pass by agreeing.
        Assert.Equal(readable, old != null);
        Same(old, Record(() => PreferenceFile.Read(bytes)));
    }

    [Fact]
    public void On_damaged_files_the_new_reader_takes_and_refuses_what_the_old_one_did()
    {
        var mutator = new Mutator(16_016);
        var valid = OldWrite(s_Store);
        int refused = 0;
        for (var i = 0; i < 20_000; i++)
        {
            var bytes = mutator.Bytes(valid);
            var old = Record(() => OldRead(bytes));
            if (old == null) refused++;
            // An exception of another type from the new reader lands here too, and is reported
            // with the case number and the input in Base64 so the bytes can be tried alone.
            try { Same(old, Record(() => PreferenceFile.Read(bytes))); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"case {i}: {e.Message}\ninput: {Convert.ToBase64String(bytes)}"); }
        }
        // Agreement proves little if nearly all inputs go one way. Between 1,001 and 19,899 of the
        // 20,000 must be refused.
        Assert.True(refused > 1_000 && 20_000 - refused > 100, $"{refused} of the damaged files were refused: the mutations do not test both ways");
    }

    /// <summary>The store read, or null when the reader refused the bytes (any other exception escapes).</summary>
    private static Dictionary<string, PreferenceValue>? Record(Func<Dictionary<string, PreferenceValue>> read)
    {
        try { return read(); }
        catch (InvalidDataException) { return null; }
    }

    private static void Same(Dictionary<string, PreferenceValue>? old, Dictionary<string, PreferenceValue>? now)
    {
        // Once this holds, either both are null or neither is, so testing old alone is enough
        // before the values are compared.
        Assert.True((old == null) == (now == null), old == null ? "the new reader took a file the old one refused" : "the new reader refused a file the old one took");
        if (old != null) SameStore(old, now!);
    }
}
