using Broadside.Engine;

namespace Broadside.Autoplay;

/// <summary>A screen a frame-time run plays up to and then stays on (<c>--hold</c>).</summary>
public enum HoldScreen
{
    /// <summary>Play on: no screen is held.</summary>
    None,
    /// <summary>The consent panel of a first start, left unanswered.</summary>
    Consent,
    /// <summary>The start screen, left untapped.</summary>
    Start,
    /// <summary>The first aiming turn, the finger holding the marker on its point without firing.</summary>
    Aim,
    /// <summary>The game-over panel of the first level, left up.</summary>
    Over,
}

/// <summary>
/// The window's input for frame-time runs (<c>--autoplay</c>): the <see cref="AutoPlayer"/> goes
/// through the real screens (consent, start, adverts, next level) and aims every shot with a seeded
/// spread, so volleys hit the weak point, the hull or the sea. Its own random numbers leave the game's
/// untouched, so a run plays the same game as a person's would. Asked to hold a screen, it plays up to
/// that screen and then keeps still there.
/// </summary>
public sealed class AutoPlayerInput : IInputSource
{
    private readonly ScriptedInput m_Script = new();
    private readonly AutoPlayer m_Player;
    private readonly HoldScreen m_Hold;
    private ConsentController? m_Consent;

    /// <param name="buyUpgrades">Spend the gold on upgrades before a level's first shot.</param>
    /// <param name="hold">The screen to stop at, or none to play on.</param>
    /// <param name="consentAfter">Seconds of real time the consent panel is read before it is accepted.</param>
    public AutoPlayerInput(int seed = 7, bool buyUpgrades = false, HoldScreen hold = HoldScreen.None, double consentAfter = 0)
    {
        m_Hold = hold;
        m_Player = new AutoPlayer(m_Script, seed, SPREAD)
        {
            BuyUpgrades = buyUpgrades, HoldAim = hold == HoldScreen.Aim, StopAtGameOver = hold == HoldScreen.Over, ConsentAfterSeconds = consentAfter,
        };
    }

    /// <summary>How far from the weak point the shots land, as a share of the aim box.</summary>
    public const double SPREAD = 0.4;

    /// <summary>Shots fired so far.</summary>
    public int Shots => m_Player.Shots;

    /// <summary>The screen asked for is up and the player keeps still on it (it stays so once reached).</summary>
    public bool Holding { get; private set; }

    public void Poll(InputFrame frame)
    {
        if (!Holding && m_Hold != HoldScreen.None) Holding = Reached();
        // The player looks at the frame that just ran, then the script plays its next step; on the
        // consent panel and on a held screen it does nothing at all.
        if (!Holding && m_Hold != HoldScreen.Consent)
        {
            m_Player.AfterFrame();
            m_Player.Tick();
        }
        m_Script.Poll(frame);
    }

    private bool Reached()
    {
        switch (m_Hold)
        {
            case HoldScreen.Consent: return ConsentWaiting();
            // The start screen is under the consent panel on a first start: it counts once the panel is answered.
            case HoldScreen.Start: return m_Player.IsAtStart && !ConsentWaiting();
            case HoldScreen.Aim: return m_Player.IsHoldingAim;
            case HoldScreen.Over: return m_Player.IsLevelOver;
            default: return false;
        }
    }

    private bool ConsentWaiting()
    {
        if (m_Consent == null || m_Consent.IsDestroyed) m_Consent = EngineObject.FindObjectOfType<ConsentController>();
        return m_Consent is { IsWaitingForAccept: true };
    }
}
