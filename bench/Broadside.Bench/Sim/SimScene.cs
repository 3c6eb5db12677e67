using Broadside.Engine;

namespace Broadside.Bench.Sim;

/// <summary>Starts the real game without a window, the way the program does: settings, design data, the battle scene.</summary>
public static class SimScene
{
    /// <summary>Reads the shipped settings and design data (a fault throws with the file and field named) and loads the battle.</summary>
    /// <param name="configure">Picks among the shipped data before the scene reads it (a balancing variant, a timing set).</param>
    public static void Load(Action<GameConfig>? configure = null)
    {
        GameSettings.Startup();
        var config = DesignDataLoader.LoadShipped();
        configure?.Invoke(config);
        GameScene.Load(config);
    }
}
