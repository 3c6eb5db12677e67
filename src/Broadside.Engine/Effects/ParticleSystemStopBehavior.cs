namespace Broadside.Engine;

public enum ParticleSystemStopBehavior
{
    /// <summary>Stop emitting and remove every live particle at once.</summary>
    StopEmittingAndClear,

    /// <summary>Stop emitting; live particles play out their lifetime.</summary>
    StopEmitting,
}
