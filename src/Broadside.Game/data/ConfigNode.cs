using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;

namespace Broadside;

/// <summary>The kinds of value a configuration file holds.</summary>
internal enum ConfigNodeKind { Object, Array, String, Integer, Float, Boolean, Null }

/// <summary>
/// One value of a configuration file as read, with where it stands in the file (the path the
/// messages name). A file is read whole into these before anything is taken from it: comments are
/// skipped, a name given twice in one object is an error, and names starting with "_" are designers'
/// notes that are checked like any field and then left out.
/// </summary>
/// <remarks>
/// Read with Newtonsoft's text reader alone, which the save reads with too: its object model and
/// serializer bring in four framework assemblies and generated code for a few files read once.
/// </remarks>
internal sealed class ConfigNode
{
    private static readonly IReadOnlyList<KeyValuePair<string, ConfigNode>> s_NoFields = Array.Empty<KeyValuePair<string, ConfigNode>>();
    private static readonly IReadOnlyList<ConfigNode> s_NoItems = Array.Empty<ConfigNode>();

    private ConfigNode(ConfigNodeKind kind, string path, object? value,
        IReadOnlyList<KeyValuePair<string, ConfigNode>>? fields = null, IReadOnlyList<ConfigNode>? items = null)
    {
        Kind = kind;
        Path = path;
        Value = value;
        Fields = fields ?? s_NoFields;
        Items = items ?? s_NoItems;
    }

    public ConfigNodeKind Kind { get; }

    /// <summary>Where the value stands: "" for the root, then "a.b[2].c" as the reader names it.</summary>
    public string Path { get; }

    /// <summary>A string, a long (a BigInteger past 64 bits), a double, a bool, or null.</summary>
    public object? Value { get; }

    /// <summary>An object's fields in the file's order, without the designers' notes.</summary>
    public IReadOnlyList<KeyValuePair<string, ConfigNode>> Fields { get; }

    /// <summary>An array's items.</summary>
    public IReadOnlyList<ConfigNode> Items { get; }

    public bool IsNumber => Kind is ConfigNodeKind.Integer or ConfigNodeKind.Float;

    /// <summary>The field of an object named exactly <paramref name="name"/>; null when absent or not an object.</summary>
    public ConfigNode? this[string name]
    {
        get
        {
            foreach (var (key, value) in Fields)
            {
                if (key == name) return value;
            }
            return null;
        }
    }

    /// <summary>A number's value as a double (a whole number past 64 bits rounded).</summary>
    public double Number => Value switch
    {
        long l => l,
        double d => d,
        BigInteger b => (double)b,
        _ => throw new InvalidOperationException("not a number: " + Kind),
    };

    public string? Text => Value as string;

    /// <summary>The value as JSON for a message: texts quoted, objects and arrays abridged.</summary>
    public override string ToString() => Kind switch
    {
        ConfigNodeKind.Object => "{…}",
        ConfigNodeKind.Array => "[…]",
        ConfigNodeKind.Null => "null",
        ConfigNodeKind.Boolean => (bool)Value! ? "true" : "false",
        ConfigNodeKind.String => JsonConvert.ToString((string)Value!),
        ConfigNodeKind.Float => ((double)Value!).ToString("R", CultureInfo.InvariantCulture),
        _ => Convert.ToString(Value, CultureInfo.InvariantCulture)!,
    };

    /// <summary>Reads one JSON value, the whole text.</summary>
    /// <exception cref="JsonReaderException">The text is not JSON, holds more than one value or gives a name twice in one object.</exception>
    public static ConfigNode Parse(string json)
    {
        using var reader = new JsonTextReader(new StringReader(json))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
        };
        if (!Next(reader)) throw Error(reader, "The text holds no JSON value.");
        var root = ReadValue(reader);
        if (Next(reader)) throw Error(reader, "Additional text found in JSON string after parsing content.");
        return root;
    }

    /// <summary>Moves to the next token that is not a comment.</summary>
    private static bool Next(JsonTextReader reader)
    {
        while (reader.Read())
        {
            if (reader.TokenType != JsonToken.Comment) return true;
        }
        return false;
    }

    private static ConfigNode ReadValue(JsonTextReader reader)
    {
        var path = reader.Path;
        switch (reader.TokenType)
        {
            case JsonToken.StartObject:
                var fields = new List<KeyValuePair<string, ConfigNode>>();
                var names = new HashSet<string>(StringComparer.Ordinal);
                while (true)
                {
                    if (!Next(reader)) throw Error(reader, "Unexpected end of content while loading an object.");
                    if (reader.TokenType == JsonToken.EndObject) break;
                    var name = (string)reader.Value!;
                    if (!names.Add(name)) throw Error(reader, $"Property with the name '{name}' already exists in the current JSON object.");
                    if (!Next(reader)) throw Error(reader, "Unexpected end of content while loading an object.");
                    var value = ReadValue(reader);
                    if (!name.StartsWith('_')) fields.Add(new(name, value));
                }
                return new ConfigNode(ConfigNodeKind.Object, path, null, fields: fields);
            case JsonToken.StartArray:
                var items = new List<ConfigNode>();
                while (true)
                {
                    if (!Next(reader)) throw Error(reader, "Unexpected end of content while loading an array.");
                    if (reader.TokenType == JsonToken.EndArray) break;
                    items.Add(ReadValue(reader));
                }
                return new ConfigNode(ConfigNodeKind.Array, path, null, items: items);
            case JsonToken.String:
                return new ConfigNode(ConfigNodeKind.String, path, reader.Value);
            case JsonToken.Integer:
                return new ConfigNode(ConfigNodeKind.Integer, path, reader.Value);
            case JsonToken.Float:
                return new ConfigNode(ConfigNodeKind.Float, path, reader.Value);
            case JsonToken.Boolean:
                return new ConfigNode(ConfigNodeKind.Boolean, path, reader.Value);
            case JsonToken.Null:
            case JsonToken.Undefined:
                return new ConfigNode(ConfigNodeKind.Null, path, null);
            default:
                throw Error(reader, "Unexpected token " + reader.TokenType + ".");
        }
    }

    /// <summary>An error worded as the reader words its own: the message ends with the path and the position.</summary>
    private static JsonReaderException Error(JsonTextReader reader, string message)
    {
        var info = (IJsonLineInfo)reader;
        var at = info.HasLineInfo() ? $" Path '{reader.Path}', line {info.LineNumber}, position {info.LinePosition}." : $" Path '{reader.Path}'.";
        return new JsonReaderException(message + at, reader.Path, info.LineNumber, info.LinePosition, null);
    }
}
