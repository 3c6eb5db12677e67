namespace Broadside;

/// <summary>Turns records into JSON text and back.</summary>
public interface IJsonService
{
    string ToJson(object? value);

    /// <summary>The record in <paramref name="json"/>; null (no object) for an empty text or a JSON null.</summary>
    T? FromJson<T>(string json);
}
