namespace Broadside.Engine;

/// <summary>
/// A channel of a clip's root motion: how the animated object itself travels and turns, in its own
/// frame. With root motion applied the animator moves the object by the change of these curves.
/// </summary>
public enum RootMotionChannel
{
    PositionX,
    PositionY,
    PositionZ,
    /// <summary>Degrees.</summary>
    EulerX,
    /// <summary>Degrees.</summary>
    EulerY,
    /// <summary>Degrees.</summary>
    EulerZ,
}
