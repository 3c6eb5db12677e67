namespace Broadside;

/// <summary>Switches a piece of debris off once it has sunk out of sight, so it is no longer simulated or drawn.</summary>
public sealed class SinkBelowSea : Behaviour
{
    /// <summary>World height below which the piece is gone.</summary>
    public float depth = -12f;

    protected override void Update()
    {
        if (transform.position.Y < depth) gameObject.SetActive(false);
    }
}
