using System.Numerics;
using Broadside.Engine;

namespace Broadside;

/// <summary>
/// Plays the game in the window for frame-time runs (<c>--autoplay</c>): the battle autopilot's
/// pointer player goes through the real screens (consent, start, adverts, next level) and aims every
/// shot, here with a seeded spread so volleys hit the hull, the weak point, or the sea. Its own
/// random numbers leave the game's untouched, so a run plays the same game as a person's would.
/// </summary>
public sealed class AutoPlayer : IInputSource
{
    // Looking for the next screen walks the scene; a tenth of a second between looks is quick enough.
    private const int LookEveryFrames = 6;

    private readonly ScriptedInput m_Script = new();
    private readonly BattleAutopilot m_Pilot;
    private int m_Frame;

    public AutoPlayer(int seed = 7, bool buyUpgrades = false)
    {
        var spread = new System.Random(seed);
        m_Pilot = new BattleAutopilot(m_Script)
        {
            aimOffset = _ => new Vector2(spread.Next(-70, 71), spread.Next(-70, 71)),
            dragFrames = 40,
            buyUpgrades = buyUpgrades,
        };
    }

    /// <summary>Shots fired so far.</summary>
    public int Shots => m_Pilot.Shots;

    public void Poll(InputFrame frame)
    {
        if (m_Script.PendingFrames == 0 && m_Frame++ % LookEveryFrames == 0) m_Pilot.Tick(startNextLevel: true);
        m_Script.Poll(frame);
    }
}
