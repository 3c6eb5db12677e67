using Broadside.Engine;

namespace Broadside.Bench.Sim;

/// <summary>
/// What is alive at one moment: scene objects (active scene and the survivors of loads), tweens,
/// routines, and of those routines the ones the adverts run (waterfalls and loads waiting on a network,
/// which come and go with the networks' answers rather than with the game).
/// </summary>
public readonly record struct SceneCensus(int Objects, int ActiveObjects, int Components, int Tweens, int Routines, int AdRoutines = 0)
{
    private static readonly List<GameObject> s_Roots = new();
    private static readonly List<Component> s_Components = new();

    public static SceneCensus Take()
    {
        int objects = 0, active = 0, components = 0;
        foreach (var scene in new[] { SceneManager.activeScene, SceneManager.persistentScene })
        {
            if (scene == null) continue;
            s_Roots.Clear();
            scene.GetRootGameObjects(s_Roots);
            foreach (var root in s_Roots) Walk(root.transform, ref objects, ref active, ref components);
        }
        var ads = Controllers.Get<ServicesController>()?.Ads as EcpmAdsModule;
        return new SceneCensus(objects, active, components, Broadside.Engine.Tweens.ActiveCount, Broadside.Engine.Routines.RunningCount, ads?.RunningRoutines ?? 0);
    }

    private static void Walk(Transform t, ref int objects, ref int active, ref int components)
    {
        var go = t.gameObject;
        if (go.IsDestroyed || go.IsPendingDestroy) return;
        objects++;
        if (go.activeInHierarchy) active++;
        s_Components.Clear();
        go.GetComponents(s_Components);
        components += s_Components.Count;
        for (var i = 0; i < t.childCount; i++) Walk(t.GetChild(i), ref objects, ref active, ref components);
    }

    /// <summary>Routines of the game itself, the adverts' left out.</summary>
    public int GameRoutines => Routines - AdRoutines;

    public override string ToString() =>
        $"objects {Objects} ({ActiveObjects} active, {Components} components), tweens {Tweens}, routines {Routines} ({AdRoutines} of adverts)";
}
