using System.Runtime.ExceptionServices;

namespace Broadside;

/// <summary>
/// Reads the designers' data (with the sound table) and the services' configuration on a worker thread
/// while the window opens (hidden) on the main one: the two take about as long as each other and neither
/// needs the other. <see cref="Take"/> waits for the
/// result and throws what reading threw, so a fault still stops start-up before anything shows.
/// </summary>
internal sealed class DesignPreload
{
    private readonly Thread m_Thread;
    private GameConfig? m_Config;
    private ServicesConfig? m_Services;

    /// <summary>The checked services configuration, once <see cref="Take"/> has returned.</summary>
    public ServicesConfig? Services => m_Services;
    private ExceptionDispatchInfo? m_Fault;

    private DesignPreload(string configDirectory)
    {
        m_Thread = new Thread(() =>
        {
            try
            {
                m_Config = DesignDataLoader.Load(configDirectory);
                // The sound table is design data too: checked here, rendered later off the frame thread.
                SoundTableLoader.LoadShipped();
                m_Services = ServicesConfig.Load(configDirectory);
            }
            catch (Exception e) { m_Fault = ExceptionDispatchInfo.Capture(e); }
        })
        { IsBackground = true, Name = "Design data" };
    }

    public static DesignPreload Start()
    {
        var preload = new DesignPreload(DesignDataLoader.ShippedConfigDirectory);
        preload.m_Thread.Start();
        return preload;
    }

    /// <summary>The checked design data; rethrows the reader's <see cref="ConfigurationException"/> (or any other fault).</summary>
    public GameConfig Take()
    {
        m_Thread.Join();
        m_Fault?.Throw();
        return m_Config!;
    }
}
