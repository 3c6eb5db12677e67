namespace Broadside;

/// <summary>
/// The aim's scene values. The drag plane lies at the marker's depth and the gain is 1, so the marker
/// stays under the pointer; the tremor wanders about a unit every quarter second, enough to see and
/// to have to correct, and the box lets the marker off the hull for a deliberate miss.
/// </summary>
public static class AimTuning
{
    public static void Apply(AimController aim)
    {
        var depth = AimGroupBuilder.MarkerHome.Z - 8f;
        aim.m_Dist = 90f;
        aim.m_Direct = new Vector3(0, 0, 1);
        aim.m_MoveSpeed = 0.5f;
        aim.m_ShakeDelta = 0.06f;
        aim.m_ChangeShakeDirectTime = 0.25f;
        aim.m_Speed = 160f;
        aim.m_LayerMask = 1 << SceneLayers.Ship;
        aim.m_DamageDist = 16f;
        aim.m_BoundDist = new Vector2(26f, 10f);
        aim.m_Plane = new Plane(new Vector3(0, 0, 1), -depth);
    }
}
