namespace Broadside;

/// <summary>A ship's aiming points: where a hit does most damage, the candidates for it, and the aiming camera point.</summary>
public class AimShip : Behaviour
{
    public Ship? ship;
    /// <summary>The maximum-damage point; it moves to another candidate after every ally shot.</summary>
    public Transform? maxDamageTargetTrans;
    /// <summary>Parent of the candidate maximum-damage points, at any depth.</summary>
    public Transform? RandomBulletTarget;
    /// <summary>The camera point used while the ally aims.</summary>
    public GameObject? cannonAimCameraObj;
    /// <summary>The ship's own cannon model, hidden while the player aims.</summary>
    public Transform? cannon;
    /// <summary>The glow on the maximum-damage point, shown while the player aims at this ship.</summary>
    public GameObject? weakPoint;

    [NonSerialized] private List<Transform>? m_Candidates;

    /// <summary>The aiming component of <paramref name="ship"/>, on its own object or below it.</summary>
    public static AimShip? Of(Ship? ship)
    {
        if (ship == null || ship.IsDestroyed) return null;
        return ship.GetComponent<AimShip>() ?? ship.GetComponentInChildren<AimShip>(true);
    }

    public void ShowWeakPoint(bool value)
    {
        if (weakPoint != null && !weakPoint.IsDestroyed && weakPoint.activeSelf != value) weakPoint.SetActive(value);
    }

    public void SetActiveCannon(bool value)
    {
        if (cannon != null) cannon.gameObject.SetActive(value);
    }

    /// <summary>Incoming balls will fly to <paramref name="pos"/>.</summary>
    public void SetBulletTargetPos(Vector3 pos)
    {
        if (ship != null && ship.bulletTarget != null) ship.bulletTarget.transform.position = pos;
    }

    /// <summary>Makes the candidates' list now, room for them all, so that the first shot at this ship grows nothing.</summary>
    public void Prepare()
    {
        if (m_Candidates != null || RandomBulletTarget == null) return;
        m_Candidates = new List<Transform>(CountBelow(RandomBulletTarget));
    }

    private static int CountBelow(Transform parent)
    {
        var n = parent.childCount;
        for (var i = 0; i < parent.childCount; i++) n += CountBelow(parent.GetChild(i));
        return n;
    }

    /// <summary>Moves the maximum-damage point onto one active candidate, chosen uniformly.</summary>
    public void GetMaxDamageNewPos()
    {
        if (RandomBulletTarget == null || maxDamageTargetTrans == null) return;
        var candidates = m_Candidates ??= new List<Transform>();
        candidates.Clear();
        CollectActive(RandomBulletTarget, candidates);
        // No active candidate: the point stays where it is rather than failing the shot.
        if (candidates.Count == 0) return;
        var chosen = candidates[Random.Range(0, candidates.Count)];
        maxDamageTargetTrans.position = chosen.position;
    }

    private static void CollectActive(Transform parent, List<Transform> into)
    {
        for (var i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.gameObject.activeInHierarchy) into.Add(child);
            CollectActive(child, into);
        }
    }
}
