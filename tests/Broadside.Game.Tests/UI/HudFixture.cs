using Broadside.Engine;

namespace Broadside.Tests.Game;

/// <summary>
/// The HUD as the scene builds it, on a bus of its own, with an event recorder and no battle: enough to
/// drive the screens by raising events and tapping the window.
/// </summary>
public sealed class HudFixture
{
    public HudBuilder.Hud Hud = null!;
    public EventRecorder Recorder = null!;
    public GameObject Root = null!;

    public UIGroup UI => Hud.group;

    public UIController Controller => Hud.controller;

    public Broadside.Game Game => Pool.Get<Broadside.Game>();

    public PlayerSecret Player => Pool.Get<PlayerSecret>();

    /// <summary>Loads the scene; the bus wakes in the load and starts on the first frame.</summary>
    public HudFixture Load(Action<GameObject, EventController>? extra = null)
    {
        Application.isEditor = true;
        Scenes.Load(() =>
        {
            Root = new GameObject("Scene");
            var bus = Scenes.Bus(sceneRoot: Root);
            Recorder = Scenes.Child("Recorder", bus.transform).AddComponent<EventRecorder>();
            new GameObject("UIInput").AddComponent<UIInputDispatcher>();
            Hud = HudBuilder.Build(Root.transform, bus.transform);
            HudBuilder.BuildHouseAd();
            extra?.Invoke(Root, bus);
        });
        return this;
    }

    /// <summary>The window point at the centre of a UI object.</summary>
    public static System.Numerics.Vector2 CenterOf(Component c)
    {
        // screen canvases keep world positions in window pixels from the bottom-left
        var rt = c.GetComponent<RectTransform>()!;
        var centre = rt.rect.center;
        var p = c.transform.TransformPoint(new System.Numerics.Vector3(centre.X, centre.Y, 0));
        return new System.Numerics.Vector2(p.X, p.Y);
    }

    public static bool Shown(Component? c) => c != null && c.gameObject.activeInHierarchy;

    public static bool Shown(GameObject? go) => go != null && go.activeInHierarchy;
}
