namespace Broadside.Engine;

/// <summary>A number of particles emitted at once, at a time of each emission cycle.</summary>
[Serializable]
public struct ParticleBurst
{
    /// <summary>Seconds from the start of the cycle.</summary>
    public float time;
    public int count;

    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}
