using Broadside.Engine;

namespace Broadside.Bench.Sim;

/// <summary>Starts the real game without a window, the way the program does: settings, design data, the battle scene.</summary>
public static class SimScene
{
    /// <summary>Reads the shipped settings and design data (a fault throws with the file and field named) and loads the battle.</summary>
    public static void Load()
    {
        GameSettings.Startup();
        var config = DesignDataLoader.LoadShipped();
        GameScene.Load(config);
    }
}
