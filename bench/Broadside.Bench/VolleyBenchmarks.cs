/*
 * Times 100 host steps at a stretch while a two-ball volley is in the air. Setup registers the
 * game's shared objects in Pool, builds the camera and two ships that target each other, and fires
 * one volley as a warm-up. Each iteration then launches a new volley untimed, measures the flight,
 * and runs the host on to let the balls land, so that volleys don't overlap. One host and one pair
 * of ships serve the whole run, so their state carries over between iterations.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Broadside;
using Broadside.Engine;

namespace Broadside.Bench;

/// <summary>
/// Frames of an ally volley in flight, once the ball pool is warm: two balls on their arcs, the
/// camera riding the last one, both ships bobbing. Reports time and bytes allocated per frame
/// (the launch and the landing frames are outside the measured stretch).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class VolleyBenchmarks
{
    /// <summary>
    /// Used for both the loop and OperationsPerInvoke, which must agree for the figures to be per
    /// frame. With the 10 launch steps it makes 110 steps that have to fit into the flight.
    /// </summary>
    private const int FRAMES = 100;
    private HeadlessHost? m_Host;
    private Ship m_Ally = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        Broadside.Engine.Random.InitState(1);
        var config = new GameConfig();
        Pool.Set(config);
        Pool.Set(new DesignConfig { minDamageRatio = 0.3f, enemyMinPower = 0.5f, enemyMaxPower = 0.5f });
        Pool.Set(new Broadside.Game { powerBarValue = 0.8f });
        Pool.Set(new PlayerSecret { levelGame = 1 });

        var group = new GameObject("GamePlay").AddComponent<GamePlayGroup>();
        Pool.Set(group);
        var cameraObject = new GameObject("Camera");
        group.mainCamera = cameraObject.AddComponent<CameraData>();
        group.mainCamera.component = cameraObject.AddComponent<Camera>();
        group.mainCamera.positionConstraint = cameraObject.AddComponent<PositionConstraint>();

        m_Ally = MakeShip("ally", true, Vector3.Zero);
        var enemy = MakeShip("enemy", false, new Vector3(0, 0, 200));
        m_Ally.target = enemy;
        enemy.target = m_Ally;
        // Hit points enough for every iteration.
        enemy.SetHitPoint(int.MaxValue / 2);
        m_Ally.SetBulletFire(2);

        // Warm the pools and the tween runner with a whole volley.
        m_Ally.StartFireCannon(1, 1, 0f);
        m_Host.RunFor(4f);
    }

    [IterationSetup]
    public void Launch()
    {
        // Set again for each volley, so that a launch doesn't depend on the count outlasting the
        // previous one.
        m_Ally.SetBulletFire(2);
        m_Ally.StartFireCannon(1, 1, 0f);
        for (var i = 0; i < 10; i++) m_Host!.Step();
    }

    [Benchmark(OperationsPerInvoke = FRAMES)]
    public void FrameInFlight()
    {
        for (var i = 0; i < FRAMES; i++) m_Host!.Step();
    }

    [IterationCleanup]
    public void Land() => m_Host!.RunFor(3f);

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    private static Ship MakeShip(string name, bool isAlly, Vector3 position)
    {
        var root = new GameObject(name);
        root.transform.position = position;
        var ship = root.AddComponent<Ship>();
        ship.isAlly = isAlly;

        var hull = new GameObject("Hull");
        hull.transform.SetParent(root.transform, false);
        var animator = hull.AddComponent<Animator>();
        var idle = new AnimationClip("idle", loop: true);
        // Starts and ends at height 0, so the loop has no jump. The animator sits on the hull, so
        // the bobbing leaves the root's position alone.
        idle.SetCurve("", AnimatedProperty.LocalPositionY, new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 0.5f), new Keyframe(2, 0)));
        animator.AddState(AnimatorConstant.STATE_SHIP_IDLE, idle);
        var hit = new AnimationClip("hit", loop: false);
        hit.AddEvent(0.1f, AnimatorData.EVENT_FUNCTION);
        animator.AddState("hit", hit);
        animator.AddAnyStateTransition("hit", AnimatorConstant.TRIGGER_SHIP_HIT);
        // Without a way back to idle, the non-looping hit clip would end the bobbing that the
        // measured frames are meant to include.
        animator.AddTransition("hit", AnimatorConstant.STATE_SHIP_IDLE);
        ship.shipAnimator = hull.AddComponent<AnimatorData>();
        ship.shipAnimator.animator = animator;

        var bar = new GameObject("Bar");
        bar.transform.SetParent(root.transform, false);
        ship.hitPoint = bar.AddComponent<HitPoint>();

        var ball = new GameObject("Ball");
        ball.transform.SetParent(root.transform, false);
        ball.transform.localPosition = new Vector3(0, 5, 0);
        ball.SetActive(false);
        ship.bulletPrefab = ball;
        PrefabHelper.SetUpPrefab(ball, 2);

        var target = new GameObject("BulletTarget");
        target.transform.SetParent(root.transform, false);
        ship.bulletTarget = target;

        ship.SetHitPoint(1000);
        ship.SetDamage(100);
        ship.RandomIdleState();
        return ship;
    }
}
