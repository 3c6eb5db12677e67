using GP = Broadside.EventList.GamePlay;

namespace Broadside.Autoplay;

/// <summary>
/// Watches the turn events of the live bus and checks that the battle hands the turn over once per
/// volley: after the ally's volley at most one enemies' turn (in reload mode, one ally turn), after an
/// enemies' turn at most one ally turn, aiming only in the ally's turn, and no hand-over once the level
/// is decided. It counts the hand-overs and keeps a line for every breach, naming the level and the
/// events that led to it.
/// </summary>
public sealed class TurnReferee : IDisposable
{
    /// <summary>Where the level stands, as far as the turn events tell.</summary>
    public enum Phase
    {
        /// <summary>Built, waiting for the start tap.</summary>
        Start,
        /// <summary>The ally's turn: the camera swings to the cannon, the player aims.</summary>
        AllyTurn,
        /// <summary>The ally fired; its balls fly and land.</summary>
        AllyVolley,
        /// <summary>The enemies fired back.</summary>
        EnemyTurn,
        /// <summary>The last enemy sank or the game is over.</summary>
        Decided,
    }

    public const int MaxBreachesKept = 50;
    private const int HistoryLength = 8;

    private readonly Func<int> m_Level;
    private readonly Func<bool> m_ReloadMode;
    private readonly Queue<string> m_History = new();

    /// <param name="level">The level being played, for the breach lines.</param>
    /// <param name="reloadMode">Whether the enemies fire on their own timer (then their shots hand nothing over).</param>
    public TurnReferee(Func<int> level, Func<bool> reloadMode)
    {
        m_Level = level;
        m_ReloadMode = reloadMode;
        EventController.Delivered += OnDelivered;
    }

    /// <summary>A referee on the live game: the level from the player's record, the mode from the game state.</summary>
    public static TurnReferee OnLiveGame() =>
        new(() => Pool.Get<PlayerSecret>().levelGame, () => Pool.Get<Broadside.Game>().isUseEnemyReload);

    public Phase Current { get; private set; } = Phase.Start;

    /// <summary>Turns handed from one side to the other (not counting the start tap's first turn).</summary>
    public int HandOvers { get; private set; }

    /// <summary>Hand-overs and aiming that came when they must not.</summary>
    public int Duplicates { get; private set; }

    /// <summary>One line per breach (the first <see cref="MaxBreachesKept"/>).</summary>
    public List<string> Breaches { get; } = new();

    public void Dispose() => EventController.Delivered -= OnDelivered;

    private void OnDelivered(string gameEvent, EventParam param) => Observe(gameEvent);

    /// <summary>Takes one delivered event into account.</summary>
    public void Observe(string gameEvent)
    {
        switch (gameEvent)
        {
            case GP.NEW_GAME:
                m_History.Clear();
                Remember(gameEvent);
                Current = Phase.Start;
                return;
            case GP.START_NEW_TURN:
                Remember(gameEvent);
                OnStartNewTurn();
                return;
            case GP.ALLY_SHIP_SHOOT:
                Remember(gameEvent);
                if (Current == Phase.AllyTurn) Current = Phase.AllyVolley;
                else Breach("the ally fired outside its turn");
                return;
            case GP.ENEMY_SHIP_SHOOT:
                Remember(gameEvent);
                OnEnemyShipShoot();
                return;
            case GP.READY_ALLY_AIM:
            case GP.ALLY_AIMING:
                Remember(gameEvent);
                if (Current != Phase.AllyTurn) Breach("aiming opened during " + Describe(Current));
                return;
            case GP.ENEMY_SHIP_DEAD:
            case GP.GAMEOVER:
                Remember(gameEvent);
                Current = Phase.Decided;
                return;
        }
    }

    private void OnStartNewTurn()
    {
        switch (Current)
        {
            case Phase.Start:
                Current = Phase.AllyTurn; // the start tap: the level's first turn
                return;
            case Phase.EnemyTurn when !m_ReloadMode():
            case Phase.AllyVolley when m_ReloadMode():
                HandOvers++;
                Current = Phase.AllyTurn;
                return;
            default:
                Breach("the ally's turn started again during " + Describe(Current));
                return;
        }
    }

    private void OnEnemyShipShoot()
    {
        // In reload mode the enemies fire on their own timer, whatever the turn.
        if (m_ReloadMode()) return;
        if (Current == Phase.AllyVolley)
        {
            HandOvers++;
            Current = Phase.EnemyTurn;
            return;
        }
        Breach("the enemies fired again during " + Describe(Current));
    }

    private static string Describe(Phase phase) => phase switch
    {
        Phase.Start => "the start screen",
        Phase.AllyTurn => "the ally's turn",
        Phase.AllyVolley => "the ally's volley",
        Phase.EnemyTurn => "the enemies' turn",
        _ => "a decided level",
    };

    private void Remember(string gameEvent)
    {
        if (m_History.Count == HistoryLength) m_History.Dequeue();
        m_History.Enqueue(gameEvent.StartsWith("GamePlay.", StringComparison.Ordinal) ? gameEvent["GamePlay.".Length..] : gameEvent);
    }

    private void Breach(string what)
    {
        Duplicates++;
        if (Breaches.Count < MaxBreachesKept)
            Breaches.Add($"level {m_Level()}: {what} (events: {string.Join(", ", m_History)})");
    }
}
