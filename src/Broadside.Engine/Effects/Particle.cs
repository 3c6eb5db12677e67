using System.Numerics;

namespace Broadside.Engine;

/// <summary>One live particle as the renderer sees it: everything in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    /// <summary>Edge length of the billboard in world units.</summary>
    public float size;
    public Color color;
    /// <summary>Spin of the billboard around the view axis, in degrees.</summary>
    public float rotation;
    public float startLifetime;
    public float remainingLifetime;
}
