/*
 * Compares the game's own JSON code with Newtonsoft.Json along two paths. A direct call to
 * JsonRecords or JsonText shows whether the game handles a value itself, with false or null
 * meaning that it declines; a call through JsonDotNetModule or ConfigNode.Parse shows that the
 * final answer still equals the serializer's. Oracle supplies the text to compare with,
 * ReadsAsTheSerializer judges one JSON text, and SameTree compares configuration trees. Chosen
 * cases are joined by randomly damaged texts from a fixed seed, with minimum counts so that a
 * reader which declines too much fails.
 */
using System.Globalization;
using System.Text;
using Broadside;
using Newtonsoft.Json;

namespace Broadside.Tests.Game;

/// <summary>
/// The game writes and reads its JSON itself, and must give exactly what the serializer gave: the same
/// text for every record, the same record for every text it takes, and the serializer's own answer
/// (its leniency, its errors) for every text it does not take. The serializer is the oracle here.
/// </summary>
public class OwnJsonTests
{
    /// <summary>
    /// Written as its number, so a value outside the declared names, such as (Sea)7 in Records,
    /// still has a form to compare.
    /// </summary>
    public enum Sea { Calm, Rough, Storm }

    public sealed class Numbers
    {
        public float f;
        public double d;
        public long l;
        public Sea sea;
    }

    /// <summary>A record whose constructor already fills its lists and parts: reading adds to them.</summary>
    public sealed class Filled
    {
        /// <summary>
        /// Each member shows a different rule for existing values. Reading [3] into counts gives 1,
        /// 2, 3, because the list is kept and added to, while an array has a fixed size and is
        /// replaced. In map, {"b":2,"a":7} overwrites a and adds b, and an empty object for gold
        /// leaves its floatValue at 5.
        /// </summary>
        public List<int> counts = new() { 1, 2 };
        public int[] fixedCounts = { 9 };
        public Dictionary<string, int> map = new() { ["a"] = 1 };
        public EconomyItem gold = new() { floatValue = 5 };
        public List<string>? names;
        /// <summary>
        /// Values typed as object get their type from the JSON token: a whole number comes back as
        /// a long and 1.5 as a double.
        /// </summary>
        public Dictionary<string, object?> any = new();
    }

    /// <summary>Records whose members the serializer writes or not by a convention of names.</summary>
    public sealed class Conditional
    {
        public int shown = 1;
        public int hidden = 2;
        /// <summary>
        /// Newtonsoft looks for a method named ShouldSerialize plus the member name and leaves the
        /// member out when it returns false, so hidden is not written. A plain walk over the fields
        /// would write it.
        /// </summary>
        public bool ShouldSerializehidden() => false;
    }

    public sealed class WithSpecified
    {
        public int value = 3;
        /// <summary>
        /// Newtonsoft pairs a bool named after a member plus Specified with that member, and skips
        /// value while this is false.
        /// </summary>
        public bool valueSpecified;
    }

    private static readonly JsonDotNetModule Module = new();

    /// <summary>
    /// Runs on Newtonsoft's default settings. It also serves as the equality test for records read
    /// back: two objects count as equal when they serialize to the same text.
    /// </summary>
    private static string Oracle(object? value) => JsonConvert.SerializeObject(value);

    /// <summary>A record some way into the game: level counts, gold with a fraction, bought upgrades.</summary>
    private static PlayerSecret Played()
    {
        var record = RecordContractResolverTests.PlayedRecord();
        // Runs 24 rounds on a record that starts with levelGame at 7. Each round moves to the next
        // level before counting a play, so the count is made for the level just reached.
        for (var level = 8; level <= 31; level++)
        {
            record.SetNextLevel();
            record.CountPlayLevel();
        }
        return record;
    }

    /// <summary>
    /// Each entry has to be one that JsonRecords writes itself, since the test asserts that
    /// TryWrite succeeds. The names appear in the failure message. Among the edges covered are null
    /// members, an enum number without a name, NaN and infinity, empty dictionaries, and a string
    /// that looks like a date but must stay text.
    /// </summary>
    public static TheoryData<string, object> Records => new()
    {
        { "a fresh progress record", new PlayerSecret() },
        { "a played progress record", Played() },
        { "a record with holes", new PlayerSecret { gold = null!, countLevelTime = null!, lastVersion = null } },
        { "the services' record", new ServiceData { isInterFallbackForReward = true, timeCheckType = TimeCheckType.AllOnline } },
        { "a region answer", new UserLocationIP.CountryInfoIP { ipAddress = "203.0.113.9", countryCode = "NZ", countryName = "Aotearoa \"NZ\" ✓", region = "2026-12-25T09:30:00Z" } },
        { "analytics parameters", new Dictionary<string, object?> { ["level"] = 3, ["gold"] = 1.5f, ["big"] = long.MaxValue, ["first"] = true, ["note"] = "a \"b\"\n", ["none"] = null, ["ratio"] = 0.1 } },
        { "a region table", new OrderedDictionary<string, Dictionary<string, string>> { ["EU"] = new() { ["FR"] = "France", ["DE"] = "" }, ["none"] = new() } },
        { "numbers at their edges", new Numbers { f = float.Epsilon, d = -double.MaxValue, l = long.MinValue, sea = (Sea)7 } },
        { "numbers that are not numbers", new Numbers { f = float.NaN, d = double.NegativeInfinity } },
        { "a filled record", new Filled { names = new() { "x", "" }, any = { ["n"] = 2, ["t"] = "text" } } },
        { "a list of records", new List<UpgradeItem?> { new() { level = 2, floatValue = 0.3f }, null } },
        { "an array of ints", new[] { int.MinValue, 0, int.MaxValue } },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Records_are_written_by_the_game_as_the_serializer_writes_them(string name, object value)
    {
        var text = new StringBuilder();
        // Asserted apart from the module's output, because the module falls back to the serializer
        // and would give the right text even if the game's writer had declined.
        Assert.True(JsonRecords.TryWrite(text, value), name + " is written without the serializer");
        Assert.Equal(Oracle(value), text.ToString());
        Assert.Equal(Oracle(value), Module.ToJson(value));
    }

    /// <summary>
    /// Two records that follow Newtonsoft's naming conventions, and one that has a property beside
    /// its fields.
    /// </summary>
    public static TheoryData<object> ByConvention => new() { new Conditional(), new WithSpecified(), new JsonDotNetModuleTests.Record { text = "x" } };

    [Theory]
    [MemberData(nameof(ByConvention))]
    public void Records_the_serializer_treats_in_a_way_of_its_own_are_left_to_it(object value)
    {
        // Declining is the required result here. The comparison through the module then proves
        // that the fallback still produces the serializer's text.
        Assert.False(JsonRecords.TryWrite(new StringBuilder(), value));
        Assert.Equal(Oracle(value), Module.ToJson(value));
    }

    [Fact]
    public void Floats_and_doubles_are_written_in_the_serializers_form()
    {
        // Covers both zeros, the smallest and largest magnitudes, values on either side of the
        // switch to exponent form, 16777216 (2^24, beyond which a float no longer holds each whole
        // number) and the three values that are not finite.
        var floats = new[]
        {
            0f, -0f, 1f, -1f, 0.1f, 1.5f, 100f, 1e7f, 1.0e20f, 1e-7f, 3.4028235e38f, -3.4028235e38f, float.Epsilon,
            1.17549435e-38f, 16777216f, 123456.789f, float.PositiveInfinity, float.NegativeInfinity, float.NaN,
        };
        var random = new Random(16);
        // Random.Next gives no negative number, so the sign bit stays clear and the negative cases
        // come from the list above. Using the integer as a bit pattern spreads the values over the
        // exponents instead of bunching them in one range. The fixed seed repeats the same 2000
        // values on each run.
        var values = floats.Concat(Enumerable.Range(0, 2000).Select(_ => BitConverter.Int32BitsToSingle(random.Next())));
        foreach (var f in values)
        {
            // The multiplication is done in double precision, so d usually needs more digits than
            // a float has and tests the longer format too.
            var record = new Numbers { f = f, d = f * 3.0000001 };
            Assert.Equal(Oracle(record), Module.ToJson(record));
        }
    }

    [Fact]
    public void Every_character_is_escaped_as_the_serializer_escapes_it()
    {
        var all = new StringBuilder();
        // An int counter is needed: a char would wrap from 0xFFFF to 0 and the loop would not end.
        // The run includes the surrogate range, where just U+DBFF and U+DC00 meet as a valid pair,
        // so the strings below add a lone high half, a lone low half inside text and another whole
        // pair.
        for (var c = 0; c <= 0xFFFF; c++) all.Append((char)c);
        foreach (var text in new[] { all.ToString(), "\uD800", "a\uDC00b", "\uDBFF\uDFFF", "", "plain" })
        {
            Assert.Equal(JsonConvert.ToString(text), JsonText.Quote(text));
        }
    }

    /// <summary>What the module reads from <paramref name="json"/>, and the serializer's own answer.</summary>
    /// <returns>Whether the game read it itself.</returns>
    private static bool ReadsAsTheSerializer(Type type, string json, bool mustBeTaken = false)
    {
        // Three outcomes are allowed: both read the text and agree, the game declines what the
        // serializer reads, or the game declines what the serializer refuses. Taking a text that
        // the serializer refuses is a failure, and so is declining one when mustBeTaken is set.
        var taken = JsonRecords.TryRead(json, type, out var ours);
        if (mustBeTaken) Assert.True(taken, "taken without the serializer: " + json);
        object? theirs;
        try
        {
            theirs = SerializerJson.Read(json, type);
        }
        catch (JsonException e)
        {
            Assert.False(taken, $"the serializer refuses {json} ({e.Message}) but it was read as {Oracle(ours)}");
            return false;
        }
        // The records are compared through their serialized text, which reaches into nested
        // members without needing an equality of their own.
        if (taken) Assert.Equal(Oracle(theirs), Oracle(ours));
        return taken;
    }

    /// <summary>
    /// Covers what the game's reader has to manage alone: names in another case, unknown members
    /// with nested content, comments, escapes, single quotes and numbers at their limits. In the
    /// first text LEVELGAME and levelGame both match the same field, and the later value, 5,
    /// stands. In f, 16777217 is 2^24 + 1, which a float cannot hold, so both sides must round it
    /// alike, while 9007199254740991 (2^53 - 1) fits a double exactly.
    /// </summary>
    public static TheoryData<Type, string> Texts => new()
    {
        { typeof(PlayerSecret), "{\"LEVELGAME\":4,\"levelGame\":5,\"unknown\":{\"deep\":[1,{\"x\":null}]},\"gold\":{\"floatValue\":12}}" },
        { typeof(PlayerSecret), "{\"gold\":null,\"countLevelTime\":[0,1,2],\"upgradeHP\":{\"level\":3,\"price\":-1,\"floatValue\":1e3}}" },
        { typeof(PlayerSecret), " /* saved */ {\"lastVersion\":\"\\u00e9\\ud83d\\ude00\\/\\'\",\"levelGame\":-0} // end" },
        { typeof(PlayerSecret), "{'lastVersion':'single \"quoted\"','levelGame':2}" },
        { typeof(Filled), "{\"counts\":[3],\"fixedCounts\":[4,5],\"map\":{\"b\":2,\"a\":7},\"gold\":{},\"names\":[\"n\",null],\"any\":{\"i\":1,\"d\":1.5,\"b\":false,\"n\":null}}" },
        { typeof(Filled), "{\"counts\":null,\"map\":null,\"gold\":null}" },
        { typeof(Numbers), "{\"f\":16777217,\"d\":9007199254740991,\"l\":-9223372036854775808,\"sea\":2}" },
        { typeof(Numbers), "{\"f\":0.1,\"d\":1E-7,\"l\":0,\"sea\":-5}" },
        { typeof(UserLocationIP.CountryInfoIP), "{\"IpAddress\":\"1.2.3.4\",\"countrycode\":\"nz\",\"region\":\"2026-12-25T09:30:00Z\",\"countryName\":null}" },
        { typeof(OrderedDictionary<string, Dictionary<string, string>>), UserLocationIP.COUNTRY_REGION_DB },
        { typeof(List<int>), "[1,2,3]" },
        { typeof(int[]), "[]" },
        { typeof(string), "\"text\"" },
    };

    /// <summary>
    /// A text that falls back to the serializer would still load correctly, so mustBeTaken is what
    /// makes this test notice a reader that has become narrower.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void Plain_json_of_a_record_is_read_by_the_game_as_the_serializer_reads_it(Type type, string json) =>
        ReadsAsTheSerializer(type, json, mustBeTaken: true);

    /// <summary>
    /// Holds both texts that the serializer converts, such as "5" for an int, and texts that it
    /// refuses, such as an object cut short. Several sit just past a limit: 5000000000 exceeds an
    /// int, 9223372036854775808 is one more than the largest long, 1e400 overflows a double, and
    /// 9007199254740993 (2^53 + 1) has no exact double. The date text is declined in an
    /// object-typed slot, where the serializer may turn it into a DateTime, though a string member
    /// takes the same text.
    /// </summary>
    public static TheoryData<Type, string> Declined => new()
    {
        { typeof(PlayerSecret), "{\"levelGame\":\"5\"}" },
        { typeof(PlayerSecret), "{\"levelGame\":5.0}" },
        { typeof(PlayerSecret), "{\"levelGame\":5000000000}" },
        { typeof(PlayerSecret), "{\"levelGame\":null}" },
        { typeof(PlayerSecret), "{\"gold\":{\"floatValue\":\"NaN\"}}" },
        { typeof(PlayerSecret), "{\"lastVersion\":2}" },
        { typeof(PlayerSecret), "{\"levelGame\":1,\"levelGame\":2}" },
        { typeof(PlayerSecret), "{levelGame:3}" },
        { typeof(PlayerSecret), "{\"levelGame\":1}x" },
        { typeof(PlayerSecret), "{\"levelGame\":1" },
        { typeof(PlayerSecret), "[1]" },
        { typeof(Numbers), "{\"sea\":\"Storm\"}" },
        { typeof(Numbers), "{\"d\":NaN}" },
        { typeof(Numbers), "{\"d\":1e400}" },
        { typeof(Numbers), "{\"l\":9223372036854775808}" },
        { typeof(Numbers), "{\"d\":9007199254740993}" },
        { typeof(ServiceData), "{\"isInterFallbackForReward\":1}" },
        { typeof(Filled), "{\"any\":{\"t\":\"2026-12-25T09:30:00Z\"}}" },
        { typeof(Filled), "{\"any\":{\"o\":{}}}" },
        { typeof(JsonDotNetModuleTests.Record), "{\"text\":\"a record with a property\"}" },
        { typeof(int), "null" },
    };

    [Theory]
    [MemberData(nameof(Declined))]
    public void What_the_serializer_would_convert_or_refuse_is_left_to_it(Type type, string json)
    {
        Assert.False(JsonRecords.TryRead(json, type, out _), "declined: " + json);
        // The module's answer is then the serializer's own, error or not.
        var read = typeof(JsonDotNetModule).GetMethod(nameof(JsonDotNetModule.FromJson))!.MakeGenericMethod(type);
        // The serializer's outcome is recorded first, as either a value or an exception, because
        // the module has to match whichever it was.
        object? theirs = null;
        Exception? refused = null;
        try { theirs = SerializerJson.Read(json, type); }
        catch (JsonException e) { refused = e; }
        try
        {
            // The type is known at run time alone, so the generic method is called by reflection,
            // which wraps an exception thrown inside it in a TargetInvocationException. A failed
            // assertion in this block is not wrapped and therefore passes the catch below.
            var ours = read.Invoke(Module, new object[] { json });
            Assert.Null(refused);
            Assert.Equal(Oracle(theirs), Oracle(ours));
        }
        catch (System.Reflection.TargetInvocationException e)
        {
            Assert.NotNull(refused);
            Assert.Equal(refused!.GetType(), e.InnerException!.GetType());
            Assert.Equal(refused.Message, e.InnerException.Message);
        }
    }

    /// <summary>Damaged saves: whatever the game reads itself, the serializer reads the same; whatever it refuses, the game leaves to it.</summary>
    [Fact]
    public void Damaged_records_read_as_the_serializer_reads_them()
    {
        // Each seed is valid before the damage, and the types differ in shape: nested records,
        // flags, prefilled collections, numbers and a table of tables. The last seed mixes single
        // and double quotes.
        var seeds = new (Type type, string json)[]
        {
            (typeof(PlayerSecret), Oracle(Played())),
            (typeof(ServiceData), Oracle(new ServiceData { isInterFallbackForReward = true })),
            (typeof(Filled), Oracle(new Filled { names = new() { "a\"b" }, any = { ["x"] = 1.25 } })),
            (typeof(Numbers), Oracle(new Numbers { f = 0.3f, d = 1e-300, l = 12, sea = Sea.Rough })),
            (typeof(OrderedDictionary<string, Dictionary<string, string>>), "{'gdpr':{'ch':'switzerland','ee':'estonia'},'europe':{'va':'vatican city','ad':'andorra'},\"x\":{}}"),
        };
        // Mostly characters with a meaning in JSON, such as brackets, quotes, escapes, comment
        // marks, digits and the letters of true, false and null, so that an insertion tends to
        // change the structure. A non-ASCII letter and a lone surrogate half are included as well.
        const string pieces = "{}[]:,\"'\\/*-+.0123456789eEtrufalsnxu \n\t\u00e9\ud83d";
        var random = new Random(16);
        foreach (var (type, seed) in seeds)
        {
            var taken = 0;
            for (var n = 0; n < 3000; n++)
            {
                var text = new StringBuilder(seed);
                // Makes one to three edits, as the upper bound of Next is exclusive. The length
                // check stops the loop if removals have emptied the text, where indexing would
                // throw.
                for (var edits = random.Next(1, 4); edits > 0 && text.Length > 0; edits--)
                {
                    var at = random.Next(text.Length);
                    switch (random.Next(4))
                    {
                        case 0: text.Remove(at, 1); break;
                        case 1: text.Insert(at, pieces[random.Next(pieces.Length)]); break;
                        case 2: text[at] = char.IsUpper(text[at]) ? char.ToLowerInvariant(text[at]) : char.ToUpperInvariant(text[at]); break;
                        // Copies a run of up to eight characters from a random place to at, which
                        // can repeat names or nest fragments. With 20 characters and at = 15 the
                        // run has 5, and its start is drawn from 0 to 14, so it ends inside the
                        // text. When the run is as long as the text, the start is 0.
                        default: text.Insert(at, text.ToString(random.Next(text.Length - Math.Min(8, text.Length - at)), Math.Min(8, text.Length - at))); break;
                    }
                }
                // The comparison happens inside the call for each damaged text; the count merely
                // records how many the game read itself.
                if (ReadsAsTheSerializer(type, text.ToString())) taken++;
            }
            // The damage must leave many texts plain, or the game's own reading goes untried.
            Assert.True(taken > 300, $"{type.Name}: only {taken} of 3000 read by the game itself");
        }
    }

    /// <summary>
    /// Compares node by node and then descends. The field names are compared in order before the
    /// loop, which also settles that both lists have the same length, so indexing the actual fields
    /// is in range; the item counts do the same for arrays.
    /// </summary>
    private static void SameTree(ConfigNode expected, ConfigNode actual)
    {
        Assert.Equal((expected.Kind, expected.Path), (actual.Kind, actual.Path));
        Assert.Equal(expected.Value, actual.Value);
        Assert.Equal(expected.Fields.Select(f => f.Key), actual.Fields.Select(f => f.Key));
        for (var i = 0; i < expected.Fields.Count; i++) SameTree(expected.Fields[i].Value, actual.Fields[i].Value);
        Assert.Equal(expected.Items.Count, actual.Items.Count);
        for (var i = 0; i < expected.Items.Count; i++) SameTree(expected.Items[i], actual.Items[i]);
    }

    /// <summary>The shipped configuration files are read without the serializer, into the tree its reader made.</summary>
    [Fact]
    public void Shipped_configuration_files_are_read_by_the_game_as_the_serializers_reader_read_them()
    {
        var files = Directory.GetFiles(DesignDataLoader.ShippedConfigDirectory, "*.json");
        // Without this check an empty or wrong directory would let the loop pass with nothing
        // compared.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            // Paths are requested because SameTree compares each node's Path with the one the
            // lenient reader gives.
            var ours = JsonText.TryParse(text, paths: true);
            Assert.True(ours != null, Path.GetFileName(file) + " is read without the serializer");
            // The lenient reader's tree is the expected side.
            SameTree(ConfigNodeLenientReader.Parse(text), ours!);
        }
    }

    /// <summary>Damaged configuration files: what the game reads itself has the tree and paths the serializer's reader gives; the rest goes to that reader and keeps its message.</summary>
    [Fact]
    public void Damaged_configuration_files_read_as_the_serializers_reader_reads_them()
    {
        const string pieces = "{}[]:,\"'\\/*-+.0123456789eEtrufalsn_ \n\t\u00e9";
        var random = new Random(16);
        // Both outcomes are counted, so that the final check can show that each branch was really
        // exercised.
        var (taken, refused) = (0, 0);
        foreach (var file in Directory.GetFiles(DesignDataLoader.ShippedConfigDirectory, "*.json"))
        {
            var seed = File.ReadAllText(file);
            for (var n = 0; n < 600; n++)
            {
                var text = new StringBuilder(seed);
                // Makes one or two edits, fewer than for the records. There is no guard for an
                // empty text here, so a configuration file has to keep at least one character
                // until its last edit.
                for (var edits = random.Next(1, 3); edits > 0; edits--)
                {
                    var at = random.Next(text.Length);
                    if (random.Next(2) == 0) text.Remove(at, 1);
                    else text.Insert(at, pieces[random.Next(pieces.Length)]);
                }
                var json = text.ToString();
                // TryParse returns null when it declines, and the lenient reader is then asked
                // about the same text.
                var ours = JsonText.TryParse(json, paths: true);
                ConfigNode theirs;
                try
                {
                    theirs = ConfigNodeLenientReader.Parse(json);
                }
                catch (ConfigSyntaxException e)
                {
                    Assert.True(ours == null, $"{Path.GetFileName(file)}: the reader refuses it ({e.Message}) but it was taken");
                    // ConfigNode.Parse is the entry point with the fallback, so the error it
                    // raises must carry the same message, path, line number and position as the
                    // reader's own.
                    var again = Assert.Throws<ConfigSyntaxException>(() => ConfigNode.Parse(json));
                    Assert.Equal((e.Message, e.Path, e.LineNumber, e.LinePosition), (again.Message, again.Path, again.LineNumber, again.LinePosition));
                    refused++;
                    continue;
                }
                // Declining a text that the lenient reader accepts is allowed; such a text is
                // counted neither as taken nor as refused.
                if (ours == null) continue;
                SameTree(theirs, ours);
                taken++;
            }
        }
        // The two minimums need more than 2000 counted texts, and a file gives at most 600, so
        // fewer than four shipped files would fail here whatever the reader does.
        Assert.True(taken > 1000 && refused > 1000, $"{taken} damaged files read by the game itself, {refused} refused");
    }

    /// <summary>The analytics log's line as the serializer's writer wrote it.</summary>
    private static string OldLine(DateTime time, string name, float value, IDictionary<string, object?> param)
    {
        // The line is built token by token with Newtonsoft's writer, giving the expected text
        // independently of AnalyticsEventLog. The order of the members is part of the format:
        // time, name, value, params.
        var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var json = new JsonTextWriter(text) { Formatting = Formatting.None })
        {
            json.WriteStartObject();
            json.WritePropertyName("time");
            // Converted to UTC and cut to milliseconds, so the test's time reads
            // 2026-12-25T09:30:15.123Z.
            json.WriteValue(time.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            json.WritePropertyName("name");
            json.WriteValue(name);
            json.WritePropertyName("value");
            // Written without a finiteness check, unlike the parameters below: a NaN here becomes
            // the quoted text "NaN", while a NaN parameter becomes 0.0.
            json.WriteValue(value);
            json.WritePropertyName("params");
            json.WriteStartObject();
            foreach (var (key, v) in param)
            {
                json.WritePropertyName(key);
                // Chosen by the boxed value's run-time type. Types without a case of their own
                // become invariant text, so a TimeSpan of 90 seconds is written as "00:01:30".
                switch (v)
                {
                    case null: json.WriteNull(); break;
                    case bool b: json.WriteValue(b); break;
                    case int i: json.WriteValue(i); break;
                    case long l: json.WriteValue(l); break;
                    case float f: json.WriteValue(float.IsFinite(f) ? f : 0f); break;
                    case double d: json.WriteValue(double.IsFinite(d) ? d : 0d); break;
                    default: json.WriteValue(Convert.ToString(v, CultureInfo.InvariantCulture)); break;
                }
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return text + "\n";
    }

    [Fact]
    public void Analytics_lines_are_written_as_the_serializers_writer_wrote_them()
    {
        using var dir = new TempDir();
        // The log gets this fixed time through its clock callback, so the timestamps can be
        // predicted.
        var time = new DateTime(2026, 12, 25, 9, 30, 15, 123, DateTimeKind.Utc);
        using var log = new AnalyticsEventLog(dir.Path, () => true, () => time);
        log.Init();
        // Init writes a session start line itself, with value 1 and no parameters, so the expected
        // text has to begin with it.
        var expected = new StringBuilder(OldLine(time, AnalyticsEventLog.SESSION_START, 1, new Dictionary<string, object?>()));
        // The first event covers each branch of OldLine's switch, along with characters that need
        // care: a line separator, quotes, a control character and a non-ASCII key. The second
        // covers numbers that are not finite, both as the event's value and among its parameters.
        var events = new (string name, float value, Dictionary<string, object?> param)[]
        {
            ("level_end", 0.1f, new() { ["level"] = 30, ["gold"] = 1234.5f, ["won"] = true, ["days"] = 3L, ["ratio"] = 1e-7, ["note"] = "a\u2028\"b\"\u0001", ["none"] = null, ["when"] = TimeSpan.FromSeconds(90), ["ü key"] = "ü" }),
            ("odd values", float.NaN, new() { ["nan"] = float.NaN, ["inf"] = double.PositiveInfinity, ["whole"] = 2f, ["huge"] = 3e38f }),
        };
        foreach (var (name, value, param) in events)
        {
            log.PushEvent(name, value, param!);
            expected.Append(OldLine(time, name, value, param));
        }
        // Read while the log is still open, since it is disposed at the end of the test, so each
        // line must have reached the file by the time PushEvent returns.
        Assert.Equal(expected.ToString(), File.ReadAllText(log.Path));
    }

    /// <summary>
    /// A store the base build wrote in an autoplayed session (consent, a level, gold): its records read
    /// the same as the serializer reads them, without it, and are written back to the very same text.
    /// </summary>
    [Theory]
    [InlineData(DataController.PLAYER_DATA_KEY, typeof(PlayerSecret))]
    [InlineData(ServicesController.SERVICE_DATA_KEY, typeof(ServiceData))]
    public void Records_an_earlier_build_stored_read_and_write_back_unchanged(string key, Type type)
    {
        using var dir = new TempDir();
        // Works on a copy in a temporary directory, so the stored sample stays as it is for later
        // cases.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Services", "OldStore", "prefs.json"), Path.Combine(dir.Path, "prefs.json"));
        // The host is created before Prefs is pointed at the copy, and that has to happen before
        // the secure store looks up the key.
        using var host = new Broadside.Engine.HeadlessHost();
        Broadside.Engine.Prefs.UseDirectory(dir.Path);
        var stored = new SecurePlayerPrefsModule(Module).GetString(key, "");
        // Makes sure that a JSON object came out of the store before its reading is judged.
        Assert.StartsWith("{", stored);

        Assert.True(ReadsAsTheSerializer(type, stored, mustBeTaken: true));
        Assert.True(JsonRecords.TryRead(stored, type, out var record));
        // Compares with the stored text itself and not with a fresh serialization, so a change in
        // member order, number format or the set of written fields shows up here.
        Assert.Equal(stored, Module.ToJson(record));
    }
}
