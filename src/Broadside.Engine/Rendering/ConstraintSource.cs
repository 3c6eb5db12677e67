namespace Broadside.Engine;

/// <summary>One source of a constraint: the transform it follows and how much it counts.</summary>
public struct ConstraintSource
{
    public ConstraintSource(Transform? sourceTransform, float weight)
    {
        this.sourceTransform = sourceTransform;
        this.weight = weight;
    }

    public Transform? sourceTransform;
    public float weight;
}
