namespace Broadside;

/// <summary>Keeps a decoration turning about a local axis, by default also while the game is paused or slowed.</summary>
public class AutoRotate : Behaviour
{
    public Vector3 direction = new(0, 0, 1);
    /// <summary>Degrees per second.</summary>
    public float speed = 100;
    /// <summary>Follow the game's time scale instead of real time.</summary>
    public bool isTimeScale;

    protected override void Update()
    {
        if (direction == Vector3.Zero) return;
        var dt = isTimeScale ? Time.deltaTime : Time.unscaledDeltaTime;
        transform.localRotation *= Rotation.AngleAxis(speed * dt, direction);
    }
}
