namespace Broadside;

/// <summary>
/// One A/B test as the designers set it up: its key, the variants and their weights, and who takes
/// part. Read from the services configuration (<see cref="ABTestConfigLoader"/>).
/// </summary>
[Serializable]
public class ABTestConfig
{
    /// <summary>The test's key: the stored key of the assignment and the analytics event that reports it.</summary>
    public string KeyName = "";

    /// <summary>False: the test is registered but nobody is assigned.</summary>
    public bool IsActive;

    /// <summary>Only players on the first run of their installation are assigned.</summary>
    public bool IsOnlyNewInstall;

    /// <summary>A player assigned under an earlier version code is drawn again.</summary>
    public bool IsOverride;

    /// <summary>Variant names, in index order.</summary>
    public string[] ListEventsAB = Array.Empty<string>();

    /// <summary>Weight of each variant, in the same order.</summary>
    public int[] ListRandomRatio = Array.Empty<int>();

    /// <summary>Answer for a registered test whose key is not stored.</summary>
    public int DefaultValue;

    /// <summary>Every player gets <see cref="ForceValue"/>.</summary>
    public bool IsForceValue;

    public int ForceValue;

    public override string ToString() => $"ABTestConfig({KeyName}, {ListEventsAB.Length} variants, active={IsActive})";
}
