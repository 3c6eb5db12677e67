namespace Broadside.Engine;

/// <summary>A transform value that a clip's curve drives, in the target's local space (rotations in degrees).</summary>
public enum AnimatedProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    LocalEulerX,
    LocalEulerY,
    LocalEulerZ,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,
}
