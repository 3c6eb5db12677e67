namespace Broadside;

/// <summary>
/// Keeps the view of a volley clear: while the camera watches the ally's volley leave and rides its
/// last ball, a ship's masts and sails that stand between the camera and the ball (or around the camera)
/// fade almost away, and come back once the view is clear. Each ship fades a copy of its own rigging
/// material, so the others are untouched.
/// </summary>
public class RiggingFade : Behaviour
{
    /// <summary>Opacity of rigging in the way.</summary>
    public const float FADED = 0.12f;
    /// <summary>Opacity change per second.</summary>
    public const float FADE_SPEED = 6f;
    /// <summary>Room around the rigging's box that still counts as in the way.</summary>
    public const float MARGIN = 3f;

    public MeshRenderer? rigging;

    [NonSerialized] private Material? m_Solid;
    [NonSerialized] private Material? m_Faded;
    [NonSerialized] private Vector3 m_Min, m_Max;
    [NonSerialized] private float m_Alpha = 1f;

    /// <summary>The rigging's opacity now, 1 when it stands as built.</summary>
    public float Alpha => m_Alpha;

    protected override void Awake()
    {
        if (rigging?.mesh == null) return;
        m_Solid = rigging.sharedMaterial;
        (m_Min, m_Max) = rigging.mesh.GetBounds();
        m_Min -= new Vector3(MARGIN);
        m_Max += new Vector3(MARGIN);
    }

    /// <summary>Makes the faded copy of the material now, so that the first fade in play makes nothing.</summary>
    public void Prepare() => m_Faded ??= m_Solid?.Clone();

    /// <summary>The rigging of a ship used again: standing solid, as a new copy's does.</summary>
    public void ResetForReuse()
    {
        m_Alpha = 1f;
        if (rigging != null && m_Solid != null) rigging.sharedMaterial = m_Solid;
    }

    protected override void LateUpdate()
    {
        if (rigging == null || m_Solid == null) return;
        var target = IsInTheWay() ? FADED : 1f;
        if (m_Alpha == target) return;
        m_Alpha = Mathf.MoveTowards(m_Alpha, target, FADE_SPEED * Time.unscaledDeltaTime);
        if (m_Alpha >= 1f)
        {
            rigging.sharedMaterial = m_Solid;
            return;
        }
        m_Faded ??= m_Solid.Clone();
        m_Faded.transparent = true;
        var c = m_Solid.color;
        c.a *= m_Alpha;
        m_Faded.color = c;
        rigging.sharedMaterial = m_Faded;
    }

    // During the ally's volley: the camera inside this rigging, or the rigging across its line to the ball.
    private bool IsInTheWay()
    {
        var field = Pool.Get<GamePlayGroup>();
        var cam = field.mainCamera;
        var ally = field.ally;
        if (cam?.component == null || ally == null || ally.IsDestroyed) return false;
        var camTransform = cam.component.transform;
        var riding = cam.positionConstraint != null && cam.positionConstraint.constraintActive;
        var leaving = ally.bulletCameraObj != null && camTransform.parent == ally.bulletCameraObj.transform;
        if (!riding && !leaving) return false;
        var ball = ally.bulletFiring;
        var look = ball != null && !ball.IsDestroyed && ball.activeInHierarchy ? ball.transform.position
            : ally.bulletPrefab != null ? ally.bulletPrefab.transform.position : ally.transform.position;
        var t = rigging!.transform;
        return SegmentMeetsBox(t.InverseTransformPoint(camTransform.position), t.InverseTransformPoint(look), m_Min, m_Max);
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> touches the box (slab test).</summary>
    public static bool SegmentMeetsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            var v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(v) < 1e-6f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            var n = (lo - o) / v;
            var f = (hi - o) / v;
            if (n > f) (n, f) = (f, n);
            t0 = MathF.Max(t0, n);
            t1 = MathF.Min(t1, f);
            if (t0 > t1) return false;
        }
        return true;
    }
}
