using System.Collections;

namespace Broadside.Engine;

/// <summary>Runs every live routine once per frame, in the order they were started.</summary>
public static class Routines
{
    private static readonly List<Routine> s_Running = new();

    public static int RunningCount => s_Running.Count;

    internal static Routine? Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || owner.IsPendingDestroy || !owner.IsAttached || !owner.gameObject.activeInHierarchy)
        {
            Log.Error($"Routine couldn't be started because the game object '{owner.name}' is inactive or destroyed");
            return null;
        }
        var routine = new Routine(owner, body);
        (owner.m_Routines ??= new List<Routine>(2)).Add(routine);
        // A routine runs up to its first yield inside the call that starts it.
        if (routine.Step()) s_Running.Add(routine);
        else owner.m_Routines.Remove(routine);
        return routine;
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
            var alive = i < count ? r.Step() : !r.IsDone; // started during this phase: already ran once
            if (alive)
            {
                s_Running[write++] = r;
            }
            else
            {
                r.Owner.m_Routines?.Remove(r);
            }
        }
        s_Running.RemoveRange(write, s_Running.Count - write);
    }

    internal static IEnumerator InvokeAfter(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    internal static void Reset() => s_Running.Clear();
}
