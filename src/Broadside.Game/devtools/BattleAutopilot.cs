namespace Broadside;

/// <summary>
/// Plays the battle through a scripted pointer, as a player would: it accepts the consent panel,
/// taps the start button, closes an advert card between levels, on every turn presses on the aim marker, drags by <see cref="aimOffset"/>
/// screen pixels and lets go, and (when asked) taps the game-over panel's button for the next level.
/// Used by the flow tests and the level simulator; call <see cref="Tick"/> once before every frame.
/// </summary>
public sealed class BattleAutopilot
{
    private readonly ScriptedInput m_Input;
    private bool m_ShotQueued;

    /// <summary>Pixels the pointer moves between press and release; zero keeps the marker on the best point.</summary>
    public Func<int, Vector2> aimOffset = _ => Vector2.Zero;

    /// <summary>Frames the drag takes.</summary>
    public int dragFrames = 8;

    /// <summary>Before the first shot of a level, buy the cheaper upgrade the gold pays for (one a level).</summary>
    public bool buyUpgrades;

    /// <summary>Shots fired so far.</summary>
    public int Shots { get; private set; }

    /// <summary>Upgrades bought so far.</summary>
    public int Purchases { get; private set; }

    private int m_BoughtAtShots = -1;

    public BattleAutopilot(ScriptedInput input) => m_Input = input;

    public AimController? Aim => EngineObject.FindObjectOfType<AimController>();

    private static UIGroup UI => Pool.Get<UIGroup>();

    /// <summary>True while the game-over panel is up.</summary>
    public bool IsLevelOver => UI.gameOverObj is { activeInHierarchy: true };

    /// <summary>True while the start screen waits for its tap.</summary>
    public bool IsAtStart => UI.btnStartPlay is { isActiveAndEnabled: true };

    /// <summary>Queues what the player does next, if anything; returns whether it queued input.</summary>
    public bool Tick(bool startNextLevel = false)
    {
        if (m_Input.PendingFrames > 0) return false;
        var consent = EngineObject.FindObjectOfType<ConsentController>();
        if (consent != null && consent.IsWaitingForAccept && consent.btnAccept is { isActiveAndEnabled: true } accept)
            return TapOn(accept.transform);
        // An advert card between levels is closed once its countdown lets it be.
        var advert = EngineObject.FindObjectOfType<HouseAdView>();
        if (advert != null && advert.root is { activeInHierarchy: true } && advert.btnClose is { isActiveAndEnabled: true, interactable: true } close
            && advert.textClose?.text == HouseAdView.CLOSE)
            return TapOn(close.transform);
        if (IsAtStart) return TapOn(UI.btnStartPlay!.transform);
        if (IsLevelOver)
        {
            if (!startNextLevel) return false;
            var next = UI.playNextButton is { isActiveAndEnabled: true } n ? n : UI.playRetryButton;
            return next is { isActiveAndEnabled: true } && TapOn(next.transform);
        }
        var aim = Aim;
        if (aim == null || !aim.CanAim)
        {
            m_ShotQueued = false;
            return false;
        }
        // A shot whose release did not fire (the aim still waits) is tried again.
        if (m_ShotQueued && ++m_WaitFrames < RETRY_FRAMES) return false;
        if (buyUpgrades && !m_ShotQueued && m_BoughtAtShots != Shots && TryBuyUpgrade()) return true;
        var marker = aim.Aim;
        var camera = Pool.Get<GamePlayAimGroup>().aimCamera;
        if (marker == null || camera == null) return false;
        var screen = camera.WorldToScreenPoint(marker.position);
        var from = FreeOfControls(new Vector2(screen.X, screen.Y));
        m_Input.Press(from).Drag(from, from + aimOffset(Shots), dragFrames).Hold(2).Release();
        if (!m_ShotQueued) Shots++;
        m_ShotQueued = true;
        m_WaitFrames = 0;
        return true;
    }

    private bool TryBuyUpgrade()
    {
        m_BoughtAtShots = Shots;
        var gold = Pool.Get<PlayerSecret>().gold;
        var ui = UI;
        UpgradeButton? cheaper = null;
        var price = int.MaxValue;
        foreach (var (button, item) in new[] { (ui.upgradeAttack, Pool.Get<PlayerSecret>().upgradeAttack), (ui.upgradeHP, Pool.Get<PlayerSecret>().upgradeHP) })
        {
            if (button?.button is not { isActiveAndEnabled: true, interactable: true } || item.price >= price || !gold.IsEnoughFor(item.price)) continue;
            cheaper = button;
            price = item.price;
        }
        if (cheaper == null) return false;
        Purchases++;
        return TapOn(cheaper.button!.transform);
    }

    private const int RETRY_FRAMES = 30;
    private int m_WaitFrames;

    // A press that begins on a HUD control does not aim: only pointer movement counts, so the press
    // may start anywhere clear of the controls.
    private static Vector2 FreeOfControls(Vector2 at)
    {
        for (var i = 0; i < 12; i++)
        {
            var p = new Vector2(at.X, at.Y + (i % 2 == 0 ? 1 : -1) * (i / 2) * Screen.height * 0.06f);
            if (UiSystem.Raycast(new Vector2(p.X, Screen.height - p.Y)) == null) return p;
        }
        return at;
    }

    // Objects of a screen canvas sit at window pixels from the bottom-left, as the pointer does. A few
    // frames pass first, as they would for a person: a screen that just opened is laid out by then.
    private bool TapOn(Transform control)
    {
        var rt = control.GetComponent<RectTransform>();
        var p = rt != null ? control.TransformPoint(new Vector3(rt.rect.center, 0)) : control.position;
        m_Input.Hold(3).Tap(new Vector2(p.X, p.Y)).Hold(2);
        return true;
    }
}
