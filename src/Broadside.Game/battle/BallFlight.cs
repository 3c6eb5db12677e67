using System.Numerics;

namespace Broadside;

/// <summary>
/// The flight of one pooled cannon ball. The ball keeps its tween and the two callbacks of a shot
/// (leaving the muzzle, arriving) and plays them again for every shot it is fired in, so a volley
/// makes no new objects once each ball of the pool has flown once. Added to a ball as its ship is
/// prepared (or the first time it is fired); nothing of it is copied with the ball (a copy gets its own).
/// </summary>
internal sealed class BallFlight : Component
{
    private Tween? m_Tween;
    private Action? m_OnLeave, m_OnArrive;

    // The shot being flown, as the firing ship handed it over.
    private Ship? m_Ship;
    private Ship? m_AimedAt;
    private bool m_IsLast, m_IsAlly, m_LeavesAfterDelay;
    private float m_Power, m_FlightTime;
    private int m_BulletIndex, m_TotalBullet, m_ShipFireIndex, m_TotalShipFire;

    /// <summary>Makes the flight's tween and callbacks now, stopped, so that the ball's first shot makes nothing.</summary>
    public void Prepare()
    {
        if (m_Tween != null) return;
        var at = transform.position;
        MakeTween(at, at, at, 1f);
        m_Tween!.Kill();
    }

    private void MakeTween(Vector3 start, Vector3 raised, Vector3 end, float flightTime)
    {
        m_OnLeave = Leave;
        m_OnArrive = Arrive;
        m_Tween = transform.TweenAlongBezier(start, raised, end, flightTime, 10).SetEase(Ease.Linear).OnStart(m_OnLeave).OnComplete(m_OnArrive);
    }

    /// <summary>The shot's facts, kept until the ball arrives (see <see cref="Fly"/>).</summary>
    public void Load(Ship ship, Ship aimedAt, bool isLast, float power, int bulletIndex, int totalBullet, int shipFireIndex, int totalShipFire)
    {
        m_Ship = ship;
        m_AimedAt = aimedAt;
        m_IsLast = isLast;
        m_IsAlly = ship.isAlly;
        m_Power = power;
        m_BulletIndex = bulletIndex;
        m_TotalBullet = totalBullet;
        m_ShipFireIndex = shipFireIndex;
        m_TotalShipFire = totalShipFire;
    }

    /// <summary>
    /// Flies the loaded shot along a curve from <paramref name="start"/> over <paramref name="raised"/>
    /// to <paramref name="end"/> at an even speed, after <paramref name="delay"/> seconds. The ball
    /// leaves (its boom and whistle) when the delay has passed, at once without one.
    /// </summary>
    public void Fly(Vector3 start, Vector3 raised, Vector3 end, float flightTime, float delay)
    {
        m_FlightTime = flightTime;
        m_LeavesAfterDelay = delay > 0f;
        if (m_Tween == null) MakeTween(start, raised, end, flightTime);
        else m_Tween.RestartAlongBezier(start, raised, end, flightTime);
        m_Tween!.SetDelay(delay);
        if (!m_LeavesAfterDelay) Ship.BallLeaves(m_IsAlly, flightTime, m_IsLast);
    }

    private void Leave()
    {
        if (m_LeavesAfterDelay) Ship.BallLeaves(m_IsAlly, m_FlightTime, m_IsLast);
    }

    private void Arrive()
    {
        var ship = m_Ship;
        var aimedAt = m_AimedAt;
        // Let go of the ships before handing over: the ball may be fired again from inside the arrival.
        m_Ship = m_AimedAt = null;
        if (ship == null || aimedAt == null) return;
        ship.OnBulletArrived(gameObject, aimedAt, m_IsLast, m_Power, m_BulletIndex, m_TotalBullet, m_ShipFireIndex, m_TotalShipFire);
    }
}
