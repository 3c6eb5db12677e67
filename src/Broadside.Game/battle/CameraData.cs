namespace Broadside;

/// <summary>
/// The battlefield camera's moves and constraints. Moves onto a parent are stretched by the active
/// <c>cameraMove</c> timing; free moves take the time they are given.
/// </summary>
public class CameraData : Behaviour
{
    /// <summary>The battlefield camera; every move acts on its transform.</summary>
    public Camera? component;
    /// <summary>Keeps the camera at a fixed offset from one source while a ball is ridden.</summary>
    public PositionConstraint? positionConstraint;

    private Transform CamTransform => component != null ? component.transform : transform;

    /// <summary>Makes the camera a child of <paramref name="parent"/> (none = scene root), keeping its world placement.</summary>
    public void SetParent(Transform? parent) => CamTransform.SetParent(parent, true);

    /// <summary>From now on the camera keeps its present offset from <paramref name="target"/>.</summary>
    public void SetPositionConstraint(Transform target)
    {
        if (positionConstraint == null) return;
        positionConstraint.constraintActive = true;
        positionConstraint.translationOffset = CamTransform.position - target.position;
        positionConstraint.SetSource(0, new ConstraintSource(target, 1f));
    }

    /// <summary>Stops following; the camera stays where it is.</summary>
    public void DisablePositionConstraint()
    {
        if (positionConstraint != null) positionConstraint.constraintActive = false;
    }
}
