/*
 * Keeps a scene's root objects in one ordered list, where parentless transforms look up and change
 * their sibling index.
 */
namespace Broadside.Engine;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> m_Roots = new();

    public Scene(string name) => this.name = name;

    public string name { get; }

    public bool isLoaded { get; internal set; } = true;

    public int rootCount => m_Roots.Count;

    public GameObject[] GetRootGameObjects() => m_Roots.ToArray();

    /// <summary>
    /// Appends only: what the list already held stays in front.
    /// </summary>
    public void GetRootGameObjects(List<GameObject> results) => results.AddRange(m_Roots);

    internal int IndexOfRoot(GameObject go) => m_Roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!m_Roots.Remove(go)) return;
        // The count is taken after the removal: with three roots, int.MaxValue from
        // SetAsLastSibling becomes 2, the end.
        m_Roots.Insert(Math.Clamp(index, 0, m_Roots.Count), go);
    }

    public override string ToString() => name;
}
