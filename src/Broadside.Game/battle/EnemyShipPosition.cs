namespace Broadside;

/// <summary>The enemy slots: each direct child's world x, z and rotation place one enemy.</summary>
public class EnemyShipPosition : BaseBehaviour
{
    /// <summary>Every slot, in child order.</summary>
    public List<Transform> ListPosition => SingleCreateIfNotExist("ListPosition", m_BuildAll ??= BuildAll)!;

    /// <summary>The outer slots 0 and 2, for a two-ship fight.</summary>
    public List<Transform> ListPosition2Ship => SingleCreateIfNotExist("ListPosition2Ship", m_BuildOuter ??= BuildOuter)!;

    // Handed to the cache at every level's placing: made once, not once a level.
    [NonSerialized] private Func<List<Transform>>? m_BuildAll, m_BuildOuter;

    private List<Transform> BuildAll()
    {
        var list = new List<Transform>(transform.childCount);
        for (var i = 0; i < transform.childCount; i++) list.Add(transform.GetChild(i));
        return list;
    }

    private List<Transform> BuildOuter()
    {
        if (transform.childCount >= 3) return new List<Transform> { transform.GetChild(0), transform.GetChild(2) };
        // Scene data short of slots: the fight still gets placed, on what there is.
        Log.Error($"EnemyShipPosition '{name}' needs 3 slots for a two-ship fight and has {transform.childCount}");
        return BuildAll();
    }
}
