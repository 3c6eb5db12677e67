namespace Broadside;

/// <summary>Template for a new configuration asset.</summary>
[Serializable]
public class _EmptyConfig
{
    public int configData;
}
