using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// A shape that rays can hit. It follows its object's world transform (position, rotation and
/// scale), counts only while switched on and on an active object, and is found by the layer of its
/// object.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 center;

    /// <summary>The rigid body on this object or above it, if any.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    protected sealed override void OnEnable() => Physics.Register(this);

    protected sealed override void OnDisable() => Physics.Unregister(this);

    protected sealed override void OnDestroy() => Physics.Unregister(this);

    /// <summary>
    /// Where a ray (unit direction) first enters the shape from outside: its distance along the ray
    /// and the world normal there.
    /// </summary>
    internal abstract bool IntersectRay(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal);

    /// <summary>A ray cast against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (ray.direction == Vector3.Zero || !isActiveAndEnabled) return false;
        if (!IntersectRay(ray.origin, ray.direction, out var d, out var n) || d > maxDistance) return false;
        hitInfo = new RaycastHit { point = ray.GetPoint(d), normal = n, distance = d, collider = this };
        return true;
    }
}
