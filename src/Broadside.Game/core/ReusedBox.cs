using System.Runtime.CompilerServices;

namespace Broadside;

/// <summary>
/// A boxed number that a sender keeps and writes anew for an event it raises every frame, so the
/// event carries its number boxed, as listeners read it, without boxing a fresh one each time.
/// Listeners read it while the event is delivered, as with any payload; one that keeps a payload for
/// later must copy the number out, because the next event writes the same box.
/// </summary>
public sealed class ReusedBox
{
    private readonly object m_Box = 0f;

    /// <summary>The box, holding <paramref name="value"/> now.</summary>
    public object Set(float value)
    {
        Unsafe.Unbox<float>(m_Box) = value;
        return m_Box;
    }
}
