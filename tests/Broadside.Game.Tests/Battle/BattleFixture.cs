/*
 * Assembles a small battle in code so that tests can run the match flow without shipped content,
 * and logs the events that flow through it. The constructor only fills in design numbers. Load
 * registers them and passes Build to the scene loader, and Build then creates the bus,
 * controllers, camera, ships and slots and fills the public fields. Those fields stay null until
 * Build has run, so a test calls Load first and reads them afterwards. The recorder hangs under
 * the same bus as the controllers, and tests query its list by event name.
 */
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Game;

/// <summary>Writes down which events reached the bus and when (game time).</summary>
public class EventRecorder : _BaseController, IController, IEventListener
{
    /// <summary>
    /// Kept in order of arrival and never cleared here, so counts cover the recorder's whole life.
    /// A test that wants only later events must compare with an earlier count.
    /// </summary>
    public readonly List<(string name, float time, EventParam param)> Events = new();

    public void LocateController() => Controllers.Add(this);

    /// <summary>
    /// Looks at this object's own flag only; an inactive parent does not make it false.
    /// </summary>
    public bool IsActive() => gameObject.activeSelf;

    public void OnEventRaise(string gameEvent, EventParam param) => Events.Add((gameEvent, Time.time, param));

    public int Count(string name) => Events.Count(e => e.name == name);

    /// <summary>
    /// Throws InvalidOperationException when the event has not been recorded, so check Count first
    /// if it may be missing.
    /// </summary>
    public float LastTime(string name) => Events.Last(e => e.name == name).time;

    /// <summary>
    /// Evaluated lazily over the live list: each enumeration sees events added since, and an event
    /// arriving in the middle of a loop makes the enumeration throw. Use ToList for a snapshot.
    /// </summary>
    public IEnumerable<float> Times(string name) => Events.Where(e => e.name == name).Select(e => e.time);
}

/// <summary>
/// A small battlefield built in code: the bus with the battle controllers, the battlefield group with
/// an ally and an enemy template (box hulls on the ship layer, camera points, aim points), three enemy
/// slots, a coin group, and the camera. No meshes or animators: ships without clips sink and fire at once.
/// </summary>
public sealed class BattleFixture
{
    /// <summary>
    /// A layer index, not a mask. The hulls carry it as it is, while the aim mask needs it shifted:
    /// 1 &lt;&lt; 8 = 256.
    /// </summary>
    public const int ShipLayer = 8;
    public const float EnemyZ = 200f;

    public readonly GameConfig Config = new();
    public readonly DesignConfig Design = new();
    public GamePlayGroup Field = null!;
    public GamePlayAimGroup AimGroup = null!;
    public AimController Aim = null!;
    public CameraData Camera = null!;
    public EventRecorder Recorder = null!;
    public Transform[] Slots = null!;
    /// <summary>
    /// Carries the callback from Load to Build, since the scene loader is handed Build without
    /// further arguments.
    /// </summary>
    private Action<Transform>? m_BeforeFlow;

    public BattleFixture()
    {
        Design.allyAttack.SetConfig(10, 5, 100, 10);
        Design.allyHitPoint.SetConfig(10, 5, 300, 10);
        Design.enemyAttack.SetConfig(0, 0, 10, 1);
        Design.enemyHitPoint.SetConfig(0, 0, 150, 10);
        Design.goldWin.SetConfig(0, 0, 100, 10);
        Design.goldLoseRatio = 0.25f;
        Design.minDamageRatio = 0.3f;
        // Minimum and maximum are equal, so the range holds the single value 0.5 and leaves no
        // room for random spread.
        Design.enemyMinPower = 0.5f;
        Design.enemyMaxPower = 0.5f;
        Design.enemyMultiShipData.shipCountFixedLevel.AddRange(new[] { 1 });
        Design.enemyMultiShipData.shipCountAfterFixedLevel.AddRange(new[] { 1 });
        // Both slots refer to the same object as Design, so a test that changes Design changes
        // what either one shows.
        Config.design = Config.design1 = Design;
    }

    /// <summary>
    /// Registers the design data and loads the scene; the bus wakes and the level is built on the next
    /// frame. <paramref name="beforeFlow"/> may add controllers under the bus ahead of the match flow.
    /// </summary>
    public BattleFixture Load(Action<Transform>? beforeFlow = null)
    {
        m_BeforeFlow = beforeFlow;
        Application.isEditor = true; // keep plain messages in the log
        LayerMask.SetLayerName(ShipLayer, "Ship");
        // The pool and the probe get the design data before the scene is loaded, so scene code
        // that looks it up finds this fixture's numbers.
        Pool.Set(Config);
        Pool.Set(Design);
        Probe.Access.SetDesignConfig(Design);
        Scenes.Load(Build);
        return this;
    }

    private void Build()
    {
        var root = new GameObject("Battlefield");
        var bus = Scenes.Bus(sceneRoot: root);
        Recorder = Scenes.Child("Recorder", bus.transform).AddComponent<EventRecorder>();
        // Runs after the recorder exists but before GameController is added, which puts the
        // caller's controllers ahead of the match flow among the bus's children.
        m_BeforeFlow?.Invoke(bus.transform);
        Scenes.Child("GameController", bus.transform).AddComponent<GameController>();
        Aim = Scenes.Child("AimController", bus.transform).AddComponent<AimController>();
        Aim.m_LayerMask = 1 << ShipLayer;
        // Normal (0, 0, 1) with offset -100 describes the points where z - 100 = 0, so the plane
        // stands at z = 100, halfway between the ally at 0 and the enemy at 200.
        Aim.m_Plane = new Plane(new Vector3(0, 0, 1), -100);
        Aim.m_MoveSpeed = 1f;
        Aim.m_BoundDist = new Vector2(12, 6);
        Aim.m_DamageDist = 10;
        Aim.m_Dist = 600;
        Scenes.Child("CameraController", bus.transform).AddComponent<CameraController>();
        Scenes.Child("EnemyAimController", bus.transform).AddComponent<EnemyAimController>();

        Field = root.AddComponent<GamePlayGroup>();

        var camGo = Scenes.Child("Main Camera", root.transform);
        camGo.tag = Broadside.Engine.Camera.MainCameraTag;
        camGo.transform.position = new Vector3(0, 40, -80);
        var cam = camGo.AddComponent<Broadside.Engine.Camera>();
        Camera = camGo.AddComponent<CameraData>();
        Camera.component = cam;
        Camera.positionConstraint = camGo.AddComponent<PositionConstraint>();
        Camera.aimConstraint = camGo.AddComponent<LookAtConstraint>();
        Camera.cannon = Scenes.Child("LensCannon", camGo.transform, active: false);
        Field.mainCamera = Camera;

        var aimRoot = Scenes.Child("Aim", root.transform);
        AimGroup = aimRoot.AddComponent<GamePlayAimGroup>();
        var marker = Scenes.Child("Marker", aimRoot.transform);
        // Starts on the aim plane at z = 100, and at y = 10, the height of the hull centres.
        marker.transform.position = new Vector3(0, 10, 100);
        AimGroup.aim = marker.AddComponent<MeshRenderer>();
        AimGroup.aimCamera = cam;
        AimGroup.txtDamage = Scenes.Child("DamageText", aimRoot.transform).AddComponent<Label>();
        AimGroup.damageColors.AddRange(new[] { Color.red, new Color(1, 0.5f, 0), Color.yellow, Color.green });

        Field.ally = BuildShip("Ally", root.transform, new Vector3(0, 0, 0), isAlly: true);
        Field.enemy = BuildShip("Enemy", root.transform, new Vector3(0, 0, EnemyZ), isAlly: false);

        var slots = Scenes.Child("EnemySlots", root.transform);
        slots.AddComponent<EnemyShipPosition>();
        // Gives (-70, 0, 200), (0, 0, 205) and (70, 0, 210). Hulls are 60 wide, so ships standing
        // on neighbouring slots keep a gap of 10 in x. ToArray runs the lambda once, creating each
        // slot object a single time.
        Slots = new[] { -70f, 0f, 70f }.Select((x, i) =>
        {
            var s = Scenes.Child("Slot" + i, slots.transform).transform;
            s.position = new Vector3(x, 0, EnemyZ + i * 5);
            return s;
        }).ToArray();

        // The parent is inactive, so the five coins under it are inactive in the hierarchy until
        // it is switched on.
        var coins = Scenes.Child("Coins", root.transform, active: false);
        for (var i = 0; i < 5; i++) Scenes.Child("Coin" + i, coins.transform).transform.localPosition = new Vector3(i, 0, 0);
        Field.coinCollect = coins;

        var fx = Scenes.Child("VictoryFX", root.transform);
        Field.victoryFX = fx.AddComponent<EffectsData>();
        Field.victoryFX.effects = new[] { Scenes.Child("Confetti", fx.transform).AddComponent<ParticleSystem>() };
    }

    /// <summary>
    /// Both sides get identical, unrotated geometry; only name, position and isAlly differ. Moving
    /// a point here therefore moves it on both ships.
    /// </summary>
    private static Ship BuildShip(string name, Transform parent, Vector3 position, bool isAlly)
    {
        var go = Scenes.Child(name, parent);
        go.transform.position = position;
        var ship = go.AddComponent<Ship>();
        ship.isAlly = isAlly;
        var aim = go.AddComponent<AimShip>();
        aim.ship = ship;

        var hull = Scenes.Child("Hull", go.transform);
        hull.layer = ShipLayer;
        hull.transform.localPosition = new Vector3(0, 10, 0);
        // Centred on the hull at y = 10, the box spans x -30 to 30, y -5 to 25 and z -5 to 5. For
        // the enemy at z = 200, the face towards the ally is at z = 195.
        hull.AddComponent<BoxCollider>().size = new Vector3(60, 30, 10);
        ship.mainRender = hull.AddComponent<MeshRenderer>();
        ship.mainMaterials = new[] { new Material(Color.white), new Material(Color.gray) };

        var bar = Scenes.Child("HpBar", go.transform);
        bar.transform.localPosition = new Vector3(0, 35, 0);
        ship.hitPoint = bar.AddComponent<HitPoint>();

        ship.cannonCameraObj = Point("CannonCamera", go.transform, new Vector3(0, 20, -30));
        ship.bulletCameraObj = Point("BulletCamera", go.transform, new Vector3(10, 25, -40));
        ship.waitEnemyCameraObj = Point("WaitEnemyCamera", go.transform, new Vector3(-40, 30, -60));
        ship.winCameraObj = Point("WinCamera", go.transform, new Vector3(0, 50, -90));
        ship.coinCollectPosition = Point("CoinPoint", go.transform, new Vector3(0, 15, 0)).transform;
        ship.bulletTarget = Point("BulletTarget", go.transform, new Vector3(0, 10, 0));
        ship.captainCannon = Point("CaptainCannon", go.transform, new Vector3(5, 12, 5));
        ship.captainCannon.SetActive(false);
        var ball = Point("Ball", go.transform, new Vector3(0, 12, 8));
        ball.SetActive(false);
        ship.bulletPrefab = ball;

        // The best point sits on the hull's face towards the ally.
        aim.maxDamageTargetTrans = Point("MaxDamage", go.transform, new Vector3(0, 10, -5)).transform;
        // Child offsets add to this point, giving (-8, 12, -5), (8, 8, -5) and (0, 14, -5) in ship
        // space. All three lie on the same hull face as the best point; keep them inside the box
        // when changing its size.
        var candidates = Point("Candidates", go.transform, new Vector3(0, 10, -5));
        Point("C0", candidates.transform, new Vector3(-8, 2, 0));
        Point("C1", candidates.transform, new Vector3(8, -2, 0));
        Point("C2", candidates.transform, new Vector3(0, 4, 0));
        aim.RandomBulletTarget = candidates.transform;
        aim.cannonAimCameraObj = Point("AimCamera", go.transform, new Vector3(0, 15, -20));
        aim.cannon = Point("Cannon", go.transform, new Vector3(0, 12, 6)).transform;
        return ship;
    }

    /// <summary>
    /// The position is relative to the parent, so points travel with their ship.
    /// </summary>
    private static GameObject Point(string name, Transform parent, Vector3 local)
    {
        var go = Scenes.Child(name, parent);
        go.transform.localPosition = local;
        return go;
    }

    public Ship Ally => Field.ally!;

    public Broadside.Game Game => Pool.Get<Broadside.Game>();

    public PlayerSecret Player => Pool.Get<PlayerSecret>();

    public static void Raise(string name) => EventController.RaiseEvent(name);

    /// <summary>What a player does once aiming is allowed: press, drag a little, release.</summary>
    public static void DragAndRelease(ScriptedInput input, Vector2 from, Vector2 to, int frames = 10) =>
        input.Drag(from, to, frames).Hold(2).Release();
}
