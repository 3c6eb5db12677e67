using System.Numerics;
using Broadside.Engine;
using Random = Broadside.Engine.Random;

namespace Broadside.Tests.Game;

/// <summary>
/// A small battle for ship tests: a live bus with a probe that notes every event and when it came,
/// design data with round numbers, and ships built in code with tiny clips that fire their events.
/// </summary>
public sealed class ShipFixture : IDisposable
{
    public const float HitClipEvent = 0.1f;
    public const float DeadClipEvent = 0.5f;
    public const float AttackClipEvent = 0.25f;

    public readonly HeadlessHost Host = new();
    public readonly LogCapture Log = new();
    public readonly List<(string name, float time)> Events = new();
    public readonly GameConfig Config = new();
    public readonly DesignConfig Design = new() { minDamageRatio = 0.3f, enemyMinPower = 1f, enemyMaxPower = 1f };
    public readonly Broadside.Game Game = new();
    public readonly PlayerSecret Player = new() { levelGame = 1 };
    public readonly Cheat Cheat;
    public readonly GamePlayGroup Group;
    public CameraData Camera = null!;

    public ShipFixture()
    {
        Application.isEditor = true; // keep plain messages in the log
        Random.InitState(1234);
        Cheat cheat = null!;
        GamePlayGroup group = null!;
        Scenes.Load(() =>
        {
            var bus = Scenes.Bus();
            var probe = Scenes.AddProbe("probe", bus.transform);
            probe.React = e => Events.Add((e, Time.time));
            cheat = Scenes.Child("Cheat", bus.transform).AddComponent<Cheat>();
            group = Scenes.Child("GamePlay", bus.transform).AddComponent<GamePlayGroup>();
        });
        Cheat = cheat;
        Group = group;
        Pool.Set(Config);
        Pool.Set(Design);
        Pool.Set(Game);
        Pool.Set(Player);
        Pool.Set(Cheat);
        Pool.Set(Group);
        Config.designTweenScale = new DesignTweenScale();
    }

    /// <summary>A battlefield camera with a position constraint, registered as the group's main camera.</summary>
    public CameraData AddCamera(Transform? parent = null)
    {
        var go = new GameObject("Camera");
        if (parent != null) go.transform.SetParent(parent, false);
        var camera = go.AddComponent<Camera>();
        var data = go.AddComponent<CameraData>();
        data.component = camera;
        data.positionConstraint = go.AddComponent<PositionConstraint>();
        data.positionConstraint.constraintActive = false;
        Group.mainCamera = data;
        Camera = data;
        return data;
    }

    /// <summary>
    /// A ship at <paramref name="position"/> with a hull, gunner and crew animator, a hit-point bar,
    /// a ball template raised 5 units above the deck (pooled), an incoming-ball point, a second cannon,
    /// a hit effect, four fires, a sinking effect and two debris bodies.
    /// </summary>
    public Ship MakeShip(string name, bool isAlly, Vector3 position, int hp = 1000, int damage = 100)
    {
        var root = new GameObject(name);
        root.transform.position = position;
        var ship = root.AddComponent<Ship>();
        ship.isAlly = isAlly;

        ship.shipAnimator = HullAnimator(Scenes.Child("Hull", root.transform));
        ship.gunManAnimator = GunnerAnimator(Scenes.Child("Gunner", root.transform));
        ship.crewAnimators = new[] { CrewAnimator(Scenes.Child("Crew", root.transform)) };

        ship.hitPoint = Scenes.Child("Bar", root.transform).AddComponent<HitPoint>();

        var ball = Scenes.Child("Ball", root.transform, active: false);
        ball.transform.localPosition = new Vector3(0, 5, 0);
        Scenes.Child("Trail", ball.transform, active: false);
        ship.bulletPrefab = ball;
        PrefabHelper.SetUpPrefab(ball, 2);

        var target = Scenes.Child("BulletTarget", root.transform);
        target.transform.localPosition = new Vector3(0, 2, 0);
        ship.bulletTarget = target;
        ship.captainCannon = Scenes.Child("CaptainCannon", root.transform, active: false);

        ship.cannonMuzzleFx = Effect("Muzzle", root.transform, active: true);
        ship.bulletHitFx = Effect("HitFx", root.transform, active: true);
        ship.bulletHitFx.transform.localPosition = new Vector3(0, 1, 0);
        ship.burnFx = Enumerable.Range(0, 4).Select(i => Effect("Fire" + i, root.transform, active: false)).ToArray();
        ship.deadFx = new[] { Effect("Sinking", root.transform, active: false) };

        ship.exploseObjs = Enumerable.Range(0, 2).Select(i =>
        {
            var body = Scenes.Child("Debris" + i, root.transform).AddComponent<Rigidbody>();
            body.transform.localPosition = new Vector3(i * 2 - 1, 1, 0);
            body.isKinematic = true;
            body.useGravity = false;
            return body;
        }).ToArray();

        ship.SetHitPoint(hp);
        ship.SetDamage(damage);
        ship.SetBulletFire(1);
        return ship;
    }

    private static ParticleSystem Effect(string name, Transform parent, bool active)
    {
        var go = Scenes.Child(name, parent, active);
        var fx = go.AddComponent<ParticleSystem>();
        fx.playOnAwake = false;
        fx.loop = false;
        fx.duration = 0.5f;
        return fx;
    }

    private static AnimatorData Wrap(GameObject go, Animator animator)
    {
        var data = go.AddComponent<AnimatorData>();
        data.animator = animator;
        return data;
    }

    private static AnimationClip Clip(string name, float length, bool loop, float? eventTime = null)
    {
        var clip = new AnimationClip(name, loop);
        clip.SetCurve("", AnimatedProperty.LocalPositionY, AnimationCurve.Linear(0, 0, length, 0));
        if (eventTime.HasValue) clip.AddEvent(eventTime.Value, AnimatorData.EVENT_FUNCTION, 7);
        return clip;
    }

    /// <summary>Idle bobbing, a short recoil on "hit" whose event lights the fires, sinking on "dead".</summary>
    public static AnimatorData HullAnimator(GameObject go)
    {
        var animator = go.AddComponent<Animator>();
        animator.AddState(AnimatorConstant.STATE_SHIP_IDLE, Clip("idle", 1f, loop: true));
        animator.AddState("hit", Clip("hit", 0.2f, loop: false, HitClipEvent));
        animator.AddState("dead", Clip("dead", 1f, loop: false, DeadClipEvent));
        animator.AddAnyStateTransition("hit", AnimatorConstant.TRIGGER_SHIP_HIT);
        animator.AddAnyStateTransition("dead", AnimatorConstant.TRIGGER_SHIP_DIE);
        animator.AddTransition("hit", AnimatorConstant.STATE_SHIP_IDLE);
        return Wrap(go, animator);
    }

    /// <summary>Waits, and on "attack" plays a clip whose event fires the cannon.</summary>
    public static AnimatorData GunnerAnimator(GameObject go)
    {
        var animator = go.AddComponent<Animator>();
        animator.AddState("ready", Clip("ready", 1f, loop: true));
        animator.AddState("attack", Clip("attack", 0.5f, loop: false, AttackClipEvent));
        animator.AddTransition("ready", "attack", AnimatorConstant.TRIGGER_MAN_ATTACK);
        animator.AddTransition("attack", "ready");
        return Wrap(go, animator);
    }

    public static AnimatorData CrewAnimator(GameObject go)
    {
        var animator = go.AddComponent<Animator>();
        animator.AddState("stand", Clip("stand", 1f, loop: true));
        animator.AddState("win", Clip("win", 1f, loop: true));
        animator.AddAnyStateTransition("win", AnimatorConstant.TRIGGER_MAN_WIN);
        return Wrap(go, animator);
    }

    public static string StateOf(AnimatorData data) =>
        data.animator!.controller.states.First(s => data.animator.GetCurrentAnimatorStateInfo(0).IsName(s.name)).name;

    /// <summary>Times at which <paramref name="name"/> arrived.</summary>
    public List<float> TimesOf(string name) => Events.Where(e => e.name == name).Select(e => e.time).ToList();

    /// <summary>Runs the clock until <paramref name="time"/> (game seconds since the fixture was made).</summary>
    public void RunUntilTime(float time)
    {
        while (Time.time < time - 1e-4f) Host.Step();
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
