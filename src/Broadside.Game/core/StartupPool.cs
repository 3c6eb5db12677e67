namespace Broadside;

/// <summary>A template to prepare at start-up, with the number of copies to make in advance.</summary>
[Serializable]
public class StartupPool
{
    public int size;
    public GameObject? prefab;
}
