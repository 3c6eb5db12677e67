using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// A body that moves its object by velocity, forces and gravity, advanced in the physics phase of
/// every fixed step (semi-implicit Euler: velocity first, then position; rotation from the angular
/// velocity). A kinematic body is moved only by whoever sets its transform and ignores forces.
/// Bodies do not collide with each other; the game decides what a body that left the play area does.
/// The body keeps its world placement: it writes the object's world position and rotation.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    [SerializeField] private float m_Mass = 1f;
    [SerializeField] private bool m_IsKinematic;
    private Vector3 m_Velocity;
    private Vector3 m_AngularVelocity;
    private Vector3 m_Force;
    private Vector3 m_Acceleration;
    private Vector3 m_Torque;
    private Vector3 m_AngularAcceleration;
    private bool m_Sleeping;

    public bool useGravity = true;

    /// <summary>Linear damping per second: the velocity loses this share of itself each second.</summary>
    public float drag;

    /// <summary>Angular damping per second.</summary>
    public float angularDrag = 0.05f;

    /// <summary>Top spin in radians per second.</summary>
    public float maxAngularVelocity = 7f;

    /// <summary>Mass in kilograms; values below 1e-7 are raised to it.</summary>
    public float mass
    {
        get => m_Mass;
        set => m_Mass = float.IsFinite(value) ? MathF.Max(1e-7f, value) : 1f;
    }

    /// <summary>Moved by its transform only: forces and gravity have no effect and the velocity is not applied.</summary>
    public bool isKinematic
    {
        get => m_IsKinematic;
        set
        {
            if (m_IsKinematic == value) return;
            m_IsKinematic = value;
            ClearAccumulators();
            if (!value) m_Sleeping = false;
        }
    }

    /// <summary>World velocity in units per second. Setting it wakes the body.</summary>
    public Vector3 velocity
    {
        get => m_Velocity;
        set { m_Velocity = value; WakeUp(); }
    }

    /// <summary>World angular velocity in radians per second (axis × speed). Setting it wakes the body.</summary>
    public Vector3 angularVelocity
    {
        get => m_AngularVelocity;
        set { m_AngularVelocity = value; WakeUp(); }
    }

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    public bool IsSleeping() => m_Sleeping;

    /// <summary>Stops the body where it is until it is woken (by a force, a new velocity or <see cref="WakeUp"/>).</summary>
    public void Sleep()
    {
        m_Sleeping = true;
        m_Velocity = Vector3.Zero;
        m_AngularVelocity = Vector3.Zero;
        ClearAccumulators();
    }

    public void WakeUp() => m_Sleeping = false;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (m_IsKinematic || !IsFinite(force)) return;
        WakeUp();
        switch (mode)
        {
            case ForceMode.Force: m_Force += force; break;
            case ForceMode.Acceleration: m_Acceleration += force; break;
            case ForceMode.Impulse: m_Velocity += force / m_Mass; break;
            default: m_Velocity += force; break;
        }
    }

    /// <summary>Adds a turning force (world axis × strength). The body turns as a uniform ball of its mass.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (m_IsKinematic || !IsFinite(torque)) return;
        WakeUp();
        switch (mode)
        {
            case ForceMode.Force: m_Torque += torque; break;
            case ForceMode.Acceleration: m_AngularAcceleration += torque; break;
            case ForceMode.Impulse: m_AngularVelocity += torque / m_Mass; break;
            default: m_AngularVelocity += torque; break;
        }
    }

    /// <summary>
    /// Pushes the body away from a blast at <paramref name="explosionPosition"/>. The strength falls
    /// off linearly with the body's distance from the centre: full at the centre, half at half the
    /// radius, nothing at or beyond <paramref name="explosionRadius"/> (a radius of 0 reaches any
    /// distance at full strength). A positive <paramref name="upwardsModifier"/> pushes from that far
    /// below the centre, so bodies are thrown upwards more. A body at the centre itself goes straight up.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (m_IsKinematic) return;
        var body = transform.position;
        var distance = Vector3.Distance(body, explosionPosition);
        var falloff = 1f;
        if (explosionRadius > 0)
        {
            if (distance >= explosionRadius) return;
            falloff = 1f - distance / explosionRadius;
        }
        var from = explosionPosition - Vector3.UnitY * upwardsModifier;
        var away = body - from;
        var len = away.Length();
        var dir = len > 1e-6f ? away / len : Vector3.UnitY;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    protected override void OnPhysicsStep(float deltaTime) => Integrate(deltaTime);

    internal void Integrate(float dt)
    {
        if (m_IsKinematic || m_Sleeping || !(dt > 0))
        {
            ClearAccumulators();
            return;
        }
        var accel = m_Force / m_Mass + m_Acceleration;
        if (useGravity) accel += Physics.gravity;
        m_Velocity += accel * dt;
        if (drag > 0) m_Velocity *= MathF.Max(0, 1f - drag * dt);

        m_AngularVelocity += (m_Torque / m_Mass + m_AngularAcceleration) * dt;
        if (angularDrag > 0) m_AngularVelocity *= MathF.Max(0, 1f - angularDrag * dt);
        var spin = m_AngularVelocity.Length();
        if (spin > maxAngularVelocity && maxAngularVelocity >= 0)
        {
            m_AngularVelocity *= maxAngularVelocity / spin;
            spin = maxAngularVelocity;
        }
        ClearAccumulators();

        var t = transform;
        if (m_Velocity != Vector3.Zero) t.position += m_Velocity * dt;
        if (spin > 1e-9f)
        {
            var turn = Quaternion.CreateFromAxisAngle(m_AngularVelocity / spin, spin * dt);
            t.rotation = Quaternion.Normalize(turn * t.rotation);
        }
    }

    // A copy used again: its template's settings, at rest, as a new copy starts.
    internal void ResetFrom(Rigidbody template)
    {
        m_Mass = template.m_Mass;
        m_IsKinematic = template.m_IsKinematic;
        useGravity = template.useGravity;
        drag = template.drag;
        angularDrag = template.angularDrag;
        maxAngularVelocity = template.maxAngularVelocity;
        m_Velocity = m_AngularVelocity = Vector3.Zero;
        ClearAccumulators();
        m_Sleeping = false;
    }

    private void ClearAccumulators()
    {
        m_Force = m_Acceleration = m_Torque = m_AngularAcceleration = Vector3.Zero;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
