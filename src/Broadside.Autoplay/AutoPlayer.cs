using System.Numerics;
using Broadside.Engine;

namespace Broadside.Autoplay;

/// <summary>
/// The one scripted player of the real game, for the executable's <c>--autoplay</c>, the simulator and
/// the tests: it looks at the screen after every frame and answers with the pointer as a person would.
/// It accepts the consent panel, taps the start prompt, buys the cheaper upgrade it can pay for with gold
/// (<see cref="BuyUpgrades"/>), drags the aim marker towards a point picked within <c>skill</c> × the aim
/// box around the enemy's best point (0 = dead centre, 1 = anywhere in the box; or
/// <see cref="AimOffset"/> pixels from it) and lifts the finger there, waits out advert cards, and taps
/// NEXT or RETRY on the game-over panel (unless <see cref="StopAtGameOver"/>). On a share of the plays
/// (<c>doubleShot</c>) it takes the double-shot offer at its first aiming phase and watches the rewarded
/// advert to the end before it aims; it watches no other rewarded advert. Everything goes through
/// <see cref="ScriptedInput"/>; call <see cref="Tick"/> once after every frame.
/// </summary>
public sealed class AutoPlayer
{
    /// <summary>Frames a drag may take before the finger is lifted wherever the marker is.</summary>
    public const int MaxAimFrames = 45;
    /// <summary>Marker within this many pixels of the chosen point: lift the finger.</summary>
    public const float AimTolerancePx = 0.75f;
    /// <summary>Seconds of game time to wait before tapping a screen again that did not react.</summary>
    public const float RetapSeconds = 2f;
    /// <summary>Share of the window along each edge the aiming finger keeps out of.</summary>
    public const float EdgeMargin = 0.08f;

    private readonly ScriptedInput m_Input;
    private readonly System.Random m_Rng;
    private readonly double m_Skill;
    private readonly double m_DoubleShot;
    private readonly HudView m_Hud = new();
    private ConsentController? m_Consent;

    private LevelRecord? m_Level;
    private int m_Plays;
    private bool m_GameOverTaken;
    private int m_GoldAtGameOver;
    private int m_GoldBeforeUpgrades;
    private double m_PowerSum;
    private int m_PowerCount;
    private float m_LastTapTime = float.NegativeInfinity;
    private string m_LastTapWhat = "";
    private int m_UpgradeLevelsAtStart;
    // This play takes the double-shot offer; cleared once it was tapped.
    private bool m_WantsDoubleShot;

    // the drag in progress
    private bool m_Dragging;
    private int m_DragFrames;
    private Vector3 m_AimPoint;
    private Vector2 m_Finger;
    private Vector2 m_LastStep;
    private Vector2 m_LastError;
    private float m_Gain = -1f; // screen pixels the error shrinks by per pixel of finger travel; unknown at first

    public AutoPlayer(ScriptedInput input, int seed = 1, double skill = 0, double doubleShot = 0)
    {
        m_Input = input;
        m_Rng = new System.Random(seed);
        m_Skill = Math.Clamp(skill, 0, 1);
        m_DoubleShot = Math.Clamp(doubleShot, 0, 1);
    }

    /// <summary>Before the first shot of a level, buy the cheaper upgrade the gold pays for.</summary>
    public bool BuyUpgrades { get; init; } = true;

    /// <summary>
    /// Seconds of real time the consent panel is read, from when it first shows, before the player
    /// accepts it; 0 (the default) accepts at the first look, sooner than any person could.
    /// </summary>
    public double ConsentAfterSeconds { get; init; }

    // When the consent panel was first seen waiting (real time), or NaN before.
    private double m_ConsentSeenAt = double.NaN;

    /// <summary>Leave the game-over panel up (tests that look at it); otherwise NEXT or RETRY is tapped.</summary>
    public bool StopAtGameOver { get; set; }

    /// <summary>
    /// Keep the finger down once the marker is on the chosen point instead of firing: the aiming screen
    /// stays up with the marker trembling under the held finger (frame-time runs of the aiming HUD).
    /// </summary>
    public bool HoldAim { get; init; }

    /// <summary>True while the finger holds the marker on its point and does not let go (<see cref="HoldAim"/>).</summary>
    public bool IsHoldingAim => m_Dragging && m_AimHeld;

    private bool m_AimHeld;

    /// <summary>Screen pixels from the enemy's best point to aim at, by shot (from 0); null: the skill's spread.</summary>
    public Func<int, Vector2>? AimOffset { get; set; }

    /// <summary>Volleys the ally fired so far (counted when the ship fires them).</summary>
    public int Shots { get; private set; }

    /// <summary>Upgrades bought so far.</summary>
    public int Purchases { get; private set; }

    public AimController? Aim => Controllers.Get<AimController>();

    /// <summary>True while the game-over panel is up.</summary>
    public bool IsLevelOver => m_Hud.Group?.gameOverObj is { activeInHierarchy: true };

    /// <summary>True while the start screen waits for its tap.</summary>
    public bool IsAtStart => m_Hud.IsStartScreen;

    /// <summary>A start screen opened (before the player taps it). The argument is the level that ended before it, if any.</summary>
    public event Action<LevelRecord?>? StartScreen;

    /// <summary>Finished levels, in order (a level finishes when the next start screen opens).</summary>
    public List<LevelRecord> Levels { get; } = new(ReadyRecords);

    // Records made with the player, so that a level's start makes nothing on the frame in a session
    // of the length the window's measurements play (ten minutes are 10 to 20 levels); more are made as needed.
    private const int ReadyRecords = 64;
    private readonly Stack<LevelRecord> m_ReadyRecords = MakeRecords();

    private static Stack<LevelRecord> MakeRecords()
    {
        var ready = new Stack<LevelRecord>(ReadyRecords);
        for (var i = 0; i < ReadyRecords; i++) ready.Push(new LevelRecord());
        return ready;
    }

    public HudView Hud => m_Hud;

    /// <summary>What the player is waiting for, for messages when the game stops moving.</summary>
    public string Doing { get; private set; } = "waiting for the first start screen";

    /// <summary>Game time when the player last saw the game move on (a new screen, a shot).</summary>
    public float LastProgressTime { get; private set; }

    private static PlayerSecret Player => Pool.Get<PlayerSecret>();
    private static Broadside.Game GameState => Pool.Get<Broadside.Game>();
    private static GamePlayGroup? Field => Attached(Pool.Get<GamePlayGroup>());

    private static T? Attached<T>(T c) where T : Component => c.IsAttached && !c.IsDestroyed ? c : null;

    /// <summary>Looks at the frame that just ran and queues what the finger does next.</summary>
    public void Tick() => Tick(!StopAtGameOver);

    /// <summary>As <see cref="Tick()"/>, tapping NEXT or RETRY on the game-over panel only when <paramref name="startNextLevel"/>.</summary>
    public void Tick(bool startNextLevel)
    {
        // The advert card's view is looked up at the first look, not at the first advert.
        if (!m_LookedUp)
        {
            m_LookedUp = true;
            _ = m_Hud.AdvertClose;
        }
        m_StartNextLevel = startNextLevel;
        CountVolleys();
        if (m_Dragging)
        {
            SteerDrag();
            return;
        }
        if (m_Input.PendingFrames > 0) return; // a gesture is still playing out

        if (TryConsent() || TryCloseAdvert()) return;
        if (TryGameOver() || TryStartScreen() || (BuyUpgrades && TryUpgrade()) || TryDoubleShot()) return;
        TryStartAim();
    }

    private bool m_LookedUp;
    private int m_AllyVolleys;
    private bool m_StartNextLevel = true;

    // A volley the ally fired since the last look, and whether it carried the double shot (which lasts
    // until the enemies' balls land, long after the launch).
    private void CountVolleys()
    {
        var ally = Field?.ally;
        if (ally == null) return;
        if (ally.fireTurnCount < m_AllyVolleys) m_AllyVolleys = 0; // a new ship: a new level
        if (ally.fireTurnCount == m_AllyVolleys) return;
        Shots += ally.fireTurnCount - m_AllyVolleys;
        m_AllyVolleys = ally.fireTurnCount;
        if (m_Level != null && ally.bulletsPerTurn > 1) m_Level.DoubleShots++;
    }

    // ---- screens ----

    private bool TryConsent()
    {
        // The consent panel holds the game back before the first level of a first launch only.
        if (m_Level != null) return false;
        if (m_Consent == null || m_Consent.IsDestroyed) m_Consent = EngineObject.FindObjectOfType<ConsentController>();
        var consent = m_Consent;
        if (consent == null || !consent.IsWaitingForAccept) return false;
        Doing = "accepting the consent panel";
        if (double.IsNaN(m_ConsentSeenAt)) m_ConsentSeenAt = Time.realtimeSinceStartupAsDouble;
        if (Time.realtimeSinceStartupAsDouble - m_ConsentSeenAt < ConsentAfterSeconds) return true; // still reading
        if (ScreenTarget.TryGetCentre(consent.btnAccept, out var p)) Tap(p, "consent accept");
        return true;
    }

    private bool TryCloseAdvert()
    {
        var card = HouseAdCard.Current;
        if (card == null) return false;
        Doing = "waiting out an advert card";
        // A rewarded card would pay only after its countdown; the player never opens one, but waits it out all the same.
        if (card.CanClose && card.IsCountdownDone && ScreenTarget.TryGetCentre(m_Hud.AdvertClose, out var p)) Tap(p, "closing an advert card");
        return true;
    }

    private bool TryGameOver()
    {
        var next = m_Hud.NextButton;
        var retry = m_Hud.RetryButton;
        var button = next != null && next.gameObject.activeInHierarchy ? next
            : retry != null && retry.gameObject.activeInHierarchy ? retry : null;
        if (button == null)
        {
            return false;
        }
        if (!m_GameOverTaken) TakeGameOver(ReferenceEquals(button, next));
        if (!m_StartNextLevel) return true;
        Doing = ReferenceEquals(button, next) ? "tapping NEXT" : "tapping RETRY";
        if (ScreenTarget.TryGetCentre(button, out var p)) Tap(p, Doing);
        return true;
    }

    private void TakeGameOver(bool won)
    {
        m_GameOverTaken = true;
        LastProgressTime = Time.time;
        if (m_Level == null) return;
        var field = Field;
        var ally = field?.ally;
        m_Level.Won = won;
        m_Level.Shots = ally?.fireTurnCount ?? 0;
        var turns = 0;
        if (field != null)
        {
            foreach (var e in field.listEnemy) turns = Math.Max(turns, e.fireTurnCount);
            foreach (var e in field.listEnemyDead) turns = Math.Max(turns, e.fireTurnCount);
        }
        m_Level.EnemyTurns = turns;
        m_Level.AllyHp = Math.Max(0, ally?.hitPoint?.hp ?? 0);
        m_Level.AllyHpMax = ally?.hitPoint?.maxHP ?? 0;
        m_Level.AveragePower = m_PowerCount > 0 ? m_PowerSum / m_PowerCount : 0;
        m_GoldAtGameOver = Player.gold.IntValue();
    }

    private bool TryStartScreen()
    {
        if (!m_Hud.IsStartScreen) return false;
        if (m_Level == null || m_GameOverTaken) BeginLevel();
        Doing = "tapping the start prompt";
        if (ScreenTarget.TryGetCentre(m_Hud.StartPrompt, out var p)) Tap(p, Doing);
        return true;
    }

    private void BeginLevel()
    {
        LastProgressTime = Time.time;
        var ended = m_Level;
        if (ended != null)
        {
            FinishLevel(ended);
            Levels.Add(ended);
        }
        StartScreen?.Invoke(ended);
        var field = Field;
        var record = m_ReadyRecords.TryPop(out var ready) ? ready : new LevelRecord();
        record.Play = ++m_Plays;
        record.Level = Player.levelGame;
        record.Skill = m_Skill;
        record.Enemies = field?.listEnemy.Count ?? 0;
        record.SimSeconds = Time.timeAsDouble;
        m_Level = record;
        m_GameOverTaken = false;
        m_PowerSum = 0;
        m_PowerCount = 0;
        m_UpgradeLevelsAtStart = Player.upgradeAttack.level + Player.upgradeHP.level;
        m_GoldBeforeUpgrades = Player.gold.IntValue();
        // Drawn on every play, so that the share changes which plays take it, not the rest of the game.
        m_WantsDoubleShot = m_Rng.NextDouble() < m_DoubleShot;
    }

    private void FinishLevel(LevelRecord r)
    {
        var p = Player;
        r.GoldAfter = p.gold.IntValue();
        r.GoldEarned = r.GoldAfter - m_GoldAtGameOver;
        r.GoldSpent = m_GoldBeforeUpgrades - m_GoldAtGameOver;
        r.UpgradesBought = p.upgradeAttack.level + p.upgradeHP.level - m_UpgradeLevelsAtStart;
        r.AttackLevel = p.upgradeAttack.level;
        r.HpLevel = p.upgradeHP.level;
        r.AttackPrice = p.upgradeAttack.price;
        r.HpPrice = p.upgradeHP.price;
        r.SimSeconds = Time.timeAsDouble - r.SimSeconds;
    }

    /// <summary>Before the first shot of a level, while the camera swings to the aiming view: buy what the gold pays for.</summary>
    private bool TryUpgrade()
    {
        var aim = Aim;
        var ally = Field?.ally;
        if (ally == null || ally.fireTurnCount != 0 || aim == null || aim.CanAim) return false;
        var attack = m_Hud.UpgradeAttackButton;
        var hp = m_Hud.UpgradeHpButton;
        var p = Player;
        var gold = p.gold;
        Button? pick = null;
        var bestPrice = int.MaxValue;
        if (Usable(attack) && gold.IsEnoughFor(p.upgradeAttack.price)) { pick = attack; bestPrice = p.upgradeAttack.price; }
        if (Usable(hp) && gold.IsEnoughFor(p.upgradeHP.price) && p.upgradeHP.price < bestPrice) pick = hp;
        if (pick == null || !ScreenTarget.TryGetCentre(pick, out var at)) return false;
        Doing = ReferenceEquals(pick, attack) ? "buying the attack upgrade" : "buying the hit-point upgrade";
        if (Tap(at, Doing)) Purchases++;
        return true;
    }

    /// <summary>On a play that takes it: the double-shot offer, once, before the first shot it is shown for.</summary>
    private bool TryDoubleShot()
    {
        if (!m_WantsDoubleShot) return false;
        var button = m_Hud.DoubleShotButton;
        if (!Usable(button) || !ScreenTarget.TryGetCentre(button, out var at)) return false;
        m_WantsDoubleShot = false;
        Doing = "taking the double-shot offer";
        Tap(at, Doing);
        return true;
    }

    private static bool Usable(Button? b) => b != null && b.gameObject.activeInHierarchy && b.IsInteractable();

    private bool Tap(Vector2 p, string what)
    {
        // The same screen again: give the game time to react before tapping once more.
        if (what == m_LastTapWhat && Time.time - m_LastTapTime < RetapSeconds) return false;
        m_LastTapWhat = what;
        m_LastTapTime = Time.time;
        m_Input.Tap(p);
        return true;
    }

    // ---- aiming ----

    private void TryStartAim()
    {
        var aim = Aim;
        var best = AimController.AimEnemy?.maxDamageTargetTrans;
        if (aim == null || !aim.CanAim || aim.Aim == null || best == null) return;
        LastProgressTime = Time.time;
        var c = best.position;
        var bound = aim.m_BoundDist;
        var u = (float)((m_Rng.NextDouble() * 2 - 1) * m_Skill);
        var v = (float)((m_Rng.NextDouble() * 2 - 1) * m_Skill);
        m_AimPoint = new Vector3(c.X + u * bound.X, c.Y + v * bound.Y, c.Z);
        m_AimPixels = AimOffset?.Invoke(Shots);
        m_Finger = new Vector2(Screen.width * 0.5f, Screen.height * 0.45f);
        m_DragFrames = 0;
        m_LastStep = Vector2.Zero;
        m_Gain = -1f;
        m_Dragging = true;
        Doing = "aiming";
        m_Input.Press(m_Finger);
    }

    private void SteerDrag()
    {
        var aim = Aim;
        if (aim == null || !aim.CanAim || aim.Aim == null)
        {
            // The turn was taken away (the ally sank, the level ended): let go.
            m_Dragging = false;
            m_AimHeld = false;
            m_Input.Release();
            return;
        }
        var cam = Camera.main ?? Pool.Get<GamePlayAimGroup>().aimCamera;
        if (cam == null)
        {
            Release();
            return;
        }
        var marker = aim.Aim.position;
        var target = new Vector3(m_AimPoint.X, m_AimPoint.Y, marker.Z);
        var best = AimController.AimEnemy?.maxDamageTargetTrans;
        var goal = m_AimPixels is { } px && best != null
            ? Flat(cam.WorldToScreenPoint(new Vector3(best.position.X, best.position.Y, marker.Z))) + px
            : Flat(cam.WorldToScreenPoint(target));
        if (m_AimHeld) return;
        var error = goal - Flat(cam.WorldToScreenPoint(marker));
        m_DragFrames++;

        if (m_DragFrames > 1 && m_LastStep.LengthSquared() > 0.25f)
        {
            // How much the last finger step closed the gap tells how far the marker follows the finger.
            var closed = Vector2.Dot(m_LastError - error, m_LastStep) / m_LastStep.LengthSquared();
            if (float.IsFinite(closed) && closed > 0.02f)
                m_Gain = m_Gain < 0 ? closed : m_Gain * 0.5f + closed * 0.5f;
        }
        if (error.Length() <= AimTolerancePx || m_DragFrames >= MaxAimFrames)
        {
            if (HoldAim)
            {
                m_AimHeld = true;
                return;
            }
            Release();
            return;
        }
        var gain = m_Gain > 0 ? Math.Clamp(m_Gain, 0.02f, 50f) : 1f;
        var step = error / gain * 0.8f;
        // The finger keeps off the window's edges and corners, where a press opens the developer menu.
        var margin = new Vector2(Screen.width, Screen.height) * EdgeMargin;
        var next = Vector2.Clamp(m_Finger + step, margin, new Vector2(Screen.width, Screen.height) - margin);
        m_LastStep = next - m_Finger;
        m_LastError = error;
        m_Finger = next;
        m_Input.MoveTo(m_Finger);
    }

    // The screen offset from the best point this shot aims at, when one is given.
    private Vector2? m_AimPixels;

    private void Release()
    {
        m_Dragging = false;
        m_Input.Release();
        m_PendingPower = true;
    }

    private bool m_PendingPower;

    /// <summary>Called after every frame by the runner, before <see cref="Tick"/>: books the power of a shot just released.</summary>
    public void AfterFrame()
    {
        if (!m_PendingPower || m_Input.PendingFrames > 0) return;
        m_PendingPower = false;
        m_PowerSum += GameState.powerBarValue;
        m_PowerCount++;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
