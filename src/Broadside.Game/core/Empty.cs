namespace Broadside;

/// <summary>Template for a new plain record.</summary>
[Serializable]
public class Empty
{
    public int emptyData;
}
