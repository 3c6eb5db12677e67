using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// Tweens of a transform's placement. Each has the transform as its target, so
/// <c>Tweens.Kill(transform)</c> stops them, and ends silently when the transform's object is destroyed.
/// Start values are read when the tween starts.
/// </summary>
public static class TransformTweens
{
    /// <summary>Moves the world position to <paramref name="to"/>.</summary>
    public static Tween TweenPosition(this Transform transform, Vector3 to, float duration) =>
        new PositionTween(NotNull(transform), to, duration, local: false);

    public static Tween TweenPositionX(this Transform transform, float to, float duration) =>
        new PositionAxisTween(NotNull(transform), 0, to, duration, local: false);

    public static Tween TweenPositionY(this Transform transform, float to, float duration) =>
        new PositionAxisTween(NotNull(transform), 1, to, duration, local: false);

    public static Tween TweenPositionZ(this Transform transform, float to, float duration) =>
        new PositionAxisTween(NotNull(transform), 2, to, duration, local: false);

    /// <summary>Moves the position relative to the parent to <paramref name="to"/>.</summary>
    public static Tween TweenLocalPosition(this Transform transform, Vector3 to, float duration) =>
        new PositionTween(NotNull(transform), to, duration, local: true);

    public static Tween TweenLocalPositionX(this Transform transform, float to, float duration) =>
        new PositionAxisTween(NotNull(transform), 0, to, duration, local: true);

    public static Tween TweenLocalPositionY(this Transform transform, float to, float duration) =>
        new PositionAxisTween(NotNull(transform), 1, to, duration, local: true);

    public static Tween TweenLocalPositionZ(this Transform transform, float to, float duration) =>
        new PositionAxisTween(NotNull(transform), 2, to, duration, local: true);

    /// <summary>Turns the world rotation to <paramref name="to"/>, the short way.</summary>
    public static Tween TweenRotation(this Transform transform, Quaternion to, float duration) =>
        new RotationTween(NotNull(transform), to, duration, local: false);

    /// <summary>Turns the world rotation to the Euler angles <paramref name="eulerDegrees"/>, the short way.</summary>
    public static Tween TweenRotation(this Transform transform, Vector3 eulerDegrees, float duration) =>
        new RotationTween(NotNull(transform), Rotation.Euler(eulerDegrees), duration, local: false);

    /// <summary>Turns the rotation relative to the parent to <paramref name="to"/>, the short way.</summary>
    public static Tween TweenLocalRotation(this Transform transform, Quaternion to, float duration) =>
        new RotationTween(NotNull(transform), to, duration, local: true);

    public static Tween TweenLocalRotation(this Transform transform, Vector3 eulerDegrees, float duration) =>
        new RotationTween(NotNull(transform), Rotation.Euler(eulerDegrees), duration, local: true);

    /// <summary>
    /// Turns the transform until its forward axis faces <paramref name="worldPoint"/>, keeping its up
    /// towards <paramref name="up"/> (world up when not given). No axis is held fixed.
    /// </summary>
    public static Tween TweenLookAt(this Transform transform, Vector3 worldPoint, float duration, Vector3? up = null) =>
        new LookAtTween(NotNull(transform), worldPoint, up ?? Vector3.UnitY, duration);

    /// <summary>Tweens the local scale to <paramref name="to"/>.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 to, float duration) =>
        new ScaleTween(NotNull(transform), to, duration);

    /// <summary>Tweens the local scale to <paramref name="to"/> on every axis.</summary>
    public static Tween TweenScale(this Transform transform, float to, float duration) =>
        new ScaleTween(NotNull(transform), new Vector3(to), duration);

    /// <summary>
    /// Punches the local scale: it jumps out by up to <paramref name="punch"/>, swings back and forth
    /// <paramref name="vibrato"/> times with a fading swing and ends on the scale it had.
    /// <paramref name="elasticity"/> (0..1) is how far the swings go back past the start value.
    /// </summary>
    public static Tween TweenPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new PunchScaleTween(NotNull(transform), punch, duration, vibrato, elasticity);

    /// <summary>
    /// Moves the world position along a cubic Bézier curve from the present position, with control
    /// points <paramref name="control1"/> and <paramref name="control2"/>, to <paramref name="end"/>.
    /// Progress follows the curve's length, measured more finely the higher <paramref name="resolution"/> is.
    /// </summary>
    public static Tween TweenAlongBezier(this Transform transform, Vector3 control1, Vector3 control2, Vector3 end, float duration, int resolution = 10) =>
        new BezierMoveTween(NotNull(transform), control1, control2, end, duration, resolution);

    /// <summary>
    /// Plays a tween made by <see cref="TweenAlongBezier"/> again along a new curve, from wherever its
    /// transform is when it starts (after its delay): the same tween, settings and callbacks.
    /// </summary>
    public static Tween RestartAlongBezier(this Tween flight, Vector3 control1, Vector3 control2, Vector3 end, float duration)
    {
        if (flight is not BezierMoveTween bezier) throw new ArgumentException("Only a tween made by TweenAlongBezier can fly a new curve", nameof(flight));
        bezier.SetPath(control1, control2, end, duration);
        bezier.Restart();
        return bezier;
    }

    private static Transform NotNull(Transform transform) => transform ?? throw new ArgumentNullException(nameof(transform));
}
