namespace Broadside;

/// <summary>
/// The A/B service over the plain store. Each valid test is registered at every start; a player is
/// drawn into a variant once (weighted) and the index is stored under the test's key, so later runs
/// answer from the store.
/// </summary>
public sealed class AnalyticABTestModule : IAnalyticABTestService
{
    private const string PREFIX = "AB ";
    public const string VERSION_KEY_PREFIX = "Ver";

    private readonly IDataService m_Data;
    private readonly Dictionary<string, ABTestConfig> m_Configs = new(StringComparer.Ordinal);

    private bool m_IsNewInstall;

    public AnalyticABTestModule(IDataService data) => m_Data = data;

    /// <summary>The new-install flag of the last set-up; the set-up itself takes it as an argument.</summary>
    public bool IsNewInstall => m_IsNewInstall;

    public bool IsActive(string key) => GetConfig(key) is { IsActive: true };

    public ABTestConfig? GetConfig(string key) => key != null && m_Configs.TryGetValue(key, out var config) ? config : null;

    public bool HasValue(string key) => !string.IsNullOrEmpty(key) && m_Data.HasKey(key);

    public int GetValue(string key, int defaultValue)
    {
        var config = GetConfig(key);
        if (config == null) return defaultValue;
        if (config.IsForceValue) return config.ForceValue;
        var v = m_Data.GetInt(key, config.DefaultValue);
        var count = config.ListEventsAB.Length;
        if (v < 0 || count == 0) return v;
        return v % count;
    }

    public void SetUpTest(ABTestConfig config, int versionCode, bool isNewInstall, Action<string>? log)
    {
        m_IsNewInstall = isNewInstall;
        if (config == null)
        {
            Log.Error(PREFIX + "Key name is empty");
            return;
        }
        if (!IsValid(config)) return;

        var key = config.KeyName;
        m_Configs[key] = config;

        var names = config.ListEventsAB;
        if (!config.IsActive || names.Length == 0) return;
        if (config.IsOnlyNewInstall && !isNewInstall) return;

        var verKey = VERSION_KEY_PREFIX + key;
        if (m_Data.HasKey(key) && config.IsOverride && m_Data.HasKey(verKey))
        {
            // An overriding test draws again for players assigned under another version code.
            var storedVersion = m_Data.GetInt(verKey, versionCode);
            if (storedVersion == versionCode) return;
            Log.Message($"AB Override: {key} assigned at version {storedVersion}, now {versionCode}");
        }
        else if (m_Data.HasKey(key))
        {
            return;
        }

        var index = MathHelper.GetRandomIndexByRatioList(config.ListRandomRatio, names.Length);
        var value = config.IsForceValue ? config.ForceValue : index % names.Length;
        m_Data.SetInt(key, value);
        m_Data.SetInt(verKey, versionCode);

        // A forced value outside the variant list has no name to report.
        var name = value >= 0 && value < names.Length ? names[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        log?.Invoke(name);
        Log.Message("AB Test: " + key);
        Log.Message("AB Value: " + value);
    }

    /// <summary>Logs every problem of the test (checking goes on after the first) and tells whether there was none.</summary>
    private bool IsValid(ABTestConfig config)
    {
        var valid = true;
        var key = config.KeyName ?? "";
        if (string.IsNullOrWhiteSpace(key))
        {
            Log.Error(PREFIX + "Key name is empty");
            valid = false;
        }
        else if (m_Configs.ContainsKey(key))
        {
            Log.Error(PREFIX + "Duplicate key name");
            valid = false;
        }

        var names = config.ListEventsAB ?? Array.Empty<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            if (string.IsNullOrWhiteSpace(name))
            {
                Log.Error(PREFIX + "event name is empty:" + key);
                valid = false;
            }
            else if (!seen.Add(name))
            {
                Log.Error(PREFIX + "Duplicate event name:" + key);
                valid = false;
            }
        }

        var ratios = config.ListRandomRatio ?? Array.Empty<int>();
        if (names.Length != ratios.Length)
        {
            Log.Error(PREFIX + "Event array and ratio array are not same size:" + key);
            valid = false;
        }

        if (ratios.Length == 0)
        {
            Log.Error(PREFIX + "Sum ratio = 0:" + key);
            return false;
        }
        long sum = 0;
        for (var i = 0; i < ratios.Length; i++)
        {
            if (ratios[i] == 0)
            {
                var name = i < names.Length ? names[i] : "";
                Log.Warning(PREFIX + "ratio = 0: " + key + "," + name + " (warning)");
            }
            sum += ratios[i];
        }
        if (sum == 0)
        {
            Log.Error(PREFIX + "Sum ratio = 0:" + key);
            valid = false;
        }
        return valid;
    }
}
