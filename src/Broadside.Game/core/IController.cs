namespace Broadside;

/// <summary>A controller registers itself in <see cref="Controllers"/> during the bus's wake-up.</summary>
public interface IController
{
    void LocateController();
}
