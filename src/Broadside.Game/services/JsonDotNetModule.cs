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
        serializer.Converters.Add(new WholeNumberListWriter());
        serializer.CheckAdditionalContent = true;
        return serializer;
    }

    /// <summary>
    /// Builds the contracts of the records the game keeps and runs the serializer once each way, off the
    /// frame thread at start: otherwise the frame that first loads the progress and the services' record
    /// pays for it (15-20 ms of first-run code and reflection). The region lookup's table is read here too.
    /// </summary>
    public static void Prepare()
    {
        var module = new JsonDotNetModule();
        module.FromJson<PlayerSecret>(module.ToJson(new PlayerSecret()));
        module.FromJson<ServiceData>(module.ToJson(new ServiceData()));
        module.FromJson<UserLocationIP.CountryInfoIP>(module.ToJson(new UserLocationIP.CountryInfoIP()));
        _ = UserLocationIP.RegionTable(module);
    }

    // The text of each thread's last record, kept for the next: a progress save then makes its string
    // and little else. Taken out while in use, so a nested call gets a builder of its own.
    [ThreadStatic] private static StringBuilder? t_Text;

    private const int KeptTextCapacity = 16 * 1024;

    public string ToJson(object? value)
    {
        var builder = t_Text ?? new StringBuilder(256);
        t_Text = null;
        try
        {
            using (var writer = new JsonTextWriter(new StringWriter(builder, CultureInfo.InvariantCulture)) { Formatting = s_Serializer.Formatting })
                s_Serializer.Serialize(writer, value, null);
            return builder.ToString();
        }
        finally
        {
            builder.Clear();
            if (builder.Capacity <= KeptTextCapacity) t_Text = builder;
        }
    }

    /// <exception cref="JsonException">The text is not JSON of the requested record.</exception>
    public T? FromJson<T>(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) return default;
        using var reader = new JsonTextReader(new StringReader(json));
        var result = s_Serializer.Deserialize(reader, typeof(T));
        return result is null ? default : (T)result;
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
