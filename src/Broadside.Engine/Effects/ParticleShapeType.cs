namespace Broadside.Engine;

/// <summary>Where new particles appear and which way they head, in the system's local space.</summary>
public enum ParticleShapeType
{
    /// <summary>Inside a ball of the shape radius, heading outwards.</summary>
    Sphere,

    /// <summary>Inside the half of that ball towards +Z, heading outwards.</summary>
    Hemisphere,

    /// <summary>From a disc of the shape radius across +Z, spreading up to the shape angle from +Z.</summary>
    Cone,

    /// <summary>Inside a box of the shape box size, heading along +Z.</summary>
    Box,
}
