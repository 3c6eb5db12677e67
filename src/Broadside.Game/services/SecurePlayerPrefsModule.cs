/*
 * Keeps typed values encrypted by handing each call to the static SecurityPlayerPrefs, which
 * hashes the key into the entry name and encrypts the value with its digest. Bools go in as ints
 * and objects as JSON text.
 */
namespace Broadside;

/// <summary>The secure store: every operation goes through <see cref="SecurityPlayerPrefs"/>.</summary>
public sealed class SecurePlayerPrefsModule : IDataService
{
    private readonly IJsonService jsonService;

    public SecurePlayerPrefsModule(IJsonService jsonService) => this.jsonService = jsonService;

    public void SetInt(string key, int value) => SecurityPlayerPrefs.SetInt(key, value);
    public void SetBool(string key, bool value) => SecurityPlayerPrefs.SetInt(key, value ? 1 : 0);
    public void SetFloat(string key, float value) => SecurityPlayerPrefs.SetFloat(key, value);
    public void SetString(string key, string value) => SecurityPlayerPrefs.SetString(key, value);
    public void SetObject(string key, object value) => SecurityPlayerPrefs.SetString(key, jsonService.ToJson(value));

    /// <summary>
    /// A missing entry, a failed digest or text that is no int gives the default; an entry that is
    /// not Base64 or does not decrypt throws.
    /// </summary>
    public int GetInt(string key, int defaultValue) => SecurityPlayerPrefs.GetInt(key, defaultValue);

    /// <summary>−1 (absent or unreadable) gives the default, 0 false, anything else true.</summary>
    public bool GetBool(string key, bool defaultValue) => SecurityPlayerPrefs.GetInt(key, -1) switch
    {
        -1 => defaultValue,
        0 => false,
        _ => true,
    };

    public float GetFloat(string key, float defaultValue) => SecurityPlayerPrefs.GetFloat(key, defaultValue);
    /// <summary>
    /// A stored empty string also reads as the default.
    /// </summary>
    public string GetString(string key, string defaultValue) => SecurityPlayerPrefs.GetString(key, defaultValue);

    public T GetObject<T>(string key, T defaultValue)
    {
        var value = jsonService.FromJson<T>(SecurityPlayerPrefs.GetString(key, ""));
        return value is null ? defaultValue : value;
    }

    /// <summary>
    /// Ends in the same Prefs.Save as the plain store.
    /// </summary>
    public void Save() => SecurityPlayerPrefs.Save();

    public void Load(Action callback) { }

    /// <summary>
    /// Decrypts the entry to answer, so a key holding an empty string gives false.
    /// </summary>
    public bool HasKey(string key) => SecurityPlayerPrefs.HasKey(key);
}
