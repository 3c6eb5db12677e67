namespace Broadside;

/// <summary>
/// One vessel of the battle, the player's (the ally) or an enemy. It holds the attack value and the
/// hit points, fires volleys of cannon balls along high arcs at its <see cref="target"/>, reacts to
/// hits (damage label, recoil, debris, fires), sinks, and hands the turn to the other side when it
/// survives a hit.
/// </summary>
public class Ship : Behaviour
{
    /// <summary>Height of the arc's raised control point above the midpoint of the flight.</summary>
    public const float BULLET_ARC_HEIGHT = 60f;

    /// <summary>Seconds between the balls of one ship's volley.</summary>
    public const float BULLET_INTERVAL = 0.3f;

    /// <summary>Flight time of the ally's balls, times the design's bullet factor.</summary>
    public const float ALLY_BULLET_TIME = 2.5f;

    /// <summary>Flight time of an enemy's balls, times the design's bullet factor.</summary>
    public const float ENEMY_BULLET_TIME = 2.0f;

    /// <summary>Strength of the blast that throws the debris.</summary>
    public const float EXPLOSION_FORCE = 100000f;

    /// <summary>Radius of the blast that throws the debris.</summary>
    public const float EXPLOSION_RADIUS = 10f;

    /// <summary>Seconds, in real time, between the fatal hit and an enemy's sinking clip.</summary>
    public const float ENEMY_SINK_DELAY = 1f;

    /// <summary>Seconds between a surviving enemy's settled bar and the enemies' turn.</summary>
    public const float ENEMY_SHOOT_DELAY = 1f;

    /// <summary>True for the player's ship; the battlefield clears it on every enemy.</summary>
    public bool isAlly = true;

    public HitPoint? hitPoint;

    /// <summary>The attack value: the damage of a full-power ball.</summary>
    [NonSerialized] public int damage;

    /// <summary>The hull renderer whose shared material changes with the level.</summary>
    public MeshRenderer? mainRender;

    /// <summary>Hull materials, chosen by level.</summary>
    public Material[] mainMaterials = Array.Empty<Material>();

    /// <summary>Hull: idle bobbing, hit recoil, sinking.</summary>
    public AnimatorData? shipAnimator;

    /// <summary>The gunner: firing.</summary>
    public AnimatorData? gunManAnimator;

    /// <summary>The crew: cheering.</summary>
    public AnimatorData[] crewAnimators = Array.Empty<AnimatorData>();

    /// <summary>Camera point behind the cannon; also the parent of the aim marker.</summary>
    public GameObject? cannonCameraObj;

    /// <summary>Camera point for watching the volley leave.</summary>
    public GameObject? bulletCameraObj;

    /// <summary>Camera point for the enemy's turn.</summary>
    public GameObject? waitEnemyCameraObj;

    /// <summary>Camera point for the victory view.</summary>
    public GameObject? winCameraObj;

    /// <summary>Muzzle flash, restarted at the start of every volley.</summary>
    public ParticleSystem? cannonMuzzleFx;

    /// <summary>Hit effect template; its position also centres the debris blast.</summary>
    public ParticleSystem? bulletHitFx;

    /// <summary>Sinking effects.</summary>
    public ParticleSystem[] deadFx = Array.Empty<ParticleSystem>();

    /// <summary>Fires, lit progressively with the damage taken.</summary>
    public ParticleSystem[] burnFx = Array.Empty<ParticleSystem>();

    /// <summary>Where reward coins appear when this enemy sinks.</summary>
    public Transform? coinCollectPosition;

    /// <summary>Debris, kinematic until the first hit that throws it.</summary>
    public Rigidbody[] exploseObjs = Array.Empty<Rigidbody>();

    /// <summary>Cannon-ball template; its world placement is where every ball starts.</summary>
    public GameObject? bulletPrefab;

    /// <summary>The point incoming balls fly to; on enemies the aim moves it.</summary>
    public GameObject? bulletTarget;

    /// <summary>The second cannon, shown while a volley has more than one ball.</summary>
    public GameObject? captainCannon;

    /// <summary>Whether the ship may start a volley now.</summary>
    [NonSerialized] public bool m_IsCanFire;

    /// <summary>The ship this ship's balls hit: read at each launch (its aim point) and each arrival (the ship hit).</summary>
    [NonSerialized] public Ship? target;

    /// <summary>The last ball of the last volley, the one the camera follows.</summary>
    [NonSerialized] public GameObject? bulletFiring;

    /// <summary>Balls per volley, at least 1.</summary>
    [NonSerialized] public int bulletsPerTurn = 1;

    /// <summary>Volleys started in this ship's life.</summary>
    [NonSerialized] public int fireTurnCount;

    /// <summary>Set by the match flow: runs when an enemy's sinking clip ends, or at once when the ally sinks.</summary>
    [NonSerialized] public Action? onShipDead;

    // Sinking has begun; a ship sinks once per life.
    private bool m_IsSinking;

    // Balls fired at this ship that have not landed yet. A hit's bar may settle before the next ball of
    // the same volley lands (a small hit animates briefly); the turn passes on only from the bar of the
    // volley's last ball, so it passes once per volley whatever the bar timings.
    private int m_BallsIncoming;

    // What a ship reads from the rest of the game, looked up once when it wakes. A ship that fights is a
    // copy the battlefield activates for a level, after start-up has registered the records, the design
    // and the groups (the scene's own ships only serve as templates). From then on those entries are
    // changed in place, never replaced, so the ship sees every change.
    private Game m_Game = null!;
    private PlayerSecret m_Player = null!;
    private GameConfig m_Config = null!;
    private DesignConfig m_Design = null!;
    private GamePlayGroup m_GamePlay = null!;
    private Cheat m_Cheat = null!;

    // The crackle of this ship's fires while it burns.
    [NonSerialized] private LoopHandle m_BurnLoop;

    // Fixed callbacks, made once so that hits and sinkings do not allocate them again.
    private Action<int>? m_OnHitClipEvent;
    private Action? m_OnEnemyBarDone;
    private Action? m_OnAllyBarDone;
    private Action? m_BeginEnemySink;

    public bool IsEnemy => !isAlly;

    public bool IsCanFire => m_IsCanFire;

    /// <summary>True once <see cref="SetShipDead"/> has run in this ship's life.</summary>
    public bool IsSinking => m_IsSinking;

    /// <summary>Balls fired at this ship that are still in the air.</summary>
    public int BallsIncoming => m_BallsIncoming;

    // ---- set-up ----

    protected override void Awake()
    {
        m_Game = Pool.Get<Game>();
        m_Player = Pool.Get<PlayerSecret>();
        m_Config = Pool.Get<GameConfig>();
        m_Design = Pool.Get<DesignConfig>();
        m_GamePlay = Pool.Get<GamePlayGroup>();
        m_Cheat = Pool.Get<Cheat>();
    }

    // ---- used again in a later level ----

    /// <summary>
    /// A ship kept from an earlier level, about to be put back as its template stands: the copies of
    /// the hit effect still under its hull go back to their pool first (they are not the template's).
    /// </summary>
    public void PrepareForReuse()
    {
        foreach (var copy in m_HitFxCopies)
            if (!copy.IsDestroyed && !copy.IsPendingDestroy) PrefabHelper.Destroy(copy);
        m_HitFxCopies.Clear();
    }

    /// <summary>
    /// Hit effects and floating damage labels a ship keeps ready: the most that show at once (three
    /// enemies' balls landing on the ally within one blast's smoke).
    /// </summary>
    public const int HITS_AHEAD = 3;

    /// <summary>
    /// A ship kept for the levels to come: what its battles would make as they go is made now (its
    /// effects' buffers, copies of its hit effect, damage labels, its animations' targets), so that
    /// it makes nothing in the middle of play, and a ship kept from level to level holds no more
    /// objects at the tenth level than at the first.
    /// </summary>
    public void PrepareAhead()
    {
        hitPoint?.PrepareLabels(HITS_AHEAD);
        // Every effect on board (fires, smoke, the muzzle flash), and those of the copies it hands
        // out: the balls of its volleys and the blasts of the hits it takes.
        PrepareEffects(gameObject);
        if (bulletHitFx != null && !bulletHitFx.IsDestroyed) PrefabHelper.SetUpPrefab(bulletHitFx.gameObject, HITS_AHEAD);
        PrepareCopies(bulletHitFx != null ? bulletHitFx.gameObject : null);
        PrepareCopies(bulletPrefab);
        PrepareFlights(bulletPrefab);
        shipAnimator?.animator?.PrepareBindings();
        gunManAnimator?.animator?.PrepareBindings();
        // The handlers its battles hand out: made now, not at its first hit, volley or sinking.
        m_OnHitClipEvent ??= OnHitClipEvent;
        m_OnGunnerEvent ??= OnGunnerEvent;
        m_OnEnemyBarDone ??= OnEnemyBarDone;
        m_OnAllyBarDone ??= OnAllyBarDone;
        m_OnSunk ??= OnSunk;
        if (IsEnemy) SinkDelay();
        // The places the battle camera rides on (it is parented to them as it swings).
        cannonCameraObj?.transform.ReserveChildren(1);
        bulletCameraObj?.transform.ReserveChildren(1);
        var aim = AimShip.Of(this);
        aim?.cannonAimCameraObj?.transform.ReserveChildren(1);
        aim?.Prepare();
        GetComponent<RiggingFade>()?.Prepare();
        foreach (var crew in crewAnimators) crew?.animator?.PrepareBindings();
    }

    private static void PrepareCopies(GameObject? template)
    {
        if (template == null || template.IsDestroyed) return;
        foreach (var copy in ObjectPool.GetPooled(template, null, false)) PrepareEffects(copy);
    }

    // The idle balls' flights, made stopped: a ball's first shot plays its own.
    private static void PrepareFlights(GameObject? ballTemplate)
    {
        if (ballTemplate == null || ballTemplate.IsDestroyed) return;
        foreach (var ball in ObjectPool.GetPooled(ballTemplate, null, false))
            (ball.GetComponent<BallFlight>() ?? ball.AddComponent<BallFlight>()).Prepare();
    }

    private static void PrepareEffects(GameObject go)
    {
        foreach (var system in go.GetComponentsInChildren<ParticleSystem>(true)) system.Prepare(withChildren: false);
    }

    /// <summary>
    /// After its objects were put back as the template's stand: what the battle changed in this ship
    /// goes back to how a new copy of <paramref name="template"/> starts (the level's set-up then gives
    /// it its attack, hit points, look and target as to any new ship).
    /// </summary>
    public void ResetFromTemplate(Ship template)
    {
        isAlly = template.isAlly;
        damage = 0;
        m_IsCanFire = false;
        target = null;
        bulletFiring = null;
        bulletsPerTurn = 1;
        fireTurnCount = 0;
        onShipDead = null;
        m_IsSinking = false;
        m_BallsIncoming = 0;
        m_GunnerFired = null;
        StopBurning();
        // The fires are shuffled as they light: back in the template's order.
        RestoreOrder(burnFx, template.burnFx);
        RestoreOrder(deadFx, template.deadFx);
        shipAnimator?.SetCallback(null);
        gunManAnimator?.SetCallback(null);
        foreach (var crew in crewAnimators) crew?.SetCallback(null);
        hitPoint?.ResetForReuse(template.hitPoint);
        GetComponent<RiggingFade>()?.ResetForReuse();
    }

    // Puts the entries of ours in the order of the template's, matching them by name (each effect of a
    // ship has its own).
    private static void RestoreOrder(ParticleSystem[] ours, ParticleSystem[] theirs)
    {
        var n = Math.Min(ours.Length, theirs.Length);
        for (var i = 0; i < n; i++)
        {
            if (theirs[i] == null) continue;
            for (var j = i; j < ours.Length; j++)
            {
                if (ours[j] == null || ours[j].name != theirs[i].name) continue;
                (ours[i], ours[j]) = (ours[j], ours[i]);
                break;
            }
        }
    }

    /// <summary>The attack value, plus the developer offset for this ship's side.</summary>
    public void SetDamage(int damage) => this.damage = damage + m_Cheat.OffsetsFor(isAlly).addDamage;

    /// <summary>A fresh ship at full health: hit points plus the developer offset for this ship's side.</summary>
    public void SetHitPoint(int hp)
    {
        m_IsSinking = false;
        m_BallsIncoming = 0;
        hitPoint?.SetHpInfo(hp + m_Cheat.OffsetsFor(isAlly).addHitPoint);
        // The fires and the sinking's effects light mid-battle: their buffers are made as the level is set up.
        foreach (var fx in burnFx) if (fx != null && !fx.IsDestroyed) fx.Prepare();
        foreach (var fx in deadFx) if (fx != null && !fx.IsDestroyed) fx.Prepare();
    }

    /// <summary>Hull colours cycle with the level.</summary>
    public void SetMainRenderMaterial(int level)
    {
        var count = mainMaterials?.Length ?? 0;
        if (mainRender == null || count == 0)
        {
            Log.Error($"Ship '{name}' has no hull renderer or no hull materials");
            return;
        }
        var index = level % count;
        if (index < 0) index += count; // levels are positive; keep a stray one in range
        mainRender.sharedMaterial = mainMaterials![index];
    }

    /// <summary>Starts the idle bobbing at a random phase, so ships do not bob in step.</summary>
    public void RandomIdleState() => shipAnimator?.PlayAnimation(AnimatorConstant.STATE_SHIP_IDLE, Random.Range(0f, 1f));

    /// <summary>Balls per volley (at least 1); the second cannon shows while there is more than one.</summary>
    public void SetBulletFire(int bullets)
    {
        bulletsPerTurn = Math.Max(1, bullets);
        if (captainCannon != null) captainCannon.SetActive(bulletsPerTurn > 1);
    }

    public void SetCanFire(bool value) => m_IsCanFire = value;

    // ---- firing ----

    /// <summary>
    /// The ally's fire animation: the hull stops bobbing, the gunner fires, and
    /// <paramref name="callback"/> runs when the gunner's clip fires its event.
    /// </summary>
    // What the gunner's clip event runs, and the one delegate that hands it over.
    [NonSerialized] private Action? m_GunnerFired;
    [NonSerialized] private Action<int>? m_OnGunnerEvent;

    private void OnGunnerEvent(int _) => m_GunnerFired?.Invoke();

    public void StartAnimFireCannon(Action? callback)
    {
        m_IsCanFire = false;
        shipAnimator?.SetActive(false);
        if (gunManAnimator == null)
        {
            // Without a gunner there is no clip to wait for.
            callback?.Invoke();
            return;
        }
        m_GunnerFired = callback;
        gunManAnimator.SetCallback(m_OnGunnerEvent ??= OnGunnerEvent);
        gunManAnimator.SetTrigger(AnimatorConstant.TRIGGER_MAN_ATTACK);
    }

    /// <summary>
    /// Fires one volley: this ship is <paramref name="shipFireIndex"/> (from 1) of
    /// <paramref name="totalShipFire"/> ships firing together, its first ball leaving after
    /// <paramref name="baseTimeDelay"/> seconds and each next one 0.3 s later. A sunk or sinking ship does nothing.
    /// </summary>
    public void StartFireCannon(int shipFireIndex, int totalShipFire, float baseTimeDelay)
    {
        if (hitPoint == null || hitPoint.hp <= 0) return;

        float power;
        if (isAlly)
        {
            power = m_Game.powerBarValue;
        }
        else
        {
            var range = m_Design.GetEnemyPowerMinMax(m_Player.levelGame);
            power = Random.Range(range.X, range.Y);
        }

        fireTurnCount += 1;
        for (var i = 0; i < bulletsPerTurn; i++)
        {
            FireBullet(i + 1, shipFireIndex, totalShipFire, power, i * BULLET_INTERVAL + baseTimeDelay);
        }
    }

    /// <summary>Launches ball <paramref name="bulletIndex"/> (from 1) of the volley after <paramref name="timeDelay"/> seconds.</summary>
    public void FireBullet(int bulletIndex, int shipFireIndex, int totalShipFire, float powerBarValue, float timeDelay)
    {
        // Formatted only when the log keeps message lines: the volley must not allocate for a dropped line.
        if (Log.Passes(LogType.Log)) Log.Message(string.Format("Fire Bullet: {0}/{1} Ship {2}/{3}", bulletIndex, bulletsPerTurn, shipFireIndex, totalShipFire));
        if (bulletPrefab == null || target == null || !IsAlive(target) || target.bulletTarget == null)
        {
            Log.Error($"Ship '{name}' cannot fire: it needs a ball template and a target with an incoming-ball point");
            return;
        }

        var ball = PrefabHelper.Clone(bulletPrefab);
        var ballTransform = ball.transform;
        ballTransform.position = bulletPrefab.transform.position;
        ballTransform.rotation = bulletPrefab.transform.rotation;
        ball.SetActive(true);
        for (var i = 0; i < ballTransform.childCount; i++) ballTransform.GetChild(i).gameObject.SetActive(true);

        var start = ballTransform.position;
        var end = target.bulletTarget.transform.position;
        var raised = (start + end) * 0.5f + Vector3.UnitY * BULLET_ARC_HEIGHT;
        var flightTime = m_Config.designTweenScale.bulletMove * (isAlly ? ALLY_BULLET_TIME : ENEMY_BULLET_TIME);

        // Read now, so that a change of the volley size during the flight cannot make two balls the last.
        var totalBullet = bulletsPerTurn;
        var isLast = shipFireIndex == totalShipFire && bulletIndex == totalBullet;

        // Counted from the launch, not from the end of the delay: the volley's later balls are known to be
        // coming before its first one lands.
        var aimedAt = target;
        aimedAt.m_BallsIncoming++;
        // The ball flies with a tween it keeps from shot to shot; the boom and the whistle go with the
        // ball, which leaves after its delay.
        var flight = ball.GetComponent<BallFlight>() ?? ball.AddComponent<BallFlight>();
        flight.Load(this, aimedAt, isLast, powerBarValue, bulletIndex, totalBullet, shipFireIndex, totalShipFire);
        flight.Fly(start, raised, end, flightTime, timeDelay);

        // The flash marks the start of the volley, also for balls that leave later.
        if (cannonMuzzleFx != null) cannonMuzzleFx.Play();

        if (isLast)
        {
            bulletFiring = ball;
            shipAnimator?.SetActive(true);
            if (isAlly)
            {
                var camera = BattleCamera();
                if (camera != null)
                {
                    camera.SetParent(null);
                    camera.SetPositionConstraint(ballTransform);
                }
            }
        }
    }

    internal static void BallLeaves(bool isAlly, float flightTime, bool followed)
    {
        GameSounds.CannonFired(isAlly);
        // The camera rides the ally's last ball; every enemy ball is watched from the ally.
        GameSounds.BallLaunched(flightTime, followed || !isAlly);
    }

    internal void OnBulletArrived(GameObject ball, Ship aimedAt, bool isLast, float powerBarValue, int bulletIndex, int totalBullet, int shipFireIndex, int totalShipFire)
    {
        // Landed before the hit is applied, so that the last ball's bar knows it is the last.
        if (aimedAt.m_BallsIncoming > 0) aimedAt.m_BallsIncoming--;
        if (isLast)
        {
            if (isAlly) BattleCamera()?.DisablePositionConstraint();
            if (captainCannon != null && !captainCannon.IsDestroyed) captainCannon.SetActive(false);
        }
        var hitDamage = GetPowerDamage(powerBarValue);
        var hit = target;
        var onHull = hit != null && IsAlive(hit) && hitDamage > 0;
        GameSounds.BallLanded(onHull, powerBarValue);
        if (hit != null && IsAlive(hit)) hit.OnBulletHit(hitDamage, bulletIndex, totalBullet, shipFireIndex, totalShipFire);
        // A volley of no power was aimed off the ship: its balls end in the sea.
        if (powerBarValue == 0f && ball.TryGetComponent<BallSplash>(out var splash)) splash.Land();
        PrefabHelper.Destroy(ball);
    }

    private CameraData? BattleCamera()
    {
        var camera = m_GamePlay.mainCamera;
        return camera != null && IsAlive(camera) ? camera : null;
    }

    /// <summary>
    /// Damage of one ball at <paramref name="powerBarvalue"/>: nothing for exactly 0, otherwise from the
    /// design's minimum share of the attack up to the whole attack, rounded half to even.
    /// </summary>
    public int GetPowerDamage(float powerBarvalue)
    {
        // A value that is not a number counts as a miss.
        if (powerBarvalue == 0f || float.IsNaN(powerBarvalue)) return 0;
        var minDamageRatio = m_Design.minDamageRatio;
        var floor = minDamageRatio * damage;
        var value = floor + (damage - floor) * Mathf.Clamp01(powerBarvalue);
        // A negative attack (developer offsets) heals nobody.
        return Math.Max(0, Mathf.RoundToInt(value));
    }

    // ---- being hit ----

    /// <summary>A ball of someone's volley has landed on this ship.</summary>
    public void OnBulletHit(int damage, int bulletIndex, int totalBullet, int shipFireIndex, int totalShipFire)
    {
        if (Log.Passes(LogType.Log)) Log.Message(string.Format("On Bullet Hit: {0}/{1} Ship {2}/{3}", bulletIndex, totalBullet, shipFireIndex, totalShipFire));

        // A ball that took nothing went into the sea (its splash says MISS): no blast, debris or recoil on
        // the hull pretends otherwise. The hit still counts for the turn.
        var felt = damage > 0;
        if (felt && bulletHitFx != null)
        {
            var template = bulletHitFx.transform;
            var fx = CloneHitFx(bulletHitFx.gameObject);
            fx.transform.SetParent(template.parent, true);
            fx.transform.localScale = template.localScale;
            fx.GetComponent<ParticleSystem>()?.Play();
        }

        if (isAlly)
        {
            AllyTakeDamage(damage);
            // Only the first ball of the first enemy throws debris and shakes the hull.
            if (bulletIndex != 1 || shipFireIndex != 1) return;
        }
        else
        {
            EnemyTakeDamage(damage);
            if (bulletIndex != totalBullet) return;
            EventController.RaiseEvent(EventList.GamePlay.CAMERA_ENEMY_SHIP);
        }
        if (!felt) return;

        var blastCentre = bulletHitFx != null ? bulletHitFx.transform.position : transform.position;
        foreach (var body in exploseObjs)
        {
            if (body == null || body.IsDestroyed) continue;
            body.isKinematic = false;
            body.useGravity = true;
            body.AddExplosionForce(EXPLOSION_FORCE, blastCentre, EXPLOSION_RADIUS, 0f, ForceMode.Force);
        }

        if (shipAnimator != null)
        {
            shipAnimator.SetCallback(m_OnHitClipEvent ??= OnHitClipEvent);
            shipAnimator.SetTrigger(AnimatorConstant.TRIGGER_SHIP_HIT);
        }
    }

    private void OnHitClipEvent(int _) => ShowBurn();

    // ---- hit effects ----

    // Copies of the hit effect now playing on this ship, and a scratch list for looking into one (sized
    // ahead, so that the battle's hits never grow them).
    private readonly List<GameObject> m_HitFxCopies = new(4 * HITS_AHEAD);
    private readonly List<ParticleSystem> m_HitFxSystems = new(16);

    /// <summary>
    /// A copy of the hit effect, placed like the template. Copies whose particles have all died go back
    /// to the template's pool first, so a long battle reuses a few copies instead of making one per hit.
    /// </summary>
    private GameObject CloneHitFx(GameObject template)
    {
        PrefabHelper.SetUpPrefab(template);
        for (var i = m_HitFxCopies.Count - 1; i >= 0; i--)
        {
            var copy = m_HitFxCopies[i];
            if (copy.IsDestroyed || copy.IsPendingDestroy) m_HitFxCopies.RemoveAt(i);
            else if (!IsPlaying(copy))
            {
                m_HitFxCopies.RemoveAt(i);
                PrefabHelper.Destroy(copy);
            }
        }
        var fx = PrefabHelper.CloneTransform(template);
        m_HitFxCopies.Add(fx);
        return fx;
    }

    // Whether any particle system of the copy still emits or shows particles.
    private bool IsPlaying(GameObject copy)
    {
        copy.GetComponentsInChildren(true, m_HitFxSystems);
        var alive = false;
        for (var i = 0; i < m_HitFxSystems.Count && !alive; i++) alive = m_HitFxSystems[i].isAlive;
        m_HitFxSystems.Clear();
        return alive;
    }

    protected override void OnDisable() => StopBurning();

    private void StopBurning()
    {
        Audio.Stop(m_BurnLoop);
        m_BurnLoop = default;
    }

    protected override void OnDestroy()
    {
        StopBurning();
        // The idle copies live under the pool, not under this ship: they go with it.
        if (bulletHitFx != null) ObjectPool.DestroyPool(bulletHitFx.gameObject);
    }

    /// <summary>The ally takes a hit; when its bar has settled it sinks, or the next turn follows.</summary>
    public void AllyTakeDamage(int damage)
    {
        if (hitPoint == null) return;
        hitPoint.TakeDamage(damage, m_OnAllyBarDone ??= OnAllyBarDone);
    }

    private void OnAllyBarDone()
    {
        if (m_Game.isGameOver) return;
        if (hitPoint!.hp < 1)
        {
            SetShipDead();
            return;
        }
        // A ball of this enemies' turn is still in the air: its own bar will hand the turn over.
        if (m_BallsIncoming > 0) return;
        SetBulletFire(1); // a double shot lasts one volley
        if (!m_Game.isUseEnemyReload)
        {
            EventController.RaiseEventDelay(m_Config.designTweenScale.delayAfterShipInfo, EventList.GamePlay.START_NEW_TURN);
        }
    }

    /// <summary>An enemy takes a hit; a surviving one hands the turn over when its bar has settled, a fatal hit sinks it at once.</summary>
    public void EnemyTakeDamage(int damage)
    {
        if (hitPoint == null) return;
        if (damage < hitPoint.hp)
        {
            hitPoint.TakeDamage(damage, m_OnEnemyBarDone ??= OnEnemyBarDone);
            return;
        }
        hitPoint.TakeDamage(damage);
        SetShipDead();
    }

    private void OnEnemyBarDone()
    {
        if (hitPoint!.hp <= 0) return;
        // The volley's next ball is still in the air: its own bar (or the sinking) hands the turn over.
        if (m_BallsIncoming > 0) return;
        // In reload mode the ally may have sunk while this ship's bar ran: the level is decided.
        if (m_Game.isGameOver || target is { IsSinking: true }) return;
        if (m_Game.isUseEnemyReload) EventController.RaiseEvent(EventList.GamePlay.START_NEW_TURN);
        else EventController.RaiseEventDelay(ENEMY_SHOOT_DELAY, EventList.GamePlay.ENEMY_SHIP_SHOOT);
    }

    /// <summary>
    /// Lights fires for the damage taken: with r the share of hit points lost and n fires, at least
    /// two and at most all of them, trunc(r × n + 1) in between. Fires already burning stay lit.
    /// </summary>
    public void ShowBurn()
    {
        if (hitPoint == null) return;
        var r = hitPoint.DamageRatio;
        if (r == 0f) return;
        var fires = burnFx;
        if (fires == null || fires.Length == 0) return;
        RandomUtils.Shuffle(fires);
        var n = fires.Length;
        var count = Math.Min((int)Math.Max(2f, r * n + 1f), n);
        for (var i = 0; i < count; i++)
        {
            var fire = fires[i];
            if (fire == null || fire.IsDestroyed) continue;
            fire.gameObject.SetActive(true);
            fire.Play();
        }
        // The crackle grows with the fires lit so far (earlier hits' fires keep burning).
        var burning = 0;
        foreach (var fire in fires) if (fire != null && !fire.IsDestroyed && fire.gameObject.activeSelf) burning++;
        m_BurnLoop = GameSounds.Burning(m_BurnLoop, burning / (float)n);
    }

    /// <summary>Starts the sinking. A ship sinks once per life; later calls do nothing.</summary>
    public void SetShipDead()
    {
        if (m_IsSinking) return;
        m_IsSinking = true;
        m_IsCanFire = false;

        foreach (var fx in deadFx)
        {
            if (fx == null || fx.IsDestroyed) continue;
            fx.gameObject.SetActive(true);
            fx.Play();
        }

        if (IsEnemy)
        {
            SinkDelay().Restart();
            return;
        }

        BeginSinkClip(runOnShipDead: false);
        onShipDead?.Invoke();
    }

    private void BeginEnemySink() => BeginSinkClip(runOnShipDead: true);

    // The wait before an enemy goes down: one kept per ship, made stopped and played at each of its sinkings.
    private Tween SinkDelay()
    {
        if (m_SinkDelay == null)
        {
            m_SinkDelay = Tweens.DelayedCall(ENEMY_SINK_DELAY, m_BeginEnemySink ??= BeginEnemySink, unscaled: true).SetTarget(this);
            m_SinkDelay.Kill();
        }
        return m_SinkDelay;
    }

    [NonSerialized] private Tween? m_SinkDelay;
    [NonSerialized] private Action<int>? m_OnSunk;
    [NonSerialized] private bool m_SinkRunsOnShipDead;

    private void BeginSinkClip(bool runOnShipDead)
    {
        GameSounds.ShipSinking();
        var hull = shipAnimator;
        if (hull == null)
        {
            StopBurning();
            if (runOnShipDead) onShipDead?.Invoke();
            return;
        }
        hull.SetApplyRootMotion(true);
        hull.SetSpeed(SinkSpeed());
        m_SinkRunsOnShipDead = runOnShipDead;
        hull.SetCallback(m_OnSunk ??= OnSunk);
        hull.SetTrigger(AnimatorConstant.TRIGGER_SHIP_DIE);
    }

    // The sinking clip's event: the hull is under the sea.
    private void OnSunk(int _)
    {
        // Under the sea the fires are out.
        StopBurning();
        var hull = shipAnimator;
        hull?.SetApplyRootMotion(false);
        hull?.SetSpeed(1f);
        if (m_SinkRunsOnShipDead) onShipDead?.Invoke();
    }

    // The sinking clip plays shipSink times slower; a factor of 0 or less plays it as fast as the clock allows.
    private float SinkSpeed()
    {
        var sink = m_Config.designTweenScale.shipSink;
        return sink > 0f && float.IsFinite(sink) ? 1f / sink : MAX_SINK_SPEED;
    }

    private const float MAX_SINK_SPEED = 1000f;

    /// <summary>The crew cheers (the ally, when the last enemy has sunk).</summary>
    public void ShowCrewCheer()
    {
        foreach (var crew in crewAnimators)
        {
            if (crew != null && !crew.IsDestroyed) crew.SetTrigger(AnimatorConstant.TRIGGER_MAN_WIN);
        }
    }
}
