namespace Broadside;

/// <summary>A group registers itself in <see cref="Pool"/> during the bus's wake-up.</summary>
public interface IGroup
{
    void LocateGroup();
}
