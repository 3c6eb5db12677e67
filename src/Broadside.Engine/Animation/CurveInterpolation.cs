namespace Broadside.Engine;

/// <summary>How an <see cref="AnimationCurve"/> moves between its keys.</summary>
public enum CurveInterpolation
{
    /// <summary>Cubic Hermite through the keys, using their tangents.</summary>
    Smooth,

    /// <summary>Straight lines between the keys.</summary>
    Linear,

    /// <summary>Holds each key's value until the next key.</summary>
    Constant,
}
