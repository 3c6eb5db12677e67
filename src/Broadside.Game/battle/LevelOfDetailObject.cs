namespace Broadside;

/// <summary>One level of detail: the tile template to use below <see cref="distance"/>.</summary>
[Serializable]
public class LevelOfDetailObject
{
    public float distance;
    public GameObject? prefab;
}
