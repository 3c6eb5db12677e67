using System.Numerics;
using Broadside.Engine;

namespace Broadside;

/// <summary>
/// Plays the game with the pointer for frame-time runs (<c>--autoplay</c>): a tap where the start
/// and continue buttons sit, then an aim drag that circles the middle of the screen and lets go, then
/// a wait while the volley flies and the enemy answers; over and over. It knows nothing of the game
/// beyond where a player's thumb goes, so every screen it meets gets real pointer input.
/// </summary>
public sealed class AutoPlayer : IInputSource
{
    private readonly ScriptedInput m_Script = new();
    private int m_Round;

    /// <summary>Frames the pointer rests after a release, while the shot plays out.</summary>
    public int RestFrames { get; init; } = 420;

    public void Poll(InputFrame frame)
    {
        if (m_Script.PendingFrames == 0) QueueRound();
        m_Script.Poll(frame);
    }

    private void QueueRound()
    {
        float w = Screen.width, h = Screen.height;
        Vector2 At(float x, float y) => new(w * x, h * y);
        // Buttons of the start and result screens sit in the lower middle.
        m_Script.Tap(At(0.5f, 0.25f)).Hold(45);
        m_Script.Tap(At(0.5f, 0.5f)).Hold(30);
        // The aim: press, sweep a small loop that changes each round, hold, let go.
        var phase = m_Round++ * 0.7f;
        var centre = At(0.5f, 0.55f);
        m_Script.Press(centre);
        for (var i = 1; i <= 60; i++)
        {
            var a = phase + i / 60f * MathF.Tau;
            m_Script.MoveTo(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (w * 0.12f));
        }
        m_Script.Hold(30).Release().Hold(RestFrames);
    }
}
