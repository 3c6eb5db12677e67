namespace Broadside;

/// <summary>
/// Throws up spray where a ball of a missed volley meets the sea, and says "MISS" over it. The ship
/// calls <see cref="Land"/> as such a ball arrives, before it is put away (putting it away moves it
/// into the pool, so its place must be read first). The miss point rides with the target's bobbing
/// hull, so the ball may end a little above the waves: the splash is put on the water under it.
/// </summary>
public sealed class BallSplash : Behaviour
{
    public ParticleSystem? splash;
    public int count = 60;
    /// <summary>Says "MISS" over the splash; shared by the battlefield.</summary>
    public MissLabel? missLabel;

    public void Land()
    {
        var at = transform.position;
        var sea = new Vector3(at.X, 0f, at.Z);
        if (splash != null && !splash.IsDestroyed && !splash.IsPendingDestroy)
        {
            splash.transform.position = sea;
            splash.Emit(count);
        }
        if (missLabel != null && !missLabel.IsDestroyed) missLabel.ShowAt(sea);
    }
}
