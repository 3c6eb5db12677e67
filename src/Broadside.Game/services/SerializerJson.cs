using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Broadside;

/// <summary>
/// Newtonsoft.Json with its default settings, for what <see cref="JsonRecords"/> declines: any other
/// type, and any text that is not plain JSON of the requested record. Loads the serializer, so it is
/// asked only then. The game's records get their contracts from <see cref="RecordContractResolver"/>.
/// </summary>
internal static class SerializerJson
{
    // Default settings, built once (what JsonConvert builds per call) and never changed afterwards.
    private static readonly JsonSerializer s_Serializer = CreateSerializer();

    private static JsonSerializer CreateSerializer()
    {
        var serializer = JsonSerializer.Create();
        serializer.ContractResolver = RecordContractResolver.Instance;
        serializer.Converters.Add(new WholeNumberListWriter());
        serializer.CheckAdditionalContent = true;
        return serializer;
    }

    public static void Write(StringBuilder builder, object? value)
    {
        using var writer = new JsonTextWriter(new StringWriter(builder, CultureInfo.InvariantCulture)) { Formatting = s_Serializer.Formatting };
        s_Serializer.Serialize(writer, value, null);
    }

    /// <exception cref="JsonException">The text is not JSON of the requested type.</exception>
    public static object? Read(string json, Type type)
    {
        using var reader = new JsonTextReader(new StringReader(json));
        return s_Serializer.Deserialize(reader, type);
    }

    /// <summary>
    /// Writes a list of ints as the serializer does, without boxing each entry on the way (the progress
    /// record's level counts grow by one a level). Reading is left to the serializer.
    /// </summary>
    private sealed class WholeNumberListWriter : JsonConverter
    {
        public override bool CanRead => false;

        public override bool CanConvert(Type objectType) => objectType == typeof(List<int>);

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
        {
            writer.WriteStartArray();
            foreach (var entry in (List<int>)value!) writer.WriteValue(entry);
            writer.WriteEndArray();
        }

        public override object ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer) =>
            throw new NotSupportedException("the serializer reads lists itself");
    }
}
