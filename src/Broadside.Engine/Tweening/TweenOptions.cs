namespace Broadside.Engine;

/// <summary>
/// Chainable settings for tweens: <c>transform.TweenPosition(p, 1f).SetEase(Ease.InQuad).OnComplete(Done)</c>.
/// Each returns the tween it was called on, with its own type, so sequences chain too.
/// </summary>
public static class TweenOptions
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.m_Ease = ease;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting (inside a sequence: after its place there).</summary>
    /// <summary>
    /// A new end value and length for the next play of a kept tween (see <see cref="Tween.Restart"/>),
    /// also of one that is a sequence's part (the sequence takes the new length). Only for tweens of a
    /// value of type <typeparamref name="TValue"/>: moves, turns, fades and <c>Tweens.To</c>; a look-at
    /// takes the new point to face.
    /// </summary>
    public static Tween ChangeEndValue<TValue>(this Tween tween, TValue endValue, float duration) where TValue : struct
    {
        if (tween is not IValueTween<TValue> value)
            throw new ArgumentException($"{tween.GetType().Name} does not tween a {typeof(TValue).Name}", nameof(tween));
        value.SetEnd(endValue, duration);
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.m_Delay = seconds > 0f && float.IsFinite(seconds) ? seconds : 0f;
        tween.m_Owner?.Recalculate();
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> cycles (-1: until killed). 0 counts as 1.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (loops < 0 && tween.m_Owner != null)
        {
            Log.Error("A tween inside a sequence cannot loop forever; its loops were left unchanged");
            return tween;
        }
        tween.m_Loops = loops < 0 ? -1 : Math.Max(loops, 1);
        tween.m_LoopType = loopType;
        tween.m_Owner?.Recalculate();
        return tween;
    }

    /// <summary>Runs on real time (true), unaffected by <see cref="Time.timeScale"/>, or on game time (false, the default).</summary>
    public static T SetUnscaled<T>(this T tween, bool unscaled = true) where T : Tween
    {
        tween.m_Unscaled = unscaled;
        return tween;
    }

    /// <summary>
    /// The object this tween belongs to, for <see cref="Tweens.Kill"/>, <see cref="Tweens.Complete"/> and
    /// <see cref="Tweens.IsTweening"/>. A scene object or component target that is destroyed ends the
    /// tween silently.
    /// </summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.m_Target = target;
        tween.m_TargetObject = target as EngineObject;
        return tween;
    }

    /// <summary>The end value is an offset from the start value instead of an absolute value.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        tween.m_Relative = relative;
        return tween;
    }

    /// <summary>Runs once, when the delay has passed and the start value was read.</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween.m_OnStart = callback;
        return tween;
    }

    /// <summary>Runs after every update of the value.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.m_OnUpdate = callback;
        return tween;
    }

    /// <summary>Runs once when the end is reached (also by <see cref="Tween.Complete"/>), never after a plain kill.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.m_OnComplete = callback;
        return tween;
    }

    /// <summary>Runs once when the tween stops: after completing or when killed (not when its target was destroyed).</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        tween.m_OnKill = callback;
        return tween;
    }
}
