namespace Broadside;

/// <summary>
/// Plays the battle through a scripted pointer, as a player would with the stand-in taps: a tap to
/// start a level, then on every turn a press on the aim marker, a short drag by
/// <see cref="aimOffset"/> screen pixels and a release. Used by the flow tests and the level simulator;
/// call <see cref="Tick"/> once before every frame.
/// </summary>
public sealed class BattleAutopilot
{
    private readonly ScriptedInput m_Input;
    private bool m_ShotQueued;

    /// <summary>Pixels the pointer moves between press and release; zero keeps the marker on the best point.</summary>
    public Func<int, Vector2> aimOffset = _ => Vector2.Zero;

    /// <summary>Frames the drag takes.</summary>
    public int dragFrames = 8;

    /// <summary>Shots fired so far.</summary>
    public int Shots { get; private set; }

    /// <summary>Levels started so far.</summary>
    public int Starts { get; private set; }

    public BattleAutopilot(ScriptedInput input) => m_Input = input;

    public InterimTapToPlay? Taps => EngineObject.FindObjectOfType<InterimTapToPlay>();

    public AimController? Aim => EngineObject.FindObjectOfType<AimController>();

    /// <summary>True once the level is over and the stand-in waits for the click that starts the next one.</summary>
    public bool IsLevelOver => Taps is { IsWaitingForNewGame: true };

    /// <summary>Queues what the player does next, if anything; returns whether it queued input.</summary>
    public bool Tick(bool startNextLevel = false)
    {
        if (m_Input.PendingFrames > 0) return false;
        var taps = Taps;
        if (taps == null) return false;
        var centre = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        if (taps.IsWaitingForStart || startNextLevel && taps.IsWaitingForNewGame)
        {
            m_Input.Tap(centre);
            if (taps.IsWaitingForStart) Starts++;
            return true;
        }
        var aim = Aim;
        if (aim == null || !aim.CanAim)
        {
            m_ShotQueued = false;
            return false;
        }
        if (m_ShotQueued) return false;
        var marker = aim.Aim;
        var camera = Pool.Get<GamePlayAimGroup>().aimCamera;
        if (marker == null || camera == null) return false;
        var screen = camera.WorldToScreenPoint(marker.position);
        var from = new Vector2(screen.X, screen.Y);
        m_Input.Press(from).Drag(from, from + aimOffset(Shots), dragFrames).Hold(2).Release();
        m_ShotQueued = true;
        Shots++;
        return true;
    }
}
