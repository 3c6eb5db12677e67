using System.Numerics;

namespace Broadside.Engine;

/// <summary>What a ray touched. A record for a miss is all zeros (its point is the world origin).</summary>
public struct RaycastHit
{
    /// <summary>World position where the ray met the collider's surface.</summary>
    public Vector3 point;
    /// <summary>Surface normal at <see cref="point"/>, in world space, of length 1.</summary>
    public Vector3 normal;
    /// <summary>Distance from the ray's origin to <see cref="point"/>.</summary>
    public float distance;
    public Collider? collider;

    public readonly Transform? transform => collider?.transform;

    public readonly GameObject? gameObject => collider?.gameObject;

    /// <summary>The rigid body on the collider's object or above it, if any.</summary>
    public readonly Rigidbody? rigidbody => collider?.GetComponentInParent<Rigidbody>();
}
