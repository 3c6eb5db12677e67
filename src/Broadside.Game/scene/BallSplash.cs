namespace Broadside;

/// <summary>
/// Throws up spray where a cannon ball ends its flight in the sea (a shot that missed the ship): when
/// the ball is put away at the water line, the battlefield's shared splash bursts at that spot.
/// </summary>
public sealed class BallSplash : Behaviour
{
    /// <summary>Height at or below which a ball counts as having landed in the water.</summary>
    public const float WATER_LINE = 1f;

    public ParticleSystem? splash;
    public int count = 60;

    protected override void OnDisable()
    {
        if (splash == null || splash.IsDestroyed || splash.IsPendingDestroy) return;
        var at = transform.position;
        if (at.Y > WATER_LINE) return;
        splash.transform.position = new Vector3(at.X, 0f, at.Z);
        splash.Emit(count);
    }
}
