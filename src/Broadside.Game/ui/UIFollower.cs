namespace Broadside;

/// <summary>
/// Keeps a companion object (a label's drop shadow, a counter's background pill) shown exactly while
/// this object is, and optionally at this object's scale, so it follows pops and punches.
/// </summary>
public class UIFollower : Behaviour
{
    public GameObject? follower;
    public bool copyScale;

    public void Bind(GameObject companion, bool scale)
    {
        follower = companion;
        copyScale = scale;
        companion.SetActive(gameObject.activeInHierarchy);
    }

    protected override void OnEnable() => SetShown(true);

    protected override void OnDisable() => SetShown(false);

    protected override void LateUpdate()
    {
        if (!copyScale || follower == null || follower.IsDestroyed) return;
        var s = transform.localScale;
        var t = follower.transform;
        if (t.localScale != s) t.localScale = s;
    }

    private void SetShown(bool shown)
    {
        if (follower != null && !follower.IsDestroyed && follower.activeSelf != shown) follower.SetActive(shown);
    }
}
