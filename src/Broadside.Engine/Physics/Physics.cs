using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// The physics world: gravity for rigid bodies and particles, and ray casts against the colliders
/// that are switched on and on active objects. Rigid bodies advance in the physics phase of each
/// fixed step.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int AllLayers = ~0;

    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    private static readonly List<Collider> s_Colliders = new();


    /// <summary>The acceleration that pulls on rigid bodies that use gravity.</summary>
    public static Vector3 gravity { get; set; } = DefaultGravity;

    internal static int ColliderCount => s_Colliders.Count;

    internal static void Register(Collider c)
    {
        if (!s_Colliders.Contains(c)) s_Colliders.Add(c);
    }

    internal static void Unregister(Collider c) => s_Colliders.Remove(c);

    internal static void Reset()
    {
        gravity = DefaultGravity;
        s_Colliders.Clear();
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask);

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length but
    /// zero) up to <paramref name="maxDistance"/>, against the colliders whose object's layer is in
    /// <paramref name="layerMask"/>, and reports the nearest surface it meets. A collider that holds
    /// the origin is not hit from inside. On a miss <paramref name="hitInfo"/> is all zeros.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        var len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !IsFinite(origin) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        var dir = direction / len;
        var best = maxDistance;
        var found = false;
        for (var i = 0; i < s_Colliders.Count; i++)
        {
            var c = s_Colliders[i];
            if (c.IsDestroyed || !c.isActiveAndEnabled) continue;
            var layer = c.gameObject.layer;
            if (layer is < 0 or >= LayerMask.LayerCount || (layerMask & (1 << layer)) == 0) continue;
            if (!c.IntersectRay(origin, dir, out var distance, out var normal) || distance > best) continue;
            if (found && distance == best) continue; // the first registered of two equal hits keeps it
            best = distance;
            found = true;
            hitInfo.distance = distance;
            hitInfo.normal = normal;
            hitInfo.collider = c;
        }
        if (found) hitInfo.point = origin + dir * hitInfo.distance;
        return found;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
