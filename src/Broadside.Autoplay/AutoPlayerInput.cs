using Broadside.Engine;

namespace Broadside.Autoplay;

/// <summary>
/// The window's input for frame-time runs (<c>--autoplay</c>): the <see cref="AutoPlayer"/> goes
/// through the real screens (consent, start, adverts, next level) and aims every shot with a seeded
/// spread, so volleys hit the weak point, the hull or the sea. Its own random numbers leave the game's
/// untouched, so a run plays the same game as a person's would.
/// </summary>
public sealed class AutoPlayerInput : IInputSource
{
    private readonly ScriptedInput m_Script = new();
    private readonly AutoPlayer m_Player;

    /// <param name="buyUpgrades">Spend the gold on upgrades before a level's first shot.</param>
    public AutoPlayerInput(int seed = 7, bool buyUpgrades = false) =>
        m_Player = new AutoPlayer(m_Script, seed, SPREAD) { BuyUpgrades = buyUpgrades };

    /// <summary>How far from the weak point the shots land, as a share of the aim box.</summary>
    public const double SPREAD = 0.4;

    /// <summary>Shots fired so far.</summary>
    public int Shots => m_Player.Shots;

    public void Poll(InputFrame frame)
    {
        // The player looks at the frame that just ran, then the script plays its next step.
        m_Player.AfterFrame();
        m_Player.Tick();
        m_Script.Poll(frame);
    }
}
