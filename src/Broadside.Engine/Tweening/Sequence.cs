namespace Broadside.Engine;

/// <summary>
/// A timeline of tweens and callbacks that plays as one tween. Its parts belong to it: they are not
/// updated on their own, and they play when the sequence's time reaches them (reading their start
/// values then). Parts and callbacks that end at the same moment run in the order they were added;
/// otherwise everything happens in time order, also when the sequence is completed at once.
/// A sequence is built before it starts; it cannot change once it plays. Its own easing defaults to
/// <see cref="Ease.Linear"/>, so the times given to it are the times things happen.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<SequenceEntry> m_Entries = new();
    private float m_Extent;     // end of the content, intervals included
    private float m_LastStart;  // where the last added tween starts, for Join
    private float m_Local;      // position inside the cycle playing
    private int m_Cycle;

    internal Sequence() : base(0f) => m_Ease = Ease.Linear;

    /// <summary>Number of tweens and callbacks in the sequence.</summary>
    public int Count => m_Entries.Count;

    /// <summary>Adds <paramref name="tween"/> after everything already in the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        if (CanAdd(tween, nameof(Append))) Place(m_Duration, tween);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> to start together with the tween added last.</summary>
    public Sequence Join(Tween tween)
    {
        if (CanAdd(tween, nameof(Join))) Place(m_LastStart, tween);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds from the sequence's start.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        if (CanAdd(tween, nameof(Insert))) Place(CheckTime(time), tween);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start and moves everything else back by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanAdd(tween, nameof(Prepend))) return this;
        Shift(tween.Span);
        Place(0f, tween);
        return this;
    }

    /// <summary>Adds an empty wait at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!CanChange(nameof(AppendInterval))) return this;
        m_Extent = m_Duration + CheckTime(seconds);
        Recalculate();
        return this;
    }

    /// <summary>Adds an empty wait at the start, moving everything back.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanChange(nameof(PrependInterval))) return this;
        Shift(CheckTime(seconds));
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the sequence reaches its present end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(m_Duration, callback);

    /// <summary>Runs <paramref name="callback"/> when the sequence reaches <paramref name="time"/>.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        if (!CanChange(nameof(InsertCallback))) return this;
        if (callback == null)
        {
            Log.Error("Cannot add a null callback to a sequence");
            return this;
        }
        m_Entries.Add(new SequenceEntry { Start = CheckTime(time), Callback = callback });
        Recalculate();
        return this;
    }

    // ---- building ----

    private void Place(float start, Tween tween)
    {
        tween.m_Owner = this;
        m_Entries.Add(new SequenceEntry { Start = start, Tween = tween });
        m_LastStart = start;
        Recalculate();
    }

    private void Shift(float by)
    {
        foreach (var e in m_Entries) e.Start += by;
        m_Extent += by;
        m_LastStart += by;
        Recalculate();
    }

    /// <summary>Length of the content: the latest end of any part, callback or interval.</summary>
    internal void Recalculate()
    {
        var d = m_Extent;
        foreach (var e in m_Entries) d = Math.Max(d, e.End);
        m_Duration = d;
        m_Owner?.Recalculate();
    }

    private bool CanChange(string operation)
    {
        if (m_Started || !m_Active)
        {
            Log.Error($"A sequence cannot change once it has started or ended; {operation} was ignored");
            return false;
        }
        return true;
    }

    private bool CanAdd(Tween? tween, string operation)
    {
        if (!CanChange(operation)) return false;
        string? problem = null;
        if (tween == null) problem = "the tween is null";
        else if (tween.m_Owner != null) problem = "the tween already belongs to a sequence";
        else if (tween.m_Started || !tween.m_Active) problem = "the tween has already started or ended";
        else if (tween.m_Loops < 0) problem = "the tween loops forever";
        else
        {
            for (Tween? s = this; s != null; s = s.m_Owner)
                if (ReferenceEquals(s, tween)) problem = "a sequence cannot contain itself";
        }
        if (problem == null) return true;
        Log.Error($"Cannot add to the sequence ({operation}): {problem}");
        return false;
    }

    private static float CheckTime(float time) => time > 0f && float.IsFinite(time) ? time : 0f;

    // ---- playing ----

    protected override void Startup() { }

    protected override void Apply(float eased, int cycle) { }

    internal override void Render(float previous, float played, bool finished)
    {
        var d = m_Duration;
        if (d <= 0f)
        {
            ProcessTo(0f);
            return;
        }
        while (m_Active)
        {
            var cycleEnd = (m_Cycle + 1) * d;
            var lastCycle = m_Loops >= 0 ? m_Cycle + 1 >= m_Loops : finished && cycleEnd >= played - 1e-6f;
            if (played < cycleEnd && !(finished && lastCycle))
            {
                ProcessTo(EasedLocal(played - m_Cycle * d, d));
                return;
            }
            ProcessTo(d);
            if (!m_Active || lastCycle) return;
            m_Cycle++;
            RewindParts();
        }
    }

    private float EasedLocal(float local, float d) =>
        m_Ease == Ease.Linear ? local : d * Easing.Evaluate(m_Ease, local / d);

    /// <summary>
    /// Moves the cycle forward to <paramref name="local"/>, stopping at every end of a part or callback
    /// on the way so that callbacks see the state of their own moment.
    /// </summary>
    private void ProcessTo(float local)
    {
        if (local < m_Local) local = m_Local;
        var entries = m_Entries;
        while (m_Active)
        {
            var next = local;
            for (var i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Done) continue;
                var end = e.End;
                if (end < next) next = end;
            }
            m_Local = next;
            for (var i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Done || e.Start > next) continue;
                if (e.Callback != null)
                {
                    e.Done = true;
                    Invoke(e.Callback, "Sequence callback");
                }
                else
                {
                    var t = e.Tween!;
                    if (t.m_Active)
                    {
                        var reached = e.End <= next;
                        t.AdvanceTo(reached ? t.Span : next - e.Start, reached);
                    }
                    if (!t.m_Active || t.m_Completed) e.Done = true;
                }
                if (!m_Active) return;
            }
            if (next >= local) return;
        }
    }

    private void RewindParts()
    {
        m_Local = 0f;
        // Latest first, so that where parts share a target the earliest start value is what shows.
        for (var i = m_Entries.Count - 1; i >= 0; i--)
        {
            var e = m_Entries[i];
            e.Done = false;
            e.Tween?.Rewind();
        }
    }

    internal override void Rewind()
    {
        m_Time = 0f;
        m_Completed = false;
        m_Cycle = 0;
        RewindParts();
    }

    internal override void ResetForReplay()
    {
        base.ResetForReplay();
        m_Local = 0f;
        m_Cycle = 0;
        foreach (var e in m_Entries)
        {
            e.Done = false;
            e.Tween?.ResetForReplay();
        }
    }

    internal override void Finish()
    {
        if (!m_Active) return;
        m_Active = false;
        foreach (var e in m_Entries)
        {
            var t = e.Tween;
            if (t != null && t.m_Active) t.Finish();
        }
        Invoke(m_OnKill, "Tween kill callback");
    }

    internal override void Die()
    {
        m_Active = false;
        foreach (var e in m_Entries) e.Tween?.Die();
    }
}
