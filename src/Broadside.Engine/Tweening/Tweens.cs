using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// Making and managing tweens. Everything runs on the main thread; tweens advance in the frame's tween
/// step, after routines and before animators. Kill and complete by target, or all at once.
/// </summary>
public static class Tweens
{
    /// <summary>Tweens a value from what <paramref name="getter"/> gives when the tween starts to <paramref name="endValue"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new DelegateTween<float, FloatOps>(NotNull(getter), NotNull(setter), endValue, duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        new DelegateTween<Vector2, Vector2Ops>(NotNull(getter), NotNull(setter), endValue, duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        new DelegateTween<Vector3, Vector3Ops>(NotNull(getter), NotNull(setter), endValue, duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        new DelegateTween<Color, ColorOps>(NotNull(getter), NotNull(setter), endValue, duration);

    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        new DelegateTween<Quaternion, QuaternionOps>(NotNull(getter), NotNull(setter), endValue, duration);

    /// <summary>A new, empty sequence; fill it with Append, Insert, Join and friends before the next tween update.</summary>
    public static Sequence Sequence() => new();

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game time (real time when <paramref name="unscaled"/>).</summary>
    public static Tween DelayedCall(float seconds, Action action, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        return new DelayedCallTween(seconds).SetUnscaled(unscaled).OnComplete(action);
    }

    /// <summary>Live tweens, counting a sequence once (its parts are not counted).</summary>
    public static int ActiveCount => TweenRunner.ActiveCount;

    /// <summary>True while a live tween has <paramref name="target"/> as its target.</summary>
    public static bool IsTweening(object? target) => target != null && TweenRunner.Any(target);

    /// <summary>Kills every tween of <paramref name="target"/>, completing each first when <paramref name="complete"/>. Returns how many.</summary>
    public static int Kill(object? target, bool complete = false) => target == null ? 0 : KillEach(target, true, complete);

    /// <summary>Completes every tween of <paramref name="target"/>. Returns how many.</summary>
    public static int Complete(object? target) => Kill(target, true);

    /// <summary>
    /// Kills every live tween, completing each first when <paramref name="complete"/>. Each completion
    /// runs once; tweens that completions start meanwhile are left to run.
    /// </summary>
    public static int KillAll(bool complete = false) => KillEach(null, false, complete);

    /// <summary>Completes every live tween (see <see cref="KillAll"/>).</summary>
    public static int CompleteAll() => KillAll(true);

    // Lists of the tweens being killed, kept for the next kill: a completion may kill again meanwhile,
    // so each kill takes its own.
    private static readonly Stack<List<Tween>> s_FreeLists = new();

    private static int KillEach(object? target, bool byTarget, bool complete)
    {
        var tweens = s_FreeLists.Count > 0 ? s_FreeLists.Pop() : new List<Tween>();
        try
        {
            TweenRunner.Collect(tweens, target, byTarget);
            return KillEach(tweens, complete);
        }
        finally
        {
            tweens.Clear();
            s_FreeLists.Push(tweens);
        }
    }

    private static int KillEach(List<Tween> tweens, bool complete)
    {
        var n = 0;
        foreach (var t in tweens)
        {
            if (!t.IsActive) continue; // stopped by an earlier completion
            if (t.m_TargetObject is { IsDestroyed: true })
            {
                t.Die(); // its object is gone: it ends without callbacks and does not count
                continue;
            }
            t.Kill(complete);
            n++;
        }
        return n;
    }

    private static T NotNull<T>(T value) where T : class =>
        value ?? throw new ArgumentNullException(typeof(T).Name.StartsWith("Func", StringComparison.Ordinal) ? "getter" : "setter");
}
