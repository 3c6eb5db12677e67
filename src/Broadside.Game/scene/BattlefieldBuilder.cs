/*
 * Assembles the battle scene in code. Build puts a GamePlayGroup on the scene root, has private
 * methods and other builders make the parts as children of that root, and fills the group's fields
 * with the parts the caller gets back. Order matters: the splash and the miss label must exist
 * before the ship builders that are handed them, and the camera before the aiming group that takes
 * it. The miss label, the aiming cannon, the coin group and the flat sea are completed first and
 * then left inactive, so they stay hidden until something switches them on.
 */
namespace Broadside;

/// <summary>
/// The battlefield under the scene root: its group, the camera, the ship templates, the three enemy
/// slots, the coin group, the victory fireworks, the two seas, the island and the sky, and the aiming
/// group. The ally lies at the origin with its gun side towards +z; the enemies lie about 200 units
/// ahead, turned towards it.
/// </summary>
public static class BattlefieldBuilder
{
    /// <summary>
    /// Places the enemy template, the middle slot and the coin group. The camera's target, the seas
    /// and the island have fixed positions of their own and do not follow a change here.
    /// </summary>
    public const float ENEMY_DISTANCE = 200f;
    public const float SLOT_SPREAD = 58f;
    public const int COIN_COUNT = 10;

    /// <summary>The "MISS" over a splash: a world-space label of one size on the screen, red with a dark rim.</summary>
    private static MissLabel BuildMissLabel(Transform sceneRoot)
    {
        var rt = RectTransform.Create("MissLabel", sceneRoot);
        rt.sizeDelta = new Vector2(300, 90);
        rt.gameObject.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        // Takes the same share of the screen as the hit point bars, so a change to that constant
        // resizes this label too.
        rt.gameObject.AddComponent<ScreenSizedCanvas>().screenShare = HitPointBar.SCREEN_SHARE;
        var label = rt.gameObject.AddComponent<Label>();
        label.fontSize = 72;
        label.bold = true;
        label.color = new Color(1f, 0.3f, 0.25f);
        label.outlineColor = new Color(0.03f, 0.03f, 0.06f, 0.9f);
        label.text = MissLabel.TEXT;
        var miss = rt.gameObject.AddComponent<MissLabel>();
        miss.label = label;
        // Hidden only after the canvas, the text and the component are wired together; Build then
        // calls Prepare on the inactive object.
        rt.gameObject.SetActive(false);
        return miss;
    }

    /// <summary>
    /// Adds a new group and a new set of children on each call, so calling it twice on one root
    /// would give two battlefields on top of each other.
    /// </summary>
    public static GamePlayGroup Build(Transform sceneRoot, AnimationClips clips)
    {
        var field = sceneRoot.gameObject.AddComponent<GamePlayGroup>();

        field.mainCamera = BuildCamera(sceneRoot);

        var splash = EffectTemplates.Splash("SeaSplash", sceneRoot, Vector3.Zero, 60, 1.2f);
        // The first volley to fall short throws it up in the middle of play: its buffers are made now.
        splash.Prepare();

        var miss = BuildMissLabel(sceneRoot);
        miss.Prepare();
        // Both ship builders get the same splash and label. BallSplash moves that one splash to
        // wherever a ball lands, which works because its particles live in world space and stay
        // put when the emitter moves on.
        var allyBuilder = new ShipTemplateBuilder(ShipLook.Ally, clips) { seaSplash = splash, missLabel = miss };
        field.ally = allyBuilder.Build("AllyShip", sceneRoot, Vector3.Zero, Quaternion.Identity, isAlly: true);
        var enemyBuilder = new ShipTemplateBuilder(ShipLook.Enemy, clips) { seaSplash = splash, missLabel = miss };
        field.enemy = enemyBuilder.Build("EnemyShip", sceneRoot, new Vector3(0, 0, ENEMY_DISTANCE), Quaternion.Identity, isAlly: false);
        field.enemy.isAlly = false;

        // Slots left, middle and right; each turned so that the ship on it faces the ally.
        var slots = SceneTree.Child("EnemyShipPosition", sceneRoot);
        // The slots are not stored in a field of the group; this component sits on their parent,
        // whose children are added in the order left, middle, right.
        slots.AddComponent<EnemyShipPosition>();
        foreach (var x in stackalloc float[] { -SLOT_SPREAD, 0f, SLOT_SPREAD })
        {
            // The outer slots lie a little further back, which bends the line round the ally: x =
            // 58 gives z = 200 + 58 * 0.15 = 208.7, while the middle slot stays at 200.
            var at = new Vector3(x, 0, ENEMY_DISTANCE + MathF.Abs(x) * 0.15f);
            var slot = SceneTree.Child("Slot", slots.transform, at);
            // The slot's own +Z points away from the ally at the origin, so its -Z side faces the
            // ally. For the slot at x = 58 that is a turn of about 15.5 degrees from straight
            // ahead.
            slot.transform.rotation = Rotation.LookRotation(new Vector3(at.X, 0, at.Z), Vector3.UnitY);
        }

        field.coinCollect = BuildCoins(sceneRoot);
        field.victoryFX = BuildVictory(sceneRoot);
        BuildSea(sceneRoot, field);
        field.levelIsland = BuildIsland(sceneRoot);
        // The component is not null here, because BuildCamera has set it before returning.
        AimGroupBuilder.Build(sceneRoot, field.mainCamera.component!);
        return field;
    }

    private static CameraData BuildCamera(Transform sceneRoot)
    {
        var go = SceneTree.Child("Main Camera", sceneRoot, new Vector3(-34f, 34f, -62f));
        go.tag = Camera.MainCameraTag;
        // Looks from behind and left of the ally at a point between the two sides. The position is
        // read back from the transform, so it has to be set before this line.
        go.transform.rotation = Rotation.LookRotation(new Vector3(0, 4f, 110f) - go.transform.position, Vector3.UnitY);
        var cam = go.AddComponent<Camera>();
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 2000f;
        cam.fieldOfView = 90f;
        var data = go.AddComponent<CameraData>();
        data.component = cam;
        data.positionConstraint = go.AddComponent<PositionConstraint>();
        // Both constraints start switched off, so the camera holds the pose set above until one is
        // activated.
        data.positionConstraint.constraintActive = false;
        data.aimConstraint = go.AddComponent<LookAtConstraint>();
        data.aimConstraint.constraintActive = false;

        // The gun the player looks over while aiming, low at the right of the view.
        var lens = SceneTree.Child("AimCannon", go.transform, new Vector3(1.7f, -2.5f, 3.2f));
        lens.transform.localRotation = Rotation.Euler(-6f, -8f, 0);
        lens.transform.localScale = new Vector3(0.55f, 0.55f, 0.55f);
        var r = lens.AddComponent<MeshRenderer>();
        // The parts are modelled along +Z, hence the 90 degree turns. The barrel is centred at 2.2
        // and 4.5 long, so it runs from -0.05 to 4.45, where the muzzle ring sits; the sphere
        // closes the rear end.
        r.mesh = new MeshBuilder()
            .AddFrustum(new Vector3(0, 0, 2.2f), 0.55f, 0.38f, 4.5f, 10, new Color(0.16f, 0.16f, 0.17f), Rotation.Euler(90, 0, 0))
            .AddCylinder(new Vector3(0, 0, 4.45f), 0.48f, 0.3f, 10, new Color(0.22f, 0.22f, 0.23f), Rotation.Euler(90, 0, 0))
            .AddSphere(new Vector3(0, 0, -0.1f), 0.5f, 8, 5, new Color(0.16f, 0.16f, 0.17f))
            .ToMesh("Aim cannon");
        r.sharedMaterial = new Material(Color.white, "Aim cannon") { fog = false };
        lens.SetActive(false);
        data.cannon = lens;
        return data;
    }

    private static GameObject BuildCoins(Transform sceneRoot)
    {
        var group = SceneTree.Child("CoinCollect", sceneRoot, new Vector3(0, 14f, ENEMY_DISTANCE));
        // The inner disc is 0.5 thick against 0.4 for the outer one, so it stands out by 0.05 on
        // both faces and does not flicker against them.
        var mesh = new MeshBuilder()
            .AddCylinder(Vector3.Zero, 1.6f, 0.4f, 14, new Color(1f, 0.8f, 0.18f), Rotation.Euler(90, 0, 0))
            .AddCylinder(Vector3.Zero, 1.1f, 0.5f, 14, new Color(1f, 0.9f, 0.4f), Rotation.Euler(90, 0, 0))
            .ToMesh("Coin");
        var gold = new Material(Color.white, "Gold") { emission = new Color(0.25f, 0.17f, 0f) };
        for (var i = 0; i < COIN_COUNT; i++)
        {
            // Spreads the coins evenly round an ellipse, at three heights in turn. Coin 4 has an
            // angle of 144 degrees, so it sits at about (-4.05, 1.5, 1.76) within the group.
            var angle = i * MathF.Tau / COIN_COUNT;
            var coin = SceneTree.Child("Coin" + i, group.transform, new Vector3(MathF.Cos(angle) * 5f, (i % 3) * 1.5f, MathF.Sin(angle) * 3f));
            // Steps of 37 degrees start the coins at different turns, so they do not spin in step.
            coin.transform.localRotation = Rotation.Euler(0, i * 37f, 0);
            var r = coin.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = gold;
            coin.AddComponent<AutoRotate>().direction = new Vector3(0, 1, 0);
        }
        group.SetActive(false);
        return group;
    }

    private static EffectsData BuildVictory(Transform sceneRoot)
    {
        var go = SceneTree.Child("VictoryFX", sceneRoot, new Vector3(0, 0, 0));
        var fx = go.AddComponent<EffectsData>();
        // The last argument is the start delay. All four are shorter than the 1.6 s firework
        // cycle, so the bursts are staggered within the first cycle.
        fx.effects = new[]
        {
            EffectTemplates.Firework(go.transform, new Vector3(-14f, 42f, 14f), new Color(1f, 0.35f, 0.3f), 0f),
            EffectTemplates.Firework(go.transform, new Vector3(12f, 48f, 22f), new Color(1f, 0.85f, 0.25f), 0.45f),
            EffectTemplates.Firework(go.transform, new Vector3(2f, 38f, 6f), new Color(0.4f, 0.75f, 1f), 0.9f),
            EffectTemplates.Firework(go.transform, new Vector3(-4f, 52f, 30f), new Color(0.55f, 1f, 0.45f), 1.3f),
        };
        return fx;
    }

    /// <summary>
    /// Makes both seas with the same centre and the same 900 by 900 area, so either can stand in
    /// for the other. The animated one is left active and the flat one hidden.
    /// </summary>
    private static void BuildSea(Transform sceneRoot, GamePlayGroup field)
    {
        var waterGo = SceneTree.Child("Water", sceneRoot, new Vector3(0, 0, 120f));
        var water = waterGo.AddComponent<AnimatedWater>();
        water.size = new Vector2(900, 900);
        water.resolution = 32;
        water.waveHeight = 1.3f;
        water.waveScale = 0.06f;
        field.water = water;

        // The calm alternative: flat tiles, finer round the battle and coarser towards the horizon.
        var flat = SceneTree.Child("FlatWater", sceneRoot, new Vector3(0, 0, 120f));
        var templates = SceneTree.Child("Tiles", flat.transform);
        // The templates are hidden so that the two originals are not drawn on top of each other at
        // the sea's centre.
        templates.SetActive(false);
        var near = Tile(templates.transform, "Near", 100f, 4);
        var far = Tile(templates.transform, "Far", 100f, 1);
        var staticWater = flat.AddComponent<StaticWater>();
        staticWater.gridSize = new Vector3(100, 0, 100);
        staticWater.waterSize = new Vector3(900, 0, 900);
        // Detail is centred on the middle of the sea and not on the camera, so the fine tiles stay
        // round the battle wherever the camera goes.
        staticWater.centerOfDetail = flat.transform;
        staticWater.dataLOD = new[]
        {
            new LevelOfDetailObject { distance = 260f, prefab = near },
            new LevelOfDetailObject { distance = 2000f, prefab = far },
        };
        // Comes after the sizes and detail levels are set, since the tiles are laid from them. The
        // tile size must match gridSize: 900 / 100 gives nine tiles a side.
        staticWater.Spawn();
        flat.SetActive(false);
        field.flatWater = flat;
    }

    private static GameObject Tile(Transform parent, string name, float size, int cells)
    {
        var go = SceneTree.Child(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = MeshBuilder.PlaneGrid(size, size, cells, cells, new Color(0.1f, 0.42f, 0.62f));
        r.sharedMaterial = new Material(Color.white, "Flat sea");
        return go;
    }

    private static GameObject BuildIsland(Transform sceneRoot)
    {
        var sand = new Color(0.93f, 0.83f, 0.58f);
        var grass = new Color(0.36f, 0.62f, 0.3f);
        var trunk = new Color(0.5f, 0.35f, 0.2f);
        var leaves = new Color(0.22f, 0.52f, 0.24f);
        var rock = new Color(0.55f, 0.52f, 0.5f);
        var b = new MeshBuilder()
            .AddCone(new Vector3(0, 6, 0), 60, 12, 10, sand)
            .AddCone(new Vector3(6, 18, 4), 34, 22, 8, grass)
            .AddCone(new Vector3(-22, 10, -12), 14, 16, 6, rock);
        foreach (var (x, z, h) in new[] { (-14f, -10f, 16f), (-6f, 14f, 14f), (20f, -6f, 18f) })
        {
            // The trunk is centred at half its height above y = 12, so its foot stays there for
            // any h: with h = 16 it spans 12 to 28, and the leaves are centred at 29.
            b.AddFrustum(new Vector3(x, 12 + h / 2, z), 0.9f, 0.6f, h, 6, trunk);
            b.AddCone(new Vector3(x, 13 + h, z), 7, 4, 7, leaves);
        }
        // Sunk 3 units, so the foot of the sand cone lies below the water and its edge does not
        // show.
        var go = SceneTree.Child("Island", sceneRoot, new Vector3(-190f, -3f, 420f));
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = b.ToMesh("Island");
        r.sharedMaterial = new Material(Color.white, "Island");
        return go;
    }
}
