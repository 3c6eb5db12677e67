using System.Collections;

namespace Broadside.Engine;

/// <summary>Runs every live routine once per frame, in the order they were started.</summary>
public static class Routines
{
    private static readonly List<Routine> s_Running = new();

    public static int RunningCount => s_Running.Count;

    // Routines whose starter kept no handle, ended and ready to run another body.
    private static readonly Stack<Routine> s_Unheld = new();

    internal static Routine? Start(Behaviour owner, IEnumerator body, bool held = true)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || owner.IsPendingDestroy || !owner.IsAttached || !owner.gameObject.activeInHierarchy)
        {
            Log.Error($"Routine couldn't be started because the game object '{owner.name}' is inactive or destroyed");
            return null;
        }
        var routine = !held && s_Unheld.Count > 0 ? s_Unheld.Pop().Reuse(owner, body) : new Routine(owner, body, held);
        (owner.m_Routines ??= new List<Routine>(2)).Add(routine);
        // A routine runs up to its first yield inside the call that starts it.
        if (routine.Step()) s_Running.Add(routine);
        else Ended(routine);
        return held ? routine : null;
    }

    // Off its owner's list; an unheld one is free for the next start.
    private static void Ended(Routine routine)
    {
        routine.Owner.m_Routines?.Remove(routine);
        if (!routine.IsHeld) s_Unheld.Push(routine.Release());
    }

    internal static void Stop(Routine? routine)
    {
        if (routine == null) return;
        routine.Stop();
        routine.Owner.m_Routines?.Remove(routine);
    }

    internal static void StopAll(Behaviour owner)
    {
        var list = owner.m_Routines;
        if (list == null) return;
        foreach (var r in list) r.Stop();
        list.Clear();
    }

    /// <summary>The routines phase of the frame.</summary>
    internal static void Tick()
    {
        var count = s_Running.Count;
        var write = 0;
        for (var i = 0; i < s_Running.Count; i++)
        {
            var r = s_Running[i];
            var before = AllocationProbe.Start();
            var alive = i < count ? r.Step() : !r.IsDone; // started during this phase: already ran once
            AllocationProbe.End(r.Owner, "routine", before);
            if (alive)
            {
                s_Running[write++] = r;
            }
            else
            {
                Ended(r);
            }
        }
        s_Running.RemoveRange(write, s_Running.Count - write);
    }

    internal static IEnumerator InvokeAfter(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    internal static void Reset()
    {
        s_Running.Clear();
        s_Unheld.Clear();
    }
}
