namespace Broadside;

/// <summary>
/// Reads the A/B tests of the services configuration from <c>assets/config/ab_tests.json</c>
/// (<c>{ "abTestConfigs": [ … ] }</c>) with the same strict rules as the design data: every field
/// given, no unknown or duplicate fields, whole numbers for ints. A fault throws one
/// <see cref="ConfigurationException"/> naming the file and the field. Whether a test makes sense
/// (keys, names, weights) is judged when it is set up, where a bad test is logged and left out.
/// </summary>
public static class ABTestConfigLoader
{
    public const string AB_TESTS_FILE = "ab_tests.json";
    public const string FIELD = "abTestConfigs";

    public static string ShippedPath => Path.Combine(Application.dataPath, "config", AB_TESTS_FILE);

    public static ABTestConfig[] LoadShipped() => Load(ShippedPath);

    /// <exception cref="ConfigurationException">The file is missing, malformed or has a wrong field.</exception>
    public static ABTestConfig[] Load(string path)
    {
        var file = Path.GetFileName(path);
        var root = DesignJson.ReadObject(path, file);
        foreach (var (name, _) in root.Fields)
        {
            if (name != FIELD) throw new ConfigurationException(file, name, "is not a known field (a typo?)");
        }
        var token = root[FIELD] ?? throw new ConfigurationException(file, FIELD, "is missing");
        return Parse(token, file, FIELD);
    }

    /// <summary>Reads a JSON array of tests found at <paramref name="field"/> of <paramref name="file"/>.</summary>
    /// <exception cref="ConfigurationException">The array or one of its tests is malformed.</exception>
    internal static ABTestConfig[] Parse(ConfigNode token, string file, string field)
    {
        if (token.Kind != ConfigNodeKind.Array) throw new ConfigurationException(file, field, "must be a list [ … ] of tests");
        var tests = DesignJson.ToObject<ABTestConfig[]>(token, file, field);
        for (var i = 0; i < tests.Length; i++)
        {
            var test = tests[i];
            var at = $"{field}[{i}]";
            if (test == null) throw new ConfigurationException(file, at, "must be a test { … }, not null");
            if (test.KeyName == null) throw new ConfigurationException(file, at + ".KeyName", "must not be null");
            if (test.ListEventsAB == null) throw new ConfigurationException(file, at + ".ListEventsAB", "must not be null");
            if (test.ListRandomRatio == null) throw new ConfigurationException(file, at + ".ListRandomRatio", "must not be null");
            for (var j = 0; j < test.ListEventsAB.Length; j++)
            {
                if (test.ListEventsAB[j] == null) throw new ConfigurationException(file, $"{at}.ListEventsAB[{j}]", "must be a text, not null");
            }
        }
        return tests;
    }
}
