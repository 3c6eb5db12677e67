using System.Globalization;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Broadside;

/// <summary>
/// Strict JSON reading of the design data: every field of a record must be given (no silent zeros),
/// unknown fields are errors (typos), duplicate keys are errors, and names starting with "_" are
/// designers' notes that the game skips.
/// </summary>
internal static class DesignJson
{
    private static readonly JsonLoadSettings s_LoadSettings = new()
    {
        CommentHandling = CommentHandling.Ignore,
        DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
        LineInfoHandling = LineInfoHandling.Load,
    };

    private static readonly JsonSerializer s_Serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        ContractResolver = new StrictResolver(),
        MissingMemberHandling = MissingMemberHandling.Error,
        Converters = { new StringEnumConverter(), new WholeNumberConverter(), new Vector2ArrayConverter(), new HtmlColorConverter() },
        FloatParseHandling = FloatParseHandling.Double,
        Culture = CultureInfo.InvariantCulture,
    });

    /// <summary>A design or configuration file larger than this is refused (the shipped ones are a few KB).</summary>
    public const long MaxFileBytes = 4 * SafeFile.MB;

    /// <summary>Reads a file into a JSON object with the designers' notes removed.</summary>
    public static JObject ReadObject(string path, string file)
    {
        string text;
        try
        {
            text = SafeFile.ReadAllText(path, MaxFileBytes, followLinks: true);
        }
        catch (FileNotFoundException e)
        {
            throw new ConfigurationException(file, "", "the file is missing", e);
        }
        catch (DirectoryNotFoundException e)
        {
            throw new ConfigurationException(file, "", "the file is missing (no folder " + Path.GetDirectoryName(path) + ")", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ConfigurationException(file, "", "the file cannot be read: " + e.Message, e);
        }

        JToken token;
        try
        {
            token = JToken.Parse(text, s_LoadSettings);
        }
        catch (JsonReaderException e)
        {
            throw new ConfigurationException(file, e.Path ?? "", "malformed JSON: " + e.Message, e);
        }
        if (token is not JObject obj)
        {
            throw new ConfigurationException(file, "", "the file must hold one JSON object { … }, not " + token.Type);
        }
        StripNotes(obj);
        return obj;
    }

    /// <summary>Turns <paramref name="token"/> into a <typeparamref name="T"/>; any mismatch names the field.</summary>
    public static T ToObject<T>(JToken token, string file, string pathPrefix)
    {
        try
        {
            var value = token.ToObject<T>(s_Serializer);
            if (value == null) throw new ConfigurationException(file, pathPrefix, "must not be null");
            return value;
        }
        catch (JsonException e)
        {
            throw new ConfigurationException(file, FieldOf(e, pathPrefix), Describe(e), e);
        }
        catch (Exception e) when (e is InvalidCastException or OverflowException or FormatException)
        {
            // The serializer lets a few conversions fail with the runtime's own errors (a number too
            // large for any type, for one); they are still a fault of the file.
            throw new ConfigurationException(file, pathPrefix, "holds a value of the wrong kind or size: " + e.Message, e);
        }
    }

    private static void StripNotes(JToken token)
    {
        if (token is JObject obj)
        {
            foreach (var property in obj.Properties().ToList())
            {
                if (property.Name.StartsWith('_')) property.Remove();
                else StripNotes(property.Value);
            }
        }
        else if (token is JArray array)
        {
            foreach (var item in array) StripNotes(item);
        }
    }

    private static string FieldOf(JsonException e, string prefix)
    {
        var path = e switch
        {
            JsonSerializationException s => s.Path,
            JsonReaderException r => r.Path,
            _ => null,
        } ?? "";
        var required = System.Text.RegularExpressions.Regex.Match(e.Message, "^Required property '([^']+)'");
        if (required.Success) path = Join(path, required.Groups[1].Value);
        // Paths of a token inside a file already start at the file's root.
        return path.Length == 0 ? prefix : path;
    }

    private static string Join(string a, string b) =>
        a.Length == 0 ? b : b.Length == 0 ? a : b.StartsWith('[') ? a + b : a + "." + b;

    private static string Describe(JsonException e)
    {
        var message = e.Message;
        if (message.StartsWith("Required property", StringComparison.Ordinal))
        {
            return message.Contains("non-null", StringComparison.Ordinal) || message.Contains("got null", StringComparison.Ordinal) ? "must not be null" : "is missing";
        }
        if (message.StartsWith("Could not find member", StringComparison.Ordinal)) return "is not a known field (a typo?)";
        // Drop Newtonsoft's trailing location: the file and field are already named.
        var cut = message.IndexOf(" Path '", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>Every field required, except the ones the design data does not carry.</summary>
    private sealed class StrictResolver : DefaultContractResolver
    {
        // The live state of an item is not design data: a curve in a design file gives only its four
        // curve fields.
        private static readonly HashSet<(Type, string)> s_Optional = new()
        {
            (typeof(UpgradeItem), nameof(UpgradeItem.level)),
            (typeof(UpgradeItem), nameof(UpgradeItem.price)),
            (typeof(UpgradeItem), nameof(UpgradeItem.floatValue)),
        };

        // Filled by the loader from a separate file.
        private static readonly HashSet<(Type, string)> s_Resolved = new()
        {
            (typeof(DesignConfig), nameof(DesignConfig.enemyMultiShipData)),
        };

        protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
        {
            var property = base.CreateProperty(member, memberSerialization);
            var key = (member.DeclaringType!, member.Name);
            if (s_Resolved.Contains(key)) property.Ignored = true;
            else property.Required = s_Optional.Contains(key) ? Required.Default : Required.Always;
            return property;
        }
    }

    /// <summary>An int field takes whole numbers only: 100.5 for a price is a mistake, not 100.</summary>
    private sealed class WholeNumberConverter : JsonConverter<int>
    {
        public override int ReadJson(JsonReader reader, Type objectType, int existingValue, bool hasExistingValue, JsonSerializer serializer)
        {
            var path = reader.Path;
            var token = JToken.Load(reader);
            // A whole number beyond 64 bits arrives as a big integer, which is no int either.
            if (token.Type == JTokenType.Integer && token is JValue { Value: long whole })
            {
                if (whole is >= int.MinValue and <= int.MaxValue) return (int)whole;
            }
            else if (token.Type == JTokenType.Float)
            {
                var value = token.Value<double>();
                if (value == Math.Floor(value) && value is >= int.MinValue and <= int.MaxValue) return (int)value;
            }
            throw new JsonSerializationException($"must be a whole number (is {token.ToString(Formatting.None)})", path, 0, 0, null);
        }

        public override void WriteJson(JsonWriter writer, int value, JsonSerializer serializer) => writer.WriteValue(value);
    }

    /// <summary>A 2-vector written as [x, y].</summary>
    private sealed class Vector2ArrayConverter : JsonConverter<Vector2>
    {
        public override Vector2 ReadJson(JsonReader reader, Type objectType, Vector2 existingValue, bool hasExistingValue, JsonSerializer serializer)
        {
            var path = reader.Path;
            var token = JToken.Load(reader);
            if (token is JArray { Count: 2 } array
                && array[0].Type is JTokenType.Float or JTokenType.Integer
                && array[1].Type is JTokenType.Float or JTokenType.Integer)
            {
                return new Vector2(array[0].Value<float>(), array[1].Value<float>());
            }
            throw new JsonSerializationException("must be a pair of numbers [lower, upper]", path, 0, 0, null);
        }

        public override void WriteJson(JsonWriter writer, Vector2 value, JsonSerializer serializer)
        {
            writer.WriteStartArray();
            writer.WriteValue(value.X);
            writer.WriteValue(value.Y);
            writer.WriteEndArray();
        }
    }

    /// <summary>A colour written as "#RRGGBB" or "#RRGGBBAA".</summary>
    private sealed class HtmlColorConverter : JsonConverter<Color>
    {
        public override Color ReadJson(JsonReader reader, Type objectType, Color existingValue, bool hasExistingValue, JsonSerializer serializer)
        {
            if (reader.TokenType == JsonToken.String && Color.TryParseHtml((string?)reader.Value, out var color)) return color;
            throw new JsonSerializationException("must be a colour \"#RRGGBB\" or \"#RRGGBBAA\"", reader.Path, 0, 0, null);
        }

        public override void WriteJson(JsonWriter writer, Color value, JsonSerializer serializer) => writer.WriteValue(value.ToHtml());
    }
}
