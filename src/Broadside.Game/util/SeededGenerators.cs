namespace Broadside;

/// <summary>
/// Seeded generators made ahead on the frame helper. A seeded generator holds a table of a few hundred
/// bytes, made when it is created. The level controller names the seeds its next line-ups will take (the
/// level again, the next one); the helper makes their generators, unused, and a seeded sample takes the
/// one made for its seed instead of making it on the frame. A generator taken is never handed out again,
/// so each starts at its seed. One caller at a time (the caller locks); <see cref="Run"/> runs on the helper.
/// </summary>
internal sealed class SeededGenerators : SideJob
{
    private const int AHEAD = 2;
    private readonly int[] m_Wanted = new int[AHEAD];
    private readonly int[] m_Seeds = new int[AHEAD];
    private readonly System.Random?[] m_Made = new System.Random?[AHEAD];

    /// <summary>Has the generators of <paramref name="seed"/> and <paramref name="next"/> made ahead, off the frame.</summary>
    public void Want(int seed, int next)
    {
        if (IsPosted) Cancel();
        m_Wanted[0] = seed;
        m_Wanted[1] = next;
        Post();
    }

    /// <summary>The generator made ahead for <paramref name="seed"/>, else a new one.</summary>
    public System.Random Take(int seed)
    {
        if (IsPosted) Finish();
        for (var i = 0; i < AHEAD; i++)
        {
            var made = m_Made[i];
            if (made == null || m_Seeds[i] != seed) continue;
            m_Made[i] = null;
            return made;
        }
        return new System.Random(seed);
    }

    protected override void Run()
    {
        foreach (var seed in m_Wanted)
            if (!HasMade(seed)) Keep(seed, new System.Random(seed));
    }

    private bool HasMade(int seed)
    {
        for (var i = 0; i < AHEAD; i++)
            if (m_Made[i] != null && m_Seeds[i] == seed) return true;
        return false;
    }

    // Into a free place, or one whose seed is no longer wanted.
    private void Keep(int seed, System.Random made)
    {
        for (var i = 0; i < AHEAD; i++)
        {
            if (m_Made[i] != null && Array.IndexOf(m_Wanted, m_Seeds[i]) >= 0) continue;
            m_Seeds[i] = seed;
            m_Made[i] = made;
            return;
        }
    }
}
