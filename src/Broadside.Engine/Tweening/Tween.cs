namespace Broadside.Engine;

/// <summary>
/// One running animation. Tweens are made by <see cref="Tweens"/> and the extension methods on
/// <see cref="Transform"/> and <see cref="IHasAlpha"/>; settings are chained with the methods of
/// <see cref="TweenOptions"/> (<c>SetEase</c>, <c>SetDelay</c>, <c>OnComplete</c>, ...).
/// A tween starts playing on the first tween update after it was made, eases with
/// <see cref="Ease.OutQuad"/> and runs on scaled game time unless told otherwise. It reads its start
/// value when it starts (after its delay), not when it is made.
/// </summary>
public abstract class Tween
{
    internal Ease m_Ease = Ease.OutQuad;
    internal float m_Delay;
    internal int m_Loops = 1; // -1 loops forever
    internal LoopType m_LoopType = LoopType.Restart;
    internal bool m_Unscaled;
    internal bool m_Relative;
    internal object? m_Target;
    internal EngineObject? m_TargetObject;
    internal Action? m_OnStart, m_OnUpdate, m_OnComplete, m_OnKill;

    internal Sequence? m_Owner;
    internal int m_CreatedFrame;
    internal float m_Time; // own timeline, delay included
    internal bool m_Started;
    internal bool m_Active = true;
    internal bool m_Paused;
    internal bool m_Completed;
    internal float m_Duration;
    internal bool m_Queued; // in the runner's lists, which drop it only when it is no longer active

    protected Tween(float duration)
    {
        m_Duration = CheckDuration(duration);
        m_CreatedFrame = Time.frameCount;
        TweenRunner.Add(this);
    }

    /// <summary>Length of one cycle in seconds, without the delay.</summary>
    public float Duration => m_Duration;

    /// <summary>Seconds waited before the first cycle starts.</summary>
    public float Delay => m_Delay;

    /// <summary>Number of cycles; -1 loops until killed.</summary>
    public int Loops => m_Loops;

    /// <summary>All cycles together, without the delay; infinite for a tween that loops forever.</summary>
    public float TotalDuration => m_Loops < 0 ? (m_Duration > 0 ? float.PositiveInfinity : 0f) : m_Duration * m_Loops;

    /// <summary>Seconds played since the delay ended.</summary>
    public float Elapsed => Math.Clamp(m_Time - m_Delay, 0f, TotalDuration);

    public Ease Ease => m_Ease;

    /// <summary>True when the tween runs on real time, ignoring <see cref="Time.timeScale"/>.</summary>
    public bool IsUnscaled => m_Unscaled;

    /// <summary>The object the tween animates, used by <see cref="Tweens.Kill"/> and friends.</summary>
    public object? Target => m_Target;

    /// <summary>False once the tween completed, was killed, or its target was destroyed.</summary>
    public bool IsActive => m_Active;

    /// <summary>Active and not paused (a sequence's part plays while its sequence plays).</summary>
    public bool IsPlaying => m_Active && !m_Paused && (m_Owner == null || m_Owner.IsPlaying);

    /// <summary>True once the tween reached its end (for a sequence's part: in the cycle now playing).</summary>
    public bool IsComplete => m_Completed;

    /// <summary>True when the tween belongs to a sequence, which drives it.</summary>
    public bool IsInSequence => m_Owner != null;

    /// <summary>
    /// Stops the tween. Without <paramref name="complete"/> the completion callback does not run (the
    /// kill callback does); with it the tween first jumps to its end and completes, as <see cref="Complete"/>.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!m_Active) return;
        if (complete)
        {
            Complete();
            return;
        }
        Finish();
    }

    /// <summary>
    /// Jumps to the end, applies the end value, runs the completion (and for a sequence every part
    /// and callback still ahead, in time order) once, and stops. A tween that loops forever ends at
    /// the end of the cycle it is in.
    /// </summary>
    public void Complete()
    {
        if (!m_Active) return;
        if (m_Owner != null)
        {
            Log.Warning("A tween inside a sequence cannot be completed on its own; complete the sequence instead");
            return;
        }
        AdvanceTo(m_Time, toEnd: true);
    }

    /// <summary>
    /// Plays the tween again from the start of its delay, with the settings and callbacks it has now,
    /// as if it had just been made: for an owner that keeps one tween and plays it many times (a pooled
    /// object's move), so that nothing is made per play. A tween still running starts over without
    /// completing. A sequence's part is played by its sequence and cannot restart on its own.
    /// </summary>
    public void Restart()
    {
        if (m_Owner != null)
        {
            Log.Warning("A tween inside a sequence cannot be restarted on its own; restart the sequence instead");
            return;
        }
        ResetForReplay();
        m_CreatedFrame = Time.frameCount;
        if (!m_Queued) TweenRunner.Add(this);
    }

    /// <summary>Back to the state of a tween just made, settings and callbacks kept (a sequence: its parts too).</summary>
    internal virtual void ResetForReplay()
    {
        m_Time = 0f;
        m_Started = false;
        m_Completed = false;
        m_Paused = false;
        m_Active = true;
    }

    /// <summary>A new length for the next play; a sequence holding the tween takes it into its own.</summary>
    internal void SetDuration(float duration)
    {
        m_Duration = CheckDuration(duration);
        m_Owner?.Recalculate();
    }

    /// <summary>Holds the tween where it is until <see cref="Play"/>.</summary>
    public void Pause() => m_Paused = true;

    public void Play() => m_Paused = false;

    /// <summary>For routines: <c>yield return tween.WaitForCompletion();</c> resumes once it completed or was killed.</summary>
    public IYieldInstruction WaitForCompletion() => new TweenWait(this);

    public override string ToString() => $"{GetType().Name} ({m_Duration}s{(m_Target != null ? ", " + m_Target : "")})";

    // ---- driving ----

    /// <summary>Reads start values; called once, when the delay has passed.</summary>
    protected abstract void Startup();

    /// <summary>Applies eased progress of the cycle <paramref name="cycle"/> (0-based).</summary>
    protected abstract void Apply(float eased, int cycle);

    /// <summary>Delay plus all cycles: the room the tween takes in a sequence.</summary>
    internal float Span => m_Delay + TotalDuration;

    /// <summary>
    /// Moves the tween forward to <paramref name="time"/> on its own timeline (delay included), or to its
    /// end. Runs its callbacks; completes a top-level tween at its end.
    /// </summary>
    internal void AdvanceTo(float time, bool toEnd)
    {
        // Completed already (perhaps its own completion callback asked to complete it again): nothing more to do.
        if (!m_Active || m_Completed) return;
        if (m_TargetObject is { IsDestroyed: true })
        {
            Die();
            return;
        }
        var previous = m_Time;
        if (time < previous) time = previous;
        m_Time = time;
        if (!toEnd && time < m_Delay) return;
        if (!m_Started)
        {
            m_Started = true;
            try
            {
                Startup();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Tween start");
                Die();
                return;
            }
            Invoke(m_OnStart, "Tween start callback");
            if (!m_Active) return;
        }

        var played = time - m_Delay;
        var total = TotalDuration;
        if (toEnd && float.IsPositiveInfinity(total)) total = (MathF.Floor(Math.Max(played, 0f) / m_Duration) + 1f) * m_Duration;
        var finished = toEnd || played >= total;
        if (finished) played = total;
        m_Time = m_Delay + played;
        try
        {
            Render(Math.Max(previous - m_Delay, 0f), played, finished);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Tween update");
            Die();
            return;
        }
        if (!m_Active) return;
        Invoke(m_OnUpdate, "Tween update callback");
        if (!m_Active || !finished) return;
        m_Completed = true;
        Invoke(m_OnComplete, "Tween completion callback");
        // A sequence's part stays active until its sequence ends; a tween its completion restarted plays on.
        if (m_Owner == null && m_Active && m_Completed) Finish();
    }

    /// <summary>Shows the state at <paramref name="played"/> seconds after the delay.</summary>
    internal virtual void Render(float previous, float played, bool finished)
    {
        int cycle;
        float t;
        var d = m_Duration;
        if (d <= 0f)
        {
            cycle = 0;
            t = 1f;
        }
        else if (finished)
        {
            cycle = Math.Max(0, (int)MathF.Round(played / d) - 1);
            t = 1f;
        }
        else
        {
            // A cycle owns its end: at an exact multiple of the length the earlier cycle shows its end value.
            cycle = played > 0f ? (int)MathF.Ceiling(played / d) - 1 : 0;
            if (m_Loops >= 0 && cycle >= m_Loops) cycle = m_Loops - 1;
            t = Math.Clamp((played - cycle * d) / d, 0f, 1f);
        }
        if (m_LoopType == LoopType.Yoyo && (cycle & 1) == 1) t = 1f - t;
        Apply(Easing.Evaluate(m_Ease, t), cycle);
    }

    /// <summary>Back to the start of the timeline, for a sequence that loops.</summary>
    internal virtual void Rewind()
    {
        m_Time = 0f;
        m_Completed = false;
        if (m_Started && m_Active) Apply(0f, 0);
    }

    /// <summary>Stops the tween and runs its kill callback.</summary>
    internal virtual void Finish()
    {
        if (!m_Active) return;
        m_Active = false;
        Invoke(m_OnKill, "Tween kill callback");
    }

    /// <summary>Stops the tween without any callback (its target is gone).</summary>
    internal virtual void Die() => m_Active = false;

    internal static void Invoke(Action? callback, string context)
    {
        if (callback == null) return;
        var before = AllocationProbe.Start();
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e, context);
        }
        AllocationProbe.End(callback.Target ?? callback, context, before);
    }

    internal static float CheckDuration(float duration)
    {
        if (duration >= 0f && float.IsFinite(duration)) return duration;
        Log.Warning($"Tween duration {duration} is not a finite, non-negative number of seconds; 0 is used");
        return 0f;
    }
}
