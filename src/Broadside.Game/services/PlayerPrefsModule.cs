/*
 * Passes typed values straight to the static Prefs under the caller's key, turning bools into ints
 * and objects into JSON text. RetentionModule checks for this type and then reaches Prefs.Store
 * with the same key, so keys must pass through unchanged.
 */
namespace Broadside;

/// <summary>The plain store: keys and values written to the preference store as they are.</summary>
public sealed class PlayerPrefsModule : IDataService
{
    private readonly IJsonService jsonService;

    public PlayerPrefsModule(IJsonService jsonService) => this.jsonService = jsonService;

    public void SetInt(string key, int value) => Prefs.SetInt(key, value);
    /// <summary>
    /// Writes only 1 or 0, which keeps −1 free for GetBool to read as absent.
    /// </summary>
    public void SetBool(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);
    public void SetFloat(string key, float value) => Prefs.SetFloat(key, value);
    public void SetString(string key, string value) => Prefs.SetString(key, value);
    public void SetObject(string key, object value) => SetString(key, jsonService.ToJson(value));

    public int GetInt(string key, int defaultValue) => Prefs.GetInt(key, defaultValue);

    /// <summary>−1 (absent) gives the default, 0 false, anything else true.</summary>
    public bool GetBool(string key, bool defaultValue) => Prefs.GetInt(key, -1) switch
    {
        -1 => defaultValue,
        0 => false,
        _ => true,
    };

    public float GetFloat(string key, float defaultValue) => Prefs.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue) => Prefs.GetString(key, defaultValue);

    public T GetObject<T>(string key, T defaultValue)
    {
        // An absent key hands the empty string to FromJson; the default is returned only when the
        // parsed result is null.
        var value = jsonService.FromJson<T>(GetString(key, ""));
        return value is null ? defaultValue : value;
    }

    public void Save() => Prefs.Save();

    public void Load(Action callback) { }

    public bool HasKey(string key) => Prefs.HasKey(key);
}
