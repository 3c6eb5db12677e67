namespace Broadside;

/// <summary>
/// Keeps idle copies of its ship's cannon ball ready, so firing a volley takes balls from the template
/// pool instead of copying them; the copies go with the ship.
/// </summary>
public sealed class VolleyPool : Behaviour
{
    public int size = 2;

    private GameObject? m_Template;

    protected override void Awake()
    {
        var ship = GetComponent<Ship>();
        m_Template = ship != null ? ship.bulletPrefab : null;
        if (m_Template != null) PrefabHelper.SetUpPrefab(m_Template, size);
    }

    protected override void OnDestroy()
    {
        if (m_Template != null) ObjectPool.DestroyPool(m_Template);
        m_Template = null;
    }
}
