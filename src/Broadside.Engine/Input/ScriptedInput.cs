using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// Input for headless runs and tests: each call queues frames, and every frame consumes one. When the
/// queue is empty the pointer stays where it was, held or not. Positions are pixels from the
/// bottom-left, like <see cref="Input"/>.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    // Room for the longest gestures a player script plays, so queuing one grows nothing.
    private readonly Queue<Step> m_Queue = new(128);
    private Vector2 m_Position;
    private bool m_Held;

    private readonly record struct Step(Vector2 Position, bool Held, string? Typed, KeyCode Key, float Scroll, KeyCode Modifier = KeyCode.None, bool Tapped = false);

    public int PendingFrames => m_Queue.Count;

    /// <summary>Position and held state after every queued frame has been played.</summary>
    public Vector2 Position => m_Position;

    public ScriptedInput Press(Vector2 position) => Enqueue(position, true);

    public ScriptedInput Press(float x, float y) => Press(new Vector2(x, y));

    /// <summary>Moves the pointer in one frame, keeping it held or not.</summary>
    public ScriptedInput MoveTo(Vector2 position) => Enqueue(position, m_Held);

    public ScriptedInput Release() => Enqueue(m_Position, false);

    /// <summary>A press in one frame and the release in the next.</summary>
    public ScriptedInput Tap(Vector2 position) => Press(position).Release();

    public ScriptedInput Tap(float x, float y) => Tap(new Vector2(x, y));

    /// <summary>
    /// A press and its release between two frames, as a touchpad tap or a quick click reaches the
    /// window: no frame sees the button held. One frame.
    /// </summary>
    public ScriptedInput QuickTap(Vector2 position)
    {
        m_Position = position;
        m_Held = false;
        m_Queue.Enqueue(new Step(position, false, null, KeyCode.None, 0, Tapped: true));
        return this;
    }

    /// <summary>Keeps the current state for <paramref name="frames"/> frames.</summary>
    public ScriptedInput Hold(int frames)
    {
        for (var i = 0; i < frames; i++) Enqueue(m_Position, m_Held);
        return this;
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="frames"/> even steps to <paramref name="to"/>, stays held.</summary>
    public ScriptedInput Drag(Vector2 from, Vector2 to, int frames)
    {
        Press(from);
        for (var i = 1; i <= frames; i++) MoveTo(Vector2.Lerp(from, to, i / (float)frames));
        return this;
    }

    /// <summary>Types the text in one frame.</summary>
    public ScriptedInput Type(string text)
    {
        m_Queue.Enqueue(new Step(m_Position, m_Held, text, KeyCode.None, 0));
        return this;
    }

    public ScriptedInput PressKey(KeyCode key)
    {
        m_Queue.Enqueue(new Step(m_Position, m_Held, null, key, 0));
        return this;
    }

    /// <summary>Presses a key that also types <paramref name="typed"/> (a printable key), in one frame, as a keyboard does.</summary>
    public ScriptedInput PressKey(KeyCode key, string typed)
    {
        m_Queue.Enqueue(new Step(m_Position, m_Held, typed, key, 0));
        return this;
    }

    /// <summary>Presses <paramref name="key"/> while <paramref name="modifier"/> is held (Alt+Enter), in one frame.</summary>
    public ScriptedInput PressKey(KeyCode key, KeyCode modifier)
    {
        m_Queue.Enqueue(new Step(m_Position, m_Held, null, key, 0, modifier));
        return this;
    }

    public ScriptedInput Scroll(float delta)
    {
        m_Queue.Enqueue(new Step(m_Position, m_Held, null, KeyCode.None, delta));
        return this;
    }

    public void Clear() => m_Queue.Clear();

    private ScriptedInput Enqueue(Vector2 position, bool held)
    {
        m_Position = position;
        m_Held = held;
        m_Queue.Enqueue(new Step(position, held, null, KeyCode.None, 0));
        return this;
    }

    public void Poll(InputFrame frame)
    {
        if (!m_Queue.TryDequeue(out var step))
        {
            frame.keysHeld.Clear(); // nothing new: the pointer's state carries over, keys are let go
            return;
        }
        frame.pointerPosition = step.Position;
        frame.pointerHeld = step.Held;
        frame.pointerTapped = step.Tapped;
        if (step.Typed != null) frame.typed.Append(step.Typed);
        // A scripted key is held for exactly the frame it is pressed in.
        frame.keysHeld.Clear();
        if (step.Key != KeyCode.None) { frame.keysPressed.Add(step.Key); frame.keysHeld.Add(step.Key); }
        if (step.Modifier != KeyCode.None) frame.keysHeld.Add(step.Modifier);
        frame.scrollDelta = step.Scroll;
    }
}
