using System.Numerics;

namespace Broadside.Engine;

/// <summary>A half-line: where it starts and the unit direction it goes.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        var len = direction.Length();
        this.direction = len > 0 ? direction / len : Vector3.UnitZ;
    }

    public Vector3 origin { get; }

    /// <summary>Always of length 1.</summary>
    public Vector3 direction { get; }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Ray(origin {origin}, direction {direction})";
}
