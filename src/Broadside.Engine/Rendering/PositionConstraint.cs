using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// Keeps its object at the weighted mean position of its sources plus <see cref="translationOffset"/>,
/// applied in late update (after everything moved this frame). While <see cref="constraintActive"/> is
/// off the object is left where it is. <see cref="weight"/> blends from <see cref="translationAtRest"/>
/// (0) to the constrained position (1).
/// </summary>
public sealed class PositionConstraint : Behaviour
{
    public bool constraintActive = true;

    /// <summary>0..1: how much of the constrained position is taken.</summary>
    public float weight = 1f;

    /// <summary>Added to the sources' position, in world space.</summary>
    public Vector3 translationOffset;

    /// <summary>Where the object goes with weight 0 (world space).</summary>
    public Vector3 translationAtRest;

    /// <summary>The world axes the constraint drives; the others keep their value.</summary>
    public Axis translationAxis = Axis.All;

    public ConstraintSources sources = new();

    public int sourceCount => sources.Count;

    public ConstraintSource GetSource(int index) => sources.Get(index);

    public void SetSource(int index, ConstraintSource source) => sources.Set(index, source);

    public int AddSource(ConstraintSource source) => sources.Add(source);

    public void RemoveSource(int index) => sources.RemoveAt(index);

    protected override void LateUpdate() => Apply();

    /// <summary>Applies the constraint now (late update does it every frame).</summary>
    public void Apply()
    {
        if (!constraintActive || !sources.TryWeightedPosition(out var target)) return;
        target += translationOffset;
        var w = Mathf.Clamp01(weight);
        var blended = Vector3.Lerp(translationAtRest, target, w);
        var current = transform.position;
        transform.position = new Vector3(
            (translationAxis & Axis.X) != 0 ? blended.X : current.X,
            (translationAxis & Axis.Y) != 0 ? blended.Y : current.Y,
            (translationAxis & Axis.Z) != 0 ? blended.Z : current.Z);
    }
}
