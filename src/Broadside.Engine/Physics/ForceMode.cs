namespace Broadside.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over the next physics step (divided by mass).</summary>
    Force,
    /// <summary>An acceleration acting over the next physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>A kick in newton-seconds, changing the velocity at once (divided by mass).</summary>
    Impulse,
    /// <summary>A change of velocity applied at once (mass ignored).</summary>
    VelocityChange,
}
