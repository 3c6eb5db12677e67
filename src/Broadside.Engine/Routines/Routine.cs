using System.Collections;

namespace Broadside.Engine;

/// <summary>
/// A running deferred routine. Yield <c>null</c> to wait a frame, an <see cref="IYieldInstruction"/>
/// to wait on it, another <see cref="IEnumerator"/> to run it to its end first, or a
/// <see cref="Routine"/> to wait until that one ends.
/// </summary>
public sealed class Routine : IYieldInstruction
{
    private readonly Stack<IEnumerator> m_Stack = new(2);
    private object? m_Waiting;

    internal Routine(Behaviour owner, IEnumerator body, bool held = true)
    {
        Owner = owner;
        IsHeld = held;
        m_Stack.Push(body);
    }

    public Behaviour Owner { get; private set; }

    /// <summary>False for a routine started without a handle (its bookkeeping is reused once it ended).</summary>
    internal bool IsHeld { get; }

    /// <summary>An ended, unheld routine set to run <paramref name="body"/> for <paramref name="owner"/>.</summary>
    internal Routine Reuse(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        IsDone = false;
        m_Waiting = null;
        m_Stack.Clear();
        m_Stack.Push(body);
        return this;
    }

    /// <summary>Lets go of what the ended routine held, so a kept one keeps nothing alive.</summary>
    internal Routine Release()
    {
        IsDone = true;
        m_Stack.Clear();
        m_Waiting = null;
        return this;
    }

    /// <summary>True once the routine ran to its end, threw, or was stopped.</summary>
    public bool IsDone { get; private set; }

    public bool keepWaiting => !IsDone;

    internal void Stop()
    {
        IsDone = true;
        m_Stack.Clear();
        m_Waiting = null;
    }

    /// <summary>Resumes the routine if what it waits on is over. Returns false once it is done.</summary>
    internal bool Step()
    {
        if (IsDone) return false;
        if (m_Waiting != null)
        {
            if (m_Waiting is IYieldInstruction wait && wait.keepWaiting) return true;
            m_Waiting = null;
        }
        while (m_Stack.Count > 0)
        {
            var top = m_Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Routine of {Owner.GetType().Name} on '{Owner.name}'");
                Stop();
                return false;
            }
            if (IsDone) return false; // stopped from inside its own body
            if (!moved)
            {
                m_Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    m_Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    w.Begin();
                    m_Waiting = w;
                    return true;
                case WaitForSecondsRealtime r:
                    r.Begin();
                    m_Waiting = r;
                    return true;
                case IYieldInstruction instruction:
                    if (!instruction.keepWaiting) continue;
                    m_Waiting = instruction;
                    return true;
                default:
                    // Any other value is a one-frame wait.
                    return true;
            }
        }
        IsDone = true;
        return false;
    }
}
