/*
 * Assembles a ship's object tree and wires the parts into its Ship and AimShip components. The
 * constructor makes the meshes for one look, and each Build call reuses them while creating its
 * own objects and materials. What hangs under Body follows the hull's animation; the ball, the
 * cameras, the coin point and the hit-point bar hang on the root and stay level. The shared scene
 * effects must be assigned before Build, which reads them only while it runs. Positions are local,
 * with the bow towards +x and the gun side towards +z.
 */
using static Broadside.SceneTree;

namespace Broadside;

/// <summary>
/// Builds one ship template as the battlefield clones it: the ship on its root, the hull that bobs
/// (and everything that bobs with it) on a child, the camera points, the aim points, effects, debris
/// and the hit-point bar. Only objects and field values; the ship's behaviour is its own.
/// </summary>
public sealed class ShipTemplateBuilder
{
    // Candidate aim points over the gun side of the hull: columns along the ship, rows up its side.
    private static readonly float[] s_AimColumns = { -15f, -8f, 0f, 8f, 15f };
    /// <summary>
    /// With the five columns this gives ten points, all within the hull collider's height, which
    /// runs from -1.9 to 9.1 (centre 3.6, size 11).
    /// </summary>
    private static readonly float[] s_AimRows = { 2.6f, 5.2f };

    /// <summary>Idle ball copies kept ready per ship: the largest volley.</summary>
    public const int BALLS_PER_SHIP = 2;

    private readonly ShipMeshes m_Meshes;
    private readonly ShipLook m_Look;
    private readonly AnimationClips m_Clips;

    public ShipTemplateBuilder(ShipLook look, AnimationClips clips)
    {
        m_Look = look;
        m_Meshes = new ShipMeshes(look);
        m_Clips = clips;
    }

    /// <summary>Scene references that the battlefield's effects share with every ship.</summary>
    public ParticleSystem? seaSplash;
    /// <summary>
    /// Reaches the ball only when seaSplash is set too, because both are handed over through the
    /// same BallSplash component.
    /// </summary>
    public MissLabel? missLabel;

    public Ship Build(string name, Transform parent, Vector3 position, Quaternion rotation, bool isAlly)
    {
        var root = Child(name, parent, position);
        // Child placed the root in its parent's space, but this sets a world rotation, so a turned
        // parent shifts the position and not the facing.
        root.transform.rotation = rotation;
        var ship = root.AddComponent<Ship>();
        ship.isAlly = isAlly;
        var aim = root.AddComponent<AimShip>();
        aim.ship = ship;

        // ---- the hull and what moves with it ----
        var body = Child("Body", root.transform, Vector3.Zero);
        // The null material gets a temporary one from Render, replaced below by the first tint.
        // The whole tint array goes to the ship so that its hull can change colour later.
        var hullRenderer = Render(body, m_Meshes.hull, null);
        var materials = new Material[m_Look.hullTints.Length];
        for (var i = 0; i < materials.Length; i++) materials[i] = new Material(m_Look.hullTints[i], $"{m_Look.name} hull {i}");
        hullRenderer.sharedMaterial = materials[0];
        ship.mainRender = hullRenderer;
        ship.mainMaterials = materials;
        ship.shipAnimator = Animate(body, m_Clips.hull);

        var hullCollider = Child("HullCollider", body.transform, new Vector3(0, 3.6f, 0));
        // The aim's ray looks only for this layer, so both colliders need it. They sit under Body
        // to keep matching the hull as it bobs.
        hullCollider.layer = SceneLayers.Ship;
        hullCollider.AddComponent<BoxCollider>().size = new Vector3(ShipMeshes.HULL_LENGTH + 1f, 11f, ShipMeshes.HULL_WIDTH + 0.6f);
        var castleCollider = Child("CastleCollider", body.transform, new Vector3(-16f, 8.8f, 0));
        castleCollider.layer = SceneLayers.Ship;
        castleCollider.AddComponent<BoxCollider>().size = new Vector3(10.4f, 4.6f, 11f);

        var rigging = Render(Child("Rigging", body.transform, Vector3.Zero), m_Meshes.rigging, Neutral("rigging"));
        root.AddComponent<RiggingFade>().rigging = rigging;

        var cannon = Child("Cannon", body.transform, new Vector3(0, ShipMeshes.DECK_Y, 2.4f));
        Render(cannon, m_Meshes.cannon, Neutral("cannon"));
        aim.cannon = cannon.transform;
        // The barrel's axis is at y = 1.5 and its muzzle at z = 5, so the flash starts 0.4 in
        // front of the muzzle.
        ship.cannonMuzzleFx = EffectTemplates.MuzzleFlash(cannon.transform, new Vector3(0, 1.5f, 5.4f));

        var captain = Child("CaptainCannon", body.transform, new Vector3(9f, ShipMeshes.DECK_Y, 2.4f));
        Render(captain, m_Meshes.cannon, Neutral("cannon"));
        captain.SetActive(false);
        ship.captainCannon = captain;

        var gunner = Figure("Gunner", body.transform, new Vector3(-2.6f, ShipMeshes.DECK_Y, 1.2f), 20f);
        ship.gunManAnimator = Animate(gunner, m_Clips.gunner);

        // Heights are those of the surface under the feet: Crew0 stands at 11, the top of the
        // stern castle's deck (10.85 plus half of 0.3).
        ship.crewAnimators = new[]
        {
            Animate(Figure("Crew0", body.transform, new Vector3(-13f, 11f, -1f), -10f), m_Clips.crew),
            Animate(Figure("Crew1", body.transform, new Vector3(5.5f, ShipMeshes.DECK_Y, -2.6f), 160f), m_Clips.crew),
            Animate(Figure("Crew2", body.transform, new Vector3(14f, 8.9f, 0.8f), 200f), m_Clips.crew),
        };

        // Debris stands on deck near the point the blasts come from, until a hit throws it.
        ship.exploseObjs = new[]
        {
            Debris("Crate0", body.transform, new Vector3(-5f, ShipMeshes.DECK_Y, 4f), m_Meshes.crate),
            Debris("Barrel0", body.transform, new Vector3(3.5f, ShipMeshes.DECK_Y, 4.4f), m_Meshes.barrel),
            Debris("Crate1", body.transform, new Vector3(-8f, ShipMeshes.DECK_Y, 2.2f), m_Meshes.crate),
            Debris("Barrel1", body.transform, new Vector3(6.5f, ShipMeshes.DECK_Y, 2.8f), m_Meshes.barrel),
        };

        ship.bulletHitFx = EffectTemplates.HitBlast(body.transform, new Vector3(0, 5f, 6.4f));
        ship.burnFx = new[]
        {
            EffectTemplates.DeckFire(body.transform, new Vector3(-15f, 11.2f, 1f), "Fire0"),
            EffectTemplates.DeckFire(body.transform, new Vector3(-6f, ShipMeshes.DECK_Y + 0.5f, -1f), "Fire1"),
            EffectTemplates.DeckFire(body.transform, new Vector3(4f, ShipMeshes.DECK_Y + 0.5f, 1.5f), "Fire2"),
            EffectTemplates.DeckFire(body.transform, new Vector3(13f, 9.2f, -1f), "Fire3"),
        };
        ship.deadFx = new[]
        {
            EffectTemplates.SinkSmoke(body.transform, new Vector3(0, 8f, 0)),
            EffectTemplates.SinkFoam(body.transform, new Vector3(0, 0.5f, 0)),
        };

        // Where incoming balls land, and the aim's best point with its candidates over the gun side.
        ship.bulletTarget = Child("BulletTarget", body.transform, new Vector3(0, 4.5f, 6.2f));
        // The hull collider's side is at z = 6.3 (half of 12.6), so 6.4 puts the aim points just
        // outside it.
        aim.maxDamageTargetTrans = Child("MaxDamage", body.transform, new Vector3(0, 4.5f, 6.4f)).transform;
        // Just off the planks on the gun side, so it glows on the hull's face.
        aim.weakPoint = AimGroupBuilder.WeakPoint(aim.maxDamageTargetTrans);
        aim.weakPoint.transform.localPosition = new Vector3(0, 0, 0.3f);
        var candidates = Child("AimPoints", body.transform, new Vector3(0, 0, 6.4f));
        // Numbers run up each column before moving along the ship: Point0 is (-15, 2.6), Point1 is
        // (-15, 5.2), Point2 is (-8, 2.6). After the loops k is 10.
        var k = 0;
        foreach (var x in s_AimColumns)
            foreach (var y in s_AimRows)
                Child("Point" + k++, candidates.transform, new Vector3(x, y, 0));
        // Point10 is the extra one on the stern castle. Its z of -1 is relative to the parent's
        // 6.4, giving 5.4, because the castle is narrower than the hull.
        Child("Point" + k, candidates.transform, new Vector3(-16f, 8.8f, -1f));
        aim.RandomBulletTarget = candidates.transform;

        // ---- points that stay level while the hull bobs ----
        var ball = Child("Ball", root.transform, new Vector3(0, ShipMeshes.DECK_Y + 1.5f, 8.2f));
        Render(ball, m_Meshes.ball, Neutral("ball"));
        EffectTemplates.BallTrail(ball.transform);
        // Without a sea splash the ball gets no BallSplash at all, and the ship is still built.
        if (seaSplash != null)
        {
            var splash = ball.AddComponent<BallSplash>();
            splash.splash = seaSplash;
            splash.missLabel = missLabel;
        }
        // The ball is only a pattern for copies, so it is switched off once its components are on.
        ball.SetActive(false);
        ship.bulletPrefab = ball;
        root.AddComponent<VolleyPool>().size = BALLS_PER_SHIP;

        ship.coinCollectPosition = Child("CoinPoint", root.transform, new Vector3(0, 14f, 0)).transform;
        // For each camera the first vector is its place and the second the point it looks at, both
        // in the root's space. Most look out over the gun side; WinCamera looks back at the ship.
        ship.cannonCameraObj = Point("CannonCamera", root.transform, new Vector3(0, 17f, -30f), new Vector3(0, 4f, 60f));
        aim.cannonAimCameraObj = Point("AimCamera", root.transform, new Vector3(0, 11f, 95f), new Vector3(0, 5f, 200f));
        ship.bulletCameraObj = Point("BulletCamera", root.transform, new Vector3(-16f, 20f, -34f), new Vector3(0, 10f, 70f));
        ship.waitEnemyCameraObj = Point("WaitEnemyCamera", root.transform, new Vector3(-62f, 40f, -44f), new Vector3(0, 0f, 105f));
        ship.winCameraObj = Point("WinCamera", root.transform, new Vector3(22f, 17f, -40f), new Vector3(0, 9f, 4f));

        // The highest flag ends at 38.6 (6.5 + 31.2 + 0.9), so a height of 40 keeps the bar clear
        // of the rigging.
        ship.hitPoint = HitPointBar.Build(root.transform, new Vector3(0, 40f, 0), isAlly);
        return ship;
    }

    /// <summary>
    /// The figure mesh has its feet at the origin, so the position given is where the sailor
    /// stands; yaw is in degrees about the vertical.
    /// </summary>
    private GameObject Figure(string name, Transform parent, Vector3 feet, float yaw)
    {
        var go = Child(name, parent, feet);
        go.transform.localRotation = Rotation.Euler(0, yaw, 0);
        Render(go, m_Meshes.figure, Neutral("sailor"));
        return go;
    }

    private static AnimatorData Animate(GameObject go, AnimatorController controller)
    {
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        var data = go.AddComponent<AnimatorData>();
        data.animator = animator;
        return data;
    }

    private Rigidbody Debris(string name, Transform parent, Vector3 local, Mesh mesh)
    {
        var go = Child(name, parent, local);
        Render(go, mesh, Neutral("debris"));
        var body = go.AddComponent<Rigidbody>();
        // While kinematic the piece ignores forces and rides along with the hull; mass and drag
        // only matter once that is turned off.
        body.isKinematic = true;
        body.useGravity = false;
        body.mass = 50f;
        body.angularDrag = 0.2f;
        go.AddComponent<SinkBelowSea>();
        return body;
    }

    private static GameObject Point(string name, Transform parent, Vector3 local, Vector3 lookAtLocal)
    {
        var go = Child(name, parent, local);
        // Subtracting gives the view direction in the parent's space, which is why it sets the
        // local rotation. The two points must differ, and the line between them must not be
        // vertical, or the direction or the roll is undefined.
        go.transform.localRotation = Rotation.LookRotation(lookAtLocal - local, Vector3.UnitY);
        return go;
    }

    private static MeshRenderer Render(GameObject go, Mesh mesh, Material? material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material ?? new Material(mesh.name);
        return r;
    }

    /// <summary>
    /// White leaves the mesh's own colours unchanged. Each call makes a new material, so the two
    /// cannons share a name but not a material.
    /// </summary>
    private Material Neutral(string what) => new(Color.white, $"{m_Look.name} {what}");
}
