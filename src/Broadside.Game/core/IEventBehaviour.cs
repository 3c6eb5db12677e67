namespace Broadside;

/// <summary>Something the bus calls. The bus asks <see cref="IsActive"/> before every other call.</summary>
public interface IEventBehaviour
{
    bool IsActive();
}
