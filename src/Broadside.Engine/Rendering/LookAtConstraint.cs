using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// Turns its object so its forward (+Z) points at the weighted mean position of its sources, applied
/// in late update. Up is the world's (or <see cref="worldUpObject"/>'s up when <see cref="useUpVector"/>
/// is set), then <see cref="roll"/> degrees about the view axis and <see cref="rotationOffset"/> on top.
/// While <see cref="constraintActive"/> is off the object keeps its rotation; <see cref="weight"/> blends
/// from <see cref="rotationAtRest"/> (0) to the aimed rotation (1).
/// </summary>
public sealed class LookAtConstraint : Behaviour
{
    public bool constraintActive = true;

    public float weight = 1f;

    /// <summary>Degrees about the view axis.</summary>
    public float roll;

    /// <summary>Extra local rotation after aiming, as Euler degrees.</summary>
    public Vector3 rotationOffset;

    /// <summary>World rotation, as Euler degrees, taken with weight 0.</summary>
    public Vector3 rotationAtRest;

    public bool useUpVector;

    public Transform? worldUpObject;

    public ConstraintSources sources = new();

    public int sourceCount => sources.Count;

    public ConstraintSource GetSource(int index) => sources.Get(index);

    public void SetSource(int index, ConstraintSource source) => sources.Set(index, source);

    public int AddSource(ConstraintSource source) => sources.Add(source);

    public void RemoveSource(int index) => sources.RemoveAt(index);

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (!constraintActive || !sources.TryWeightedPosition(out var target)) return;
        var dir = target - transform.position;
        if (dir.LengthSquared() < 1e-10f) return;
        var up = useUpVector && worldUpObject != null && !worldUpObject.IsDestroyed ? worldUpObject.up : Vector3.UnitY;
        var aimed = Rotation.LookRotation(dir, up) * Rotation.AngleAxis(roll, Vector3.UnitZ) * Rotation.Euler(rotationOffset);
        var w = Mathf.Clamp01(weight);
        transform.rotation = w >= 1 ? aimed : Quaternion.Slerp(Rotation.Euler(rotationAtRest), aimed, w);
    }
}
