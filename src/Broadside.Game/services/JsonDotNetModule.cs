using System.Text;

namespace Broadside;

/// <summary>
/// JSON in Newtonsoft.Json's default form: one line, every public field and property under its
/// declared name, enumerations as numbers, nulls written. Reading accepts single-quoted strings and
/// names in any case. Unreadable text raises the serializer's error (a Newtonsoft.Json
/// <c>JsonException</c>).
/// </summary>
/// <remarks>
/// The game's own records, and plain JSON of them, are written and read by <see cref="JsonRecords"/>
/// without loading the serializer at all; everything else goes to the serializer itself
/// (<see cref="SerializerJson"/>), so its leniency and its errors stay what they were.
/// </remarks>
public sealed class JsonDotNetModule : IJsonService
{
    /// <summary>
    /// Works out how the records the game keeps are written and runs each of them once each way, off
    /// the frame thread at start: otherwise the frame that first loads the progress and the services'
    /// record pays for the reflection. The region lookup's table is read here too.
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
            if (!JsonRecords.TryWrite(builder, value)) SerializerJson.Write(builder, value);
            return builder.ToString();
        }
        finally
        {
            builder.Clear();
            if (builder.Capacity <= KeptTextCapacity) t_Text = builder;
        }
    }

    /// <exception cref="Newtonsoft.Json.JsonException">The text is not JSON of the requested record.</exception>
    public T? FromJson<T>(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) return default;
        if (!JsonRecords.TryRead(json, typeof(T), out var result)) result = SerializerJson.Read(json, typeof(T));
        return result is null ? default : (T)result;
    }
}
