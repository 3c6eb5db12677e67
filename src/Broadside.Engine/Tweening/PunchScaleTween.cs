using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// Kicks a transform's local scale outwards by a punch and lets it spring back: the scale swings across
/// its start value with a fading swing and ends exactly where it started.
/// </summary>
internal sealed class PunchScaleTween : Tween
{
    private readonly Transform m_Transform;
    private readonly Vector3 m_Punch;
    private readonly int m_Vibrato;
    private readonly float m_Elasticity;
    private Vector3 m_Start;

    public PunchScaleTween(Transform transform, Vector3 punch, float duration, int vibrato, float elasticity) : base(duration)
    {
        m_Transform = transform;
        m_Punch = punch;
        m_Vibrato = Math.Max(1, vibrato);
        m_Elasticity = Math.Clamp(elasticity, 0f, 1f);
        this.SetTarget(transform);
    }

    protected override void Startup() => m_Start = m_Transform.localScale;

    protected override void Apply(float eased, int cycle) =>
        m_Transform.localScale = m_Start + m_Punch * Swing(eased, m_Vibrato, m_Elasticity);

    /// <summary>
    /// The punch's shape over progress 0..1: 0 at both ends, first swing outwards to 1, then
    /// <paramref name="vibrato"/> swings in all, each one smaller; the swings back across the start are
    /// scaled by <paramref name="elasticity"/> (0: it never goes below the start value).
    /// </summary>
    internal static float Swing(float t, int vibrato, float elasticity)
    {
        if (t <= 0f || t >= 1f) return 0f;
        var wave = MathF.Sin(MathF.PI * vibrato * t);
        if (wave < 0f) wave *= elasticity;
        return wave * (1f - t);
    }
}
