using Broadside.Engine;

namespace Broadside;

/// <summary>
/// Reads the designers' data (with the sound table) and the services' configuration on a worker thread
/// while the window opens (hidden) on the main one: the two take about as long as each other and neither
/// needs the other. <see cref="Take"/> waits for the result and throws what reading threw, so a fault
/// still stops start-up before anything shows.
/// </summary>
internal sealed class DesignPreload
{
    private readonly StartWorker<(GameConfig config, ServicesConfig services)> m_Worker;

    /// <summary>The checked services configuration, once <see cref="Take"/> has returned.</summary>
    public ServicesConfig? Services { get; private set; }

    private DesignPreload()
    {
        m_Worker = new StartWorker<(GameConfig, ServicesConfig)>("Design data", () =>
        {
            var configDirectory = DesignDataLoader.ShippedConfigDirectory;
            var config = DesignDataLoader.Load(configDirectory);
            // The sound table is design data too: checked here, rendered later off the frame thread.
            SoundTableLoader.LoadShipped();
            var services = ServicesConfig.Load(configDirectory);
            StartupTimeline.Mark("design data read");
            // The save's serializer and the store's file writer, made ready here so that the first
            // progress load and the first store save in a frame are quick.
            JsonDotNetModule.Prepare();
            PreferenceStore.PrepareWriter();
            return (config, services);
        });
    }

    public static DesignPreload Start() => new();

    /// <summary>The checked design data; rethrows the reader's <see cref="ConfigurationException"/> (or any other fault).</summary>
    public GameConfig Take()
    {
        var (config, services) = m_Worker.Take();
        Services = services;
        return config;
    }
}
