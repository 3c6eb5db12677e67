using Newtonsoft.Json;

namespace Broadside;

/// <summary>
/// The serializer's own text reader for the configuration files that plain JSON with comments does
/// not cover: whatever it has always taken (single quotes, bare names, NaN and the like) still loads,
/// and a broken file gets its message, with the path and the position. Loads the serializer, so it
/// is only asked when <see cref="JsonText"/> has declined the text.
/// </summary>
internal static class ConfigNodeLenientReader
{
    /// <summary>Reads one JSON value, the whole text.</summary>
    /// <exception cref="ConfigSyntaxException">The text is not JSON, holds more than one value or gives a name twice in one object.</exception>
    public static ConfigNode Parse(string json)
    {
        try
        {
            return Read(json);
        }
        catch (JsonReaderException e)
        {
            throw new ConfigSyntaxException(e.Message, e.Path ?? "", e.LineNumber, e.LinePosition, e);
        }
    }

    private static ConfigNode Read(string json)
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
                return ConfigNode.Make(ConfigNodeKind.Object, path, null, fields: fields);
            case JsonToken.StartArray:
                var items = new List<ConfigNode>();
                while (true)
                {
                    if (!Next(reader)) throw Error(reader, "Unexpected end of content while loading an array.");
                    if (reader.TokenType == JsonToken.EndArray) break;
                    items.Add(ReadValue(reader));
                }
                return ConfigNode.Make(ConfigNodeKind.Array, path, null, items: items);
            case JsonToken.String:
                return ConfigNode.Make(ConfigNodeKind.String, path, reader.Value);
            case JsonToken.Integer:
                return ConfigNode.Make(ConfigNodeKind.Integer, path, reader.Value);
            case JsonToken.Float:
                return ConfigNode.Make(ConfigNodeKind.Float, path, reader.Value);
            case JsonToken.Boolean:
                return ConfigNode.Make(ConfigNodeKind.Boolean, path, reader.Value);
            case JsonToken.Null:
            case JsonToken.Undefined:
                return ConfigNode.Make(ConfigNodeKind.Null, path, null);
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
