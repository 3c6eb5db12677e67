using Broadside.Modules;

namespace Broadside;

/// <summary>
/// The battle scene as a designer lays it out: the module holder, the process-wide container, the
/// template pool, the event bus with its controllers, and the battlefield under the bus's scene
/// root. It makes objects and sets fields; what they do is their own business.
/// </summary>
public static class GameScene
{
    public const string NAME = "Battle";

    /// <summary>Loads the battle with the designers' data, which the caller has read and checked.</summary>
    public static void Load(GameConfig config) => SceneManager.LoadScene(NAME, scene => Build(scene, config));

    /// <summary>Builds the battle into <paramref name="scene"/> (the scene being loaded).</summary>
    public static void Build(Scene scene, GameConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        SceneLayers.Name();
        Lighting();
        // The designers' assets the scene refers to.
        Pool.Set(config);
        Pool.Set(config.design);

        new GameObject("ModuleController").AddComponent<ModuleController>();

        var statics = new GameObject("StaticObjects");
        var container = statics.AddComponent<StaticObjectsContainer>();
        var staticControllers = ShipTemplateBuilder.Child("Controllers", statics.transform, Vector3.Zero);
        container.staticControllersParent = staticControllers.transform;
        ShipTemplateBuilder.Child("ServicesController", staticControllers.transform, Vector3.Zero).AddComponent<ServicesController>();

        var poolGo = new GameObject("ObjectPool");
        var pool = poolGo.AddComponent<ObjectPool>();
        pool.startupPoolMode = StartupPoolMode.Awake;

        var sceneRoot = new GameObject("Battlefield");
        var clips = new AnimationClips();
        var field = BattlefieldBuilder.Build(sceneRoot.transform, clips);
        ShipTemplateBuilder.Child("HUD", sceneRoot.transform, Vector3.Zero).AddComponent<UIGroup>();
        var sky = ShipTemplateBuilder.Child("GradientSky", sceneRoot.transform, Vector3.Zero).AddComponent<GradientSky>();
        sky.enabled = false;

        // The reward coins are the one battle template worth keeping copies of.
        pool.startupPools = new[] { new StartupPool { prefab = field.coinCollect, size = 1 } };

        var bus = new GameObject("EventController").AddComponent<EventController>();
        bus.m_SceneRootObj = sceneRoot;
        var controllers = bus.transform;
        ShipTemplateBuilder.Child("GameController", controllers, Vector3.Zero).AddComponent<GameController>();
        ShipTemplateBuilder.Child("CameraController", controllers, Vector3.Zero).AddComponent<CameraController>();
        var aim = ShipTemplateBuilder.Child("AimController", controllers, Vector3.Zero).AddComponent<AimController>();
        AimTuning.Apply(aim);
        ShipTemplateBuilder.Child("EnemyAimController", controllers, Vector3.Zero).AddComponent<EnemyAimController>();
        ShipTemplateBuilder.Child("BackgroundController", controllers, Vector3.Zero).AddComponent<BackgroundController>().gradientSkyCommon = sky;
        ShipTemplateBuilder.Child("InterimTapToPlay", controllers, Vector3.Zero).AddComponent<InterimTapToPlay>();

        // World-space canvases (hit-point bars, the aim's number) are seen through the main camera.
        CanvasProjection.worldToScreen = s_ProjectThroughMainCamera;
    }

    private static readonly Func<Vector3, Vector3> s_ProjectThroughMainCamera = world =>
    {
        var cam = Camera.main;
        return cam != null ? cam.WorldToScreenPoint(world) : new Vector3(0, 0, -1);
    };

    private static void Lighting()
    {
        RenderSettings.sunDirection = new Vector3(-0.45f, -0.7f, 0.55f);
        RenderSettings.sunColor = new Color(1f, 0.95f, 0.86f);
        RenderSettings.ambientLight = new Color(0.45f, 0.5f, 0.6f);
        RenderSettings.skyColor = new Color(0.3f, 0.56f, 0.9f);
        RenderSettings.horizonColor = new Color(0.8f, 0.88f, 0.94f);
        RenderSettings.groundColor = new Color(0.45f, 0.62f, 0.74f);
        RenderSettings.fogColor = RenderSettings.horizonColor;
        RenderSettings.fogStartDistance = 220f;
        RenderSettings.fogEndDistance = 900f;
    }
}
