namespace Broadside.Engine;

/// <summary>
/// Advances every top-level tween in step 6 of the frame. Tweens made during the update join on the
/// next one; a tween made earlier in the same frame joins this one but does not consume the frame's
/// time, so its length is measured from the moment it was made, like a routine's wait.
/// </summary>
internal static class TweenRunner
{
    private static readonly List<Tween> s_Active = new(1024);
    private static readonly List<Tween> s_Pending = new(256);
    private static bool s_Ticking;
    private static int s_Generation;

    internal static void Add(Tween tween)
    {
        tween.m_Queued = true;
        s_Pending.Add(tween);
    }

    internal static int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in s_Active) if (t.m_Active && t.m_Owner == null) n++;
            foreach (var t in s_Pending) if (t.m_Active && t.m_Owner == null) n++;
            return n;
        }
    }

    internal static void Tick(float deltaTime, float unscaledDeltaTime)
    {
        if (s_Ticking) return;
        s_Ticking = true;
        var generation = s_Generation;
        try
        {
            if (s_Pending.Count > 0)
            {
                foreach (var t in s_Pending)
                {
                    if (t.m_Active && t.m_Owner == null) s_Active.Add(t);
                    else t.m_Queued = false;
                }
                s_Pending.Clear();
            }

            var frame = Time.frameCount;
            var write = 0;
            for (var i = 0; i < s_Active.Count; i++)
            {
                var t = s_Active[i];
                if (t.m_Active && t.m_Owner == null && !t.m_Paused)
                {
                    var step = t.m_CreatedFrame == frame ? 0f : t.m_Unscaled ? unscaledDeltaTime : deltaTime;
                    try
                    {
                        t.AdvanceTo(t.m_Time + step, toEnd: false);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e, "Tween");
                        t.Die();
                    }
                    if (generation != s_Generation) return; // everything was reset from a callback
                }
                if (t.m_Active && t.m_Owner == null) s_Active[write++] = t;
                else t.m_Queued = false;
            }
            s_Active.RemoveRange(write, s_Active.Count - write);
        }
        finally
        {
            s_Ticking = false;
        }
    }

    /// <summary>Adds the live top-level tweens (optionally only those of one target) to <paramref name="list"/>, oldest first.</summary>
    internal static void Collect(List<Tween> list, object? target, bool byTarget)
    {
        foreach (var t in s_Active) if (Matches(t, target, byTarget)) list.Add(t);
        foreach (var t in s_Pending) if (Matches(t, target, byTarget)) list.Add(t);
    }

    internal static bool Any(object target)
    {
        foreach (var t in s_Active) if (Matches(t, target, true)) return true;
        foreach (var t in s_Pending) if (Matches(t, target, true)) return true;
        return false;
    }

    private static bool Matches(Tween t, object? target, bool byTarget) =>
        t.m_Active && t.m_Owner == null && (!byTarget || ReferenceEquals(t.m_Target, target));

    /// <summary>A new host starts with no tweens; the old ones end without callbacks.</summary>
    internal static void Reset()
    {
        foreach (var t in s_Active) { t.Die(); t.m_Queued = false; }
        foreach (var t in s_Pending) { t.Die(); t.m_Queued = false; }
        s_Active.Clear();
        s_Pending.Clear();
        s_Generation++;
    }
}
