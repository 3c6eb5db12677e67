using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Broadside;

/// <summary>
/// JSON through Newtonsoft.Json with its default settings: one line, every public field and property
/// under its declared name, enumerations as numbers, nulls written. Reading accepts single-quoted
/// strings. Unreadable text raises the serializer's error. The game's records get their contracts
/// from <see cref="RecordContractResolver"/> (the default contracts without the serializer's probing).
/// </summary>
public sealed class JsonDotNetModule : IJsonService
{
    // Default settings, built once (what JsonConvert builds per call) and never changed afterwards.
    private static readonly JsonSerializer s_Serializer = CreateSerializer();

    private static JsonSerializer CreateSerializer()
    {
        var serializer = JsonSerializer.Create();
        serializer.ContractResolver = RecordContractResolver.Instance;
        serializer.CheckAdditionalContent = true;
        return serializer;
    }

    public string ToJson(object? value)
    {
        var builder = new StringBuilder(256);
        using (var writer = new JsonTextWriter(new StringWriter(builder, CultureInfo.InvariantCulture)) { Formatting = s_Serializer.Formatting })
            s_Serializer.Serialize(writer, value, null);
        return builder.ToString();
    }

    /// <exception cref="JsonException">The text is not JSON of the requested record.</exception>
    public T? FromJson<T>(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) return default;
        using var reader = new JsonTextReader(new StringReader(json));
        var result = s_Serializer.Deserialize(reader, typeof(T));
        return result is null ? default : (T)result;
    }
}
