namespace Broadside.Engine;

/// <summary>
/// Whether live particles move with the system's object (local) or stay where they were emitted
/// (world) when the object moves.
/// </summary>
public enum ParticleSystemSimulationSpace
{
    Local,
    World,
}
