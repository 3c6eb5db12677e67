namespace Broadside;

/// <summary>The weak point's glow breathes, so the eye finds it on a busy hull.</summary>
public class WeakPointGlow : Behaviour
{
    public const float PULSE_SPEED = 5f;
    public const float PULSE_SIZE = 0.18f;

    protected override void Update()
    {
        var s = 1f + PULSE_SIZE * MathF.Sin(Time.unscaledTime * PULSE_SPEED);
        transform.localScale = new Vector3(s, s, 1f);
    }
}
