namespace Broadside;

/// <summary>A key-value storage service over the preference store (plain or secure).</summary>
public interface IDataService
{
    void SetInt(string key, int value);
    void SetBool(string key, bool value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void SetObject(string key, object value);
    int GetInt(string key, int defaultValue);
    bool GetBool(string key, bool defaultValue);
    float GetFloat(string key, float defaultValue);
    string GetString(string key, string defaultValue);
    T GetObject<T>(string key, T defaultValue);

    /// <summary>Flushes the store to disk.</summary>
    void Save();

    /// <summary>Kept for remote-configuration stores; the local stores do nothing and never call back.</summary>
    void Load(Action callback);

    bool HasKey(string key);
}
