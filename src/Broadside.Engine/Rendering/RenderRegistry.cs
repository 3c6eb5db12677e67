namespace Broadside.Engine;

/// <summary>
/// The cameras, renderers, particle systems and skies that are switched on (enabled, on an active object), in the
/// order they came on. They enter in their OnEnable and leave in their OnDisable, so the renderer
/// walks exactly what is live without searching the hierarchy every frame.
/// </summary>
internal static class RenderRegistry
{
    public static readonly List<Camera> Cameras = new();
    public static readonly List<MeshRenderer> Renderers = new();
    public static readonly List<ParticleSystem> Particles = new();
    public static readonly List<GradientSky> Skies = new();

    /// <summary>Bumped whenever the set of cameras or renderers changes.</summary>
    public static int Version { get; private set; }

    public static void Add<T>(List<T> list, T item) where T : class
    {
        if (list.Contains(item)) return;
        list.Add(item);
        Version++;
    }

    public static void Remove<T>(List<T> list, T item) where T : class
    {
        if (list.Remove(item)) Version++;
    }

    public static void Reset()
    {
        Cameras.Clear();
        Renderers.Clear();
        Particles.Clear();
        Skies.Clear();
        Version++;
    }
}
