using Broadside.Modules;

namespace Broadside;

/// <summary>
/// The battle scene as a designer lays it out: the module holder, the process-wide container, the
/// template pool, the event bus with its controllers, the battlefield under the bus's scene root,
/// the HUD and the consent panel. It makes objects and sets fields; what they do is their own business.
/// </summary>
public static class GameScene
{
    public const string NAME = "Battle";

    /// <summary>
    /// Loads the battle with the designers' data, which the caller has read and checked, and the
    /// services configuration when the caller has read it too (else the hub reads the shipped one).
    /// </summary>
    public static void Load(GameConfig config, ServicesConfig? services = null) =>
        SceneManager.LoadScene(NAME, scene => Build(scene, config, services));

    /// <summary>Builds the battle into <paramref name="scene"/> (the scene being loaded).</summary>
    public static void Build(Scene scene, GameConfig config, ServicesConfig? services = null)
    {
        ArgumentNullException.ThrowIfNull(config);
        SceneLayers.Name();
        Lighting();
        // The designers' assets the scene refers to (the data controller registers them again at wake-up).
        Pool.Set(config);
        Pool.Set(config.design);

        // The developer modules: the menu with its log viewer and frame-rate overlay, and the design-sheet download.
        DeveloperModules.Build();

        // The sea, the music and the buttons' clicks, from the first frame on (the consent panel too).
        new GameObject("Audio").AddComponent<GameAudio>();

        var statics = new GameObject("StaticObjects");
        var container = statics.AddComponent<StaticObjectsContainer>();
        var staticControllers = SceneTree.Child("Controllers", statics.transform);
        container.staticControllersParent = staticControllers.transform;
        // The hub wakes first (it binds the storage the progress is read from), then the data controller,
        // so that the progress is loaded before the match flow reads it.
        SceneTree.Child("ServicesController", staticControllers.transform).AddComponent<ServicesController>().config = services;
        SceneTree.Child("DataController", staticControllers.transform).AddComponent<DataController>().m_GameConfig = config;

        var poolGo = new GameObject("ObjectPool");
        var pool = poolGo.AddComponent<ObjectPool>();
        pool.startupPoolMode = StartupPoolMode.Awake;

        var sceneRoot = new GameObject("Battlefield");
        var clips = new AnimationClips();
        var field = BattlefieldBuilder.Build(sceneRoot.transform, clips);
        SceneTree.Child("Cheat", sceneRoot.transform).AddComponent<Cheat>();
        var sky = SceneTree.Child("GradientSky", sceneRoot.transform).AddComponent<GradientSky>();
        sky.enabled = false;

        // The reward coins are the one battle template worth keeping copies of.
        pool.startupPools = new[] { new StartupPool { prefab = field.coinCollect, size = 1 } };

        var bus = new GameObject("EventController").AddComponent<EventController>();
        bus.m_SceneRootObj = sceneRoot;
        var controllers = bus.transform;
        // The A/B step chooses the balancing before the match flow configures the level curves.
        SceneTree.Child("ABTestController", controllers).AddComponent<ABTestController>();
        SceneTree.Child("AdsController", controllers).AddComponent<AdsController>();
        SceneTree.Child("GameController", controllers).AddComponent<GameController>();
        SceneTree.Child("CameraController", controllers).AddComponent<CameraController>();
        var aim = SceneTree.Child("AimController", controllers).AddComponent<AimController>();
        AimTuning.Apply(aim);
        SceneTree.Child("EnemyAimController", controllers).AddComponent<EnemyAimController>();
        SceneTree.Child("BackgroundController", controllers).AddComponent<BackgroundController>().gradientSkyCommon = sky;
        SceneTree.Child("CheatCodeController", controllers).AddComponent<CheatCodeController>();
        SceneTree.Child("DesignDataController", controllers).AddComponent<DesignDataController>();
        // The one dispatcher that routes the pointer to every canvas; the HUD canvas (its group under the
        // scene root, its controller under the bus), the house advert's canvas, and the consent panel
        // that holds the bus back until the player has accepted.
        new GameObject("UIInput").AddComponent<UIInputDispatcher>();
        var hud = HudBuilder.Build(sceneRoot.transform, controllers);
        HudBuilder.BuildHouseAd();
        var consent = ConsentBuilder.Build();
        // Pause, settings and the keyboard, over everything.
        ShellBuilder.Build(hud, controllers).consent = consent;
    }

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
