namespace Broadside;

/// <summary>A gentle breathing scale for a prompt that invites a tap; runs on real time.</summary>
public class UIPulse : Behaviour
{
    public float amplitude = 0.06f;
    public float period = 1.2f;

    [NonSerialized] private float m_Time;

    protected override void OnEnable() => m_Time = 0f;

    protected override void OnDisable() => transform.localScale = Vector3.One;

    protected override void Update()
    {
        m_Time += Time.unscaledDeltaTime;
        var s = 1f + amplitude * MathF.Sin(m_Time / period * MathF.Tau);
        transform.localScale = new Vector3(s, s, 1f);
    }
}
