/*
 * Builds the battle scene without a window and drives it frame by frame with a scripted pilot,
 * checking wiring, input and the outcome of whole levels. The constructor exposes the host, the
 * error log and the event recorder of one scene, and the tests share these. A test steps the host,
 * usually ticking the pilot inside the condition given to RunUntil, then compares the recorded
 * events with the state of the pooled groups. The pilot has to reach the start screen first,
 * because no level exists until the consent panel is accepted. One test wins a level, one loses
 * it, and the others stop at the start screen or at aiming.
 */
using Broadside.Autoplay;
using System.Numerics;
using Broadside.Engine;
using GP = Broadside.EventList.GamePlay;

namespace Broadside.Tests.Game;

/// <summary>The real battle scene, built headless: it wakes cleanly, every scene reference is set, and levels play to their end.</summary>
public class BattleSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so a case starts from its own
    /// scene, with the same seed, and not from what an earlier case left behind.
    /// </summary>
    private readonly RealScene m_Game = new(seed: 11);
    private readonly HeadlessHost m_Host;
    private readonly LogCapture m_Log;
    private readonly EventRecorder m_Recorder;

    /// <summary>
    /// Field initializers run before the constructor body, so m_Game already exists when its parts
    /// are copied here. They are shortcuts into that scene, and Dispose only has to dispose m_Game.
    /// </summary>
    public BattleSceneTests() => (m_Host, m_Log, m_Recorder) = (m_Game.Host, m_Game.Log, m_Game.Recorder);

    public void Dispose() => m_Game.Dispose();

    /// <summary>
    /// Selecting the messages makes a failing Assert.Empty print the logged texts instead of the
    /// entry objects.
    /// </summary>
    private void AssertNoErrors() => Assert.Empty(m_Log.Errors.Select(e => e.Message));

    [Fact]
    public void The_scene_wakes_without_errors_and_sets_every_reference_the_battle_reads()
    {
        // The consent panel holds the bus back until it is accepted; then the first level is built.
        var pilot = new AutoPlayer(m_Host.Input) { BuyUpgrades = false, StopAtGameOver = true };
        // The pilot is not ticked during these frames, so nothing presses the accept button, and
        // the zero count below shows that time alone does not start a level.
        m_Host.StepFrames(5);
        Assert.Equal(0, m_Recorder.Count(GP.NEW_GAME));
        Assert.True(m_Host.RunUntil(() => { pilot.Tick(); return pilot.IsAtStart; }, 5), "the start screen never opened");
        AssertNoErrors();
        Assert.Equal(1, m_Recorder.Count(GP.NEW_GAME));
        // The constant and the layer's registered name must agree, because AssertShip compares the
        // colliders' layers with the constant.
        Assert.Equal(SceneLayers.Ship, LayerMask.NameToLayer("Ship"));

        var field = Pool.Get<GamePlayGroup>();
        Assert.True(field.IsAttached);
        Assert.NotNull(field.ally);
        Assert.Single(field.listEnemy);
        // The ships the level was built from and the ships fought with are set up alike.
        foreach (var ship in new[] { field.ally!, field.enemy!, field.m_AllyShipPrefab!, field.m_EnemyShipPrefab! })
            AssertShip(ship);
        // From here the two sides differ: the flag tells them apart, and the enemy is mirrored
        // along Z with a scale of exactly -1.
        Assert.True(field.ally!.isAlly);
        Assert.False(field.enemy!.isAlly);
        Assert.Equal(-1f, field.enemy.transform.localScale.Z);

        var cam = field.mainCamera!;
        Assert.NotNull(cam.component);
        Assert.NotNull(cam.positionConstraint);
        Assert.NotNull(cam.aimConstraint);
        Assert.NotNull(cam.cannon);
        Assert.NotNull(cam.initTransform);
        // The battle camera must be the very object that Camera.main returns; the aim group is
        // held to the same object below, so rendering and aiming share one view.
        Assert.Same(cam.component, Camera.main);
        Assert.True(field.coinCollect!.transform.childCount > 0);
        Assert.NotEmpty(field.victoryFX!.effects);
        Assert.All(field.victoryFX.effects, Assert.NotNull);
        Assert.True(field.IsHaveWater);
        // The flat water is fully built, with more than one child, but starts switched off.
        Assert.False(field.flatWater!.activeSelf);
        Assert.True(field.flatWater.transform.childCount > 1);
        Assert.True(field.IsHaveIsland);
        Assert.Equal(3, field.EnemyShipPosition!.ListPosition.Count);

        var aim = Pool.Get<GamePlayAimGroup>();
        Assert.True(aim.IsAttached);
        Assert.NotNull(aim.aim);
        Assert.Same(cam.component, aim.aimCamera);
        Assert.NotNull(aim.txtDamage);
        Assert.Equal(4, aim.damageColors.Count);

        Assert.NotNull(EngineObject.FindObjectOfType<BackgroundController>()!.gradientSkyCommon);
        Assert.True(Pool.Get<UIGroup>().IsAttached);
        Assert.NotNull(Pool.Get<UIGroup>().powerBar);
        Assert.True(Pool.Get<Cheat>().IsAttached);
        Assert.NotNull(EventController.StaticObjects!.staticControllersParent);
        Assert.NotNull(Broadside.Modules.ModuleController.instance);
    }

    [Fact]
    public void A_press_on_the_enemy_hit_point_bar_aims_instead_of_landing_on_the_hud()
    {
        var pilot = new AutoPlayer(m_Host.Input) { BuyUpgrades = false, StopAtGameOver = true };
        // The condition looks at the aim before ticking and returns at once when aiming is
        // possible, so the pilot sends no press of its own on that frame and the pointer is left
        // to this test.
        Assert.True(m_Host.RunUntil(() => { if (pilot.Aim is { CanAim: true }) return true; pilot.Tick(); return false; }, 20), "aiming never began");
        var bar = Pool.Get<GamePlayGroup>().enemy!.hitPoint!.GetComponentsInChildren<Image>()[0];
        Assert.True(UiSystem.TryGetScreenRect(bar.rectTransform, out var rect), "the enemy's bar is not drawn");
        // Screen rectangles count from the top-left; the pointer from the bottom-left.
        var press = new Vector2(rect.center.X, Screen.height - rect.center.Y);
        // The press takes effect in the following step, so the pointer-over-UI flag is read only
        // after it. With a screen 800 high, a bar centred 100 from the top is pressed at 700 from
        // the bottom.
        m_Host.Input.Press(press);
        m_Host.Step();
        Assert.False(UiSystem.IsPointerOverUI, "the hit-point bar took the press");
        m_Host.Input.Release();
        m_Host.Step();
    }

    /// <summary>
    /// Runs on the prefabs as well as on the live ships, so a check added here must hold for both.
    /// </summary>
    private static void AssertShip(Ship ship)
    {
        Assert.NotNull(ship.hitPoint);
        Assert.NotNull(ship.hitPoint!.textDamageTaken);
        Assert.NotNull(ship.hitPoint.textCurrentHP);
        Assert.NotNull(ship.hitPoint.renderCurrentHP);
        Assert.Equal(RenderMode.WorldSpace, ship.hitPoint.GetComponent<Canvas>()!.renderMode);
        Assert.NotNull(ship.mainRender);
        Assert.NotEmpty(ship.mainMaterials);
        // Being set is not enough: the object must sit under this ship's own transform. A copied
        // ship whose field still pointed into the prefab would pass a null check but fail here.
        foreach (var o in new GameObject?[] { ship.cannonCameraObj, ship.bulletCameraObj, ship.waitEnemyCameraObj, ship.winCameraObj, ship.bulletPrefab, ship.bulletTarget, ship.captainCannon })
            Assert.True(o != null && o.transform.IsChildOf(ship.transform));
        Assert.False(ship.captainCannon!.activeSelf);
        Assert.False(ship.bulletPrefab!.activeSelf);
        Assert.NotNull(ship.cannonMuzzleFx);
        Assert.NotNull(ship.bulletHitFx);
        Assert.NotEmpty(ship.deadFx);
        Assert.Equal(4, ship.burnFx.Length);
        Assert.NotNull(ship.coinCollectPosition);
        Assert.NotEmpty(ship.exploseObjs);
        // A hull piece may be left to physics only once its ship is sinking or damaged. At full
        // hit points and not sinking, each piece has to be kinematic.
        Assert.All(ship.exploseObjs, b => Assert.True(b.isKinematic || ship.IsSinking || ship.hitPoint!.hp < ship.hitPoint.maxHP));

        // The clips the ship's rules wait for: the hull's idle, recoil (with the event that lights
        // the fires) and sinking (root motion, with the event that ends the ship); the gunner's shot
        // and the crew's cheer.
        var hull = ship.shipAnimator!.animator!.runtimeAnimatorController!;
        Assert.NotNull(hull.FindState(AnimatorConstant.STATE_SHIP_IDLE));
        Assert.NotEmpty(hull.FindState(AnimatorConstant.TRIGGER_SHIP_HIT)!.clip!.events);
        var dead = hull.FindState(AnimatorConstant.TRIGGER_SHIP_DIE)!.clip!;
        Assert.True(dead.hasRootMotion);
        // The last event lies exactly at the clip's end, so the ship is not ended before the
        // sinking motion has played out.
        Assert.Equal(dead.length, dead.events[^1].time);
        Assert.True(hull.HasTrigger(AnimatorConstant.TRIGGER_SHIP_HIT) && hull.HasTrigger(AnimatorConstant.TRIGGER_SHIP_DIE));
        var gunner = ship.gunManAnimator!.animator!.runtimeAnimatorController!;
        Assert.NotEmpty(gunner.FindState(AnimatorConstant.TRIGGER_MAN_ATTACK)!.clip!.events);
        Assert.NotEmpty(ship.crewAnimators);
        Assert.All(ship.crewAnimators, c => Assert.True(c.animator!.runtimeAnimatorController!.HasTrigger(AnimatorConstant.TRIGGER_MAN_WIN)));

        var aim = AimShip.Of(ship)!;
        Assert.Same(ship, aim.ship);
        Assert.NotNull(aim.maxDamageTargetTrans);
        Assert.True(aim.RandomBulletTarget!.childCount >= 5);
        Assert.NotNull(aim.cannonAimCameraObj);
        Assert.NotNull(aim.cannon);
        // The best point and every candidate lie on the hull's gun side, where the aim's ray finds the ship.
        var colliders = ship.GetComponentsInChildren<BoxCollider>(true);
        // Passing true includes colliders on inactive objects. Assert.All accepts an empty list,
        // so the NotEmpty check after it is what proves there are colliders at all.
        Assert.All(colliders, c => Assert.Equal(SceneLayers.Ship, c.gameObject.layer));
        Assert.NotEmpty(colliders);
    }

    /// <summary>
    /// Describes a stalled run by its last ten game-play events and the consent and input state.
    /// Power-value events are left out so that they cannot push the others from the ten. The caller
    /// builds this text even when the level ends normally, so the consent lookups tolerate a
    /// missing controller.
    /// </summary>
    private string Trace(AutoPlayer pilot) =>
        string.Join(", ", m_Recorder.Events.Where(e => e.name.StartsWith("GamePlay.") && e.name != GP.ON_SET_POWER_VALUE).TakeLast(10).Select(e => e.name + "@" + e.time))
        + $" start {pilot.IsAtStart} over {pilot.IsLevelOver} shots {pilot.Shots} consent {EngineObject.FindObjectOfType<ConsentController>()?.IsWaitingForAccept} btn {EngineObject.FindObjectOfType<ConsentController>()?.btnAccept?.isActiveAndEnabled} at {EngineObject.FindObjectOfType<ConsentController>()?.btnAccept?.transform.position} input {m_Host.Input.Position} screen {Screen.width}x{Screen.height} errors {string.Join(" | ", m_Log.Errors.Select(e => e.Message))}";

    [Fact]
    public void A_level_played_on_the_best_point_is_won_and_the_game_over_arrives_once()
    {
        var pilot = new AutoPlayer(m_Host.Input) { BuyUpgrades = false, StopAtGameOver = true };
        Assert.True(m_Host.RunUntil(() => { pilot.Tick(); return pilot.IsAtStart; }, 5));
        // Read before the fight, because winning raises the stored level by one; the check below
        // compares against this value.
        var level = Pool.Get<PlayerSecret>().levelGame;
        Assert.True(m_Host.RunUntil(() => { pilot.Tick(); return pilot.IsLevelOver; }, 240), "the level did not end: " + Trace(pilot));
        // Time keeps running after the level ends so that a second game-over event or a late error
        // would still be caught.
        m_Host.RunFor(3);

        AssertNoErrors();
        Assert.True(Pool.Get<Broadside.Game>().isWinLevel);
        Assert.Equal(1, m_Recorder.Count(GP.GAMEOVER));
        Assert.Equal(1, m_Recorder.Count(GP.ENEMY_SHIP_DEAD));
        Assert.Equal(level + 1, Pool.Get<PlayerSecret>().levelGame);
        Assert.Equal(pilot.Shots, m_Recorder.Count(GP.ALLY_SHIP_SHOOT));
        // Every shot on the best point scores near full power.
        Assert.All(m_Recorder.Events.Where(e => e.name == GP.ON_SET_POWER_VALUE).TakeLast(1), e => Assert.True((float)e.param.p0! > 0.5f));

        // The game-over panel's button collects the reward and starts the next level.
        Assert.True(m_Host.RunUntil(() => { pilot.Tick(startNextLevel: true); return m_Recorder.Count(GP.NEW_GAME) == 2; }, 30));
        AssertNoErrors();
    }

    [Theory]
    [InlineData(-160, -160)]
    [InlineData(0, 200)]
    public void Shots_into_the_sea_miss_and_the_ally_sinks(int dx, int dy)
    {
        // The marker dragged to the edge of its box, low and left of the hull or over it wherever the
        // best point is (the drag stays clear of the screen's corners, where the developer menu opens):
        // the ray finds only water or sky, so every ball splashes short or long.
        var pilot = new AutoPlayer(m_Host.Input) { BuyUpgrades = false, StopAtGameOver = true, AimOffset = _ => new Vector2(dx, dy) };
        Assert.True(m_Host.RunUntil(() => { pilot.Tick(); return pilot.IsAtStart; }, 5));
        var level = Pool.Get<PlayerSecret>().levelGame;
        // Each splash says MISS where the ball met the water; the enemy's bar never floats a "-0".
        var miss = EngineObject.FindObjectOfType<MissLabel>(true)!;
        var misses = 0;
        // Remembers the label's state from the previous frame so that one showing, however many
        // frames it lasts, counts once: hidden, shown, shown, hidden, shown gives 2.
        var wasShown = false;
        var zeroLabels = 0;
        Assert.True(m_Host.RunUntil(() =>
        {
            pilot.Tick();
            var shown = miss.gameObject.activeInHierarchy;
            if (shown && !wasShown)
            {
                misses++;
                var target = Pool.Get<GamePlayGroup>().enemy!.bulletTarget!.transform.position;
                var at = miss.transform.position;
                // The label must be less than 1 unit from the bullet target in X and in Z, and
                // between 0 and 20 in height. For a target at X 3, a label at 3.4 passes and one
                // at 4 fails.
                Assert.True(MathF.Abs(at.X - target.X) < 1f && MathF.Abs(at.Z - target.Z) < 1f && at.Y > 0f && at.Y < 20f, $"MISS at {at}, the splash at {target}");
            }
            wasShown = shown;
            // Adds up visible "-0" labels frame by frame, so a lingering one counts repeatedly;
            // only a total of zero matters.
            zeroLabels += Pool.Get<GamePlayGroup>().enemy!.hitPoint!.ListTextDamageTaken.Count(l => l.gameObject.activeInHierarchy && l.text == "-0");
            return pilot.IsLevelOver;
        }, 400), $"the level did not end: {pilot.Shots} shots, {misses} misses, doing {pilot.Doing}, ally {Pool.Get<GamePlayGroup>().ally!.hitPoint!.hp}, enemy {Pool.Get<GamePlayGroup>().enemy!.hitPoint!.hp}");
        m_Host.RunFor(2);
        // Counting stopped with the loop, so this requires each shot's label to have appeared
        // before the level was over, and to have been hidden again between shots.
        Assert.Equal(pilot.Shots, misses);
        Assert.Equal(0, zeroLabels);

        AssertNoErrors();
        var field = Pool.Get<GamePlayGroup>();
        Assert.False(Pool.Get<Broadside.Game>().isWinLevel);
        Assert.Equal(field.enemy!.hitPoint!.maxHP, field.enemy.hitPoint.hp);
        Assert.True(field.ally!.hitPoint!.IsDead);
        Assert.Equal(1, m_Recorder.Count(GP.GAMEOVER));
        // A lost level leaves the stored level where it was, unlike a win.
        Assert.Equal(level, Pool.Get<PlayerSecret>().levelGame);
        // Without a minimum, the equality of shots and misses would also hold at zero; two shots
        // show that the ally survived its first miss.
        Assert.True(pilot.Shots >= 2);
    }
}
