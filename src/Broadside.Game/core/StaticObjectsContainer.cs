namespace Broadside;

/// <summary>
/// Holds the controllers that live for the whole process. The bus keeps the first container it finds
/// alive across scene loads and destroys any other that a later scene brings.
/// </summary>
public class StaticObjectsContainer : Behaviour
{
    /// <summary>Root of the process-wide controllers.</summary>
    public Transform? staticControllersParent;
}
