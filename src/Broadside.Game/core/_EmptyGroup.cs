namespace Broadside;

/// <summary>Template for a new group: references to scene objects, registered in <see cref="Pool"/>.</summary>
public class _EmptyGroup : Behaviour, IGroup
{
    public GameObject? emptyObject;
    public Transform? emptyTransform;

    public void LocateGroup() => Pool.Set(this);
}
