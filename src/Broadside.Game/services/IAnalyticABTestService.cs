namespace Broadside;

/// <summary>A/B tests: assigns each player once to a variant of every test and answers which one.</summary>
public interface IAnalyticABTestService
{
    /// <summary>
    /// Checks and registers a test and, on the player's first run with it, draws and stores the variant;
    /// <paramref name="log"/> receives the name of a freshly drawn variant.
    /// </summary>
    void SetUpTest(ABTestConfig config, int versionCode, bool isNewInstall, Action<string>? log);

    bool IsActive(string key);

    bool HasValue(string key);

    int GetValue(string key, int defaultValue);

    ABTestConfig? GetConfig(string key);
}
