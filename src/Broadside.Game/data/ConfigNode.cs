using System.Globalization;
using System.Numerics;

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
/// Plain JSON with comments (single-quoted strings too) is read by <see cref="JsonText"/>; anything else goes to
/// <see cref="ConfigNodeLenientReader"/>, which loads the serializer only for that file.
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
        _ => WideNumber(),
    };

    // Apart, so that reading a file of ordinary numbers does not load the big-number assembly.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private double WideNumber() => Value is BigInteger b ? (double)b : throw new InvalidOperationException("not a number: " + Kind);

    public string? Text => Value as string;

    /// <summary>The value as JSON for a message: texts quoted, objects and arrays abridged.</summary>
    public override string ToString() => Kind switch
    {
        ConfigNodeKind.Object => "{…}",
        ConfigNodeKind.Array => "[…]",
        ConfigNodeKind.Null => "null",
        ConfigNodeKind.Boolean => (bool)Value! ? "true" : "false",
        ConfigNodeKind.String => JsonText.Quote((string)Value!),
        ConfigNodeKind.Float => ((double)Value!).ToString("R", CultureInfo.InvariantCulture),
        _ => Convert.ToString(Value, CultureInfo.InvariantCulture)!,
    };

    /// <summary>Reads one JSON value, the whole text.</summary>
    /// <exception cref="ConfigSyntaxException">The text is not JSON, holds more than one value or gives a name twice in one object.</exception>
    public static ConfigNode Parse(string json) =>
        JsonText.TryParse(json, paths: true) ?? ConfigNodeLenientReader.Parse(json);

    internal static ConfigNode Make(ConfigNodeKind kind, string path, object? value,
        IReadOnlyList<KeyValuePair<string, ConfigNode>>? fields = null, IReadOnlyList<ConfigNode>? items = null) =>
        new(kind, path, value, fields, items);
}

/// <summary>A configuration file that is not JSON, worded as the serializer's reader words it.</summary>
internal sealed class ConfigSyntaxException : FormatException
{
    public ConfigSyntaxException(string message, string path, int lineNumber, int linePosition, Exception? inner)
        : base(message, inner)
    {
        Path = path;
        LineNumber = lineNumber;
        LinePosition = linePosition;
    }

    /// <summary>Where the reader stood, as a node's <see cref="ConfigNode.Path"/>.</summary>
    public string Path { get; }

    public int LineNumber { get; }

    public int LinePosition { get; }
}
