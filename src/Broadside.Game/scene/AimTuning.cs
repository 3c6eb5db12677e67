namespace Broadside;

/// <summary>
/// The aim's scene values. The drag plane lies just before the marker's depth, so the gain is a share
/// of the window: crossing the aim box takes about 0.7 of the window's width and the gauge from end to
/// end about 0.43, the same at any window size of the same shape. The tremor wanders about half a unit
/// every quarter second: enough to see and to have to correct, while a careful hand held still keeps the
/// green for most of a second. The box lets the marker off the hull for a deliberate miss.
/// </summary>
public static class AimTuning
{
    public static void Apply(AimController aim)
    {
        var depth = AimGroupBuilder.MarkerHome.Z - 8f;
        aim.m_Dist = 90f;
        aim.m_Direct = new Vector3(0, 0, 1);
        aim.m_MoveSpeed = 0.6f;
        aim.m_ShakeDelta = 0.03f;
        aim.m_ChangeShakeDirectTime = 0.25f;
        aim.m_Speed = 160f;
        aim.m_LayerMask = 1 << SceneLayers.Ship;
        aim.m_DamageDist = 16f;
        aim.m_BoundDist = new Vector2(26f, 10f);
        aim.m_Plane = new Plane(new Vector3(0, 0, 1), -depth);
    }
}
