namespace Broadside;

/// <summary>A set of particle effects played and cleared together.</summary>
public class EffectsData : Behaviour
{
    public ParticleSystem[] effects = Array.Empty<ParticleSystem>();

    public void ShowAll()
    {
        foreach (var fx in effects)
        {
            if (fx == null || fx.IsDestroyed) continue;
            fx.gameObject.SetActive(true);
            fx.Play();
        }
    }

    /// <summary>Makes the effects' buffers (their children's too) now, so that their first show allocates nothing.</summary>
    public void Prepare()
    {
        foreach (var fx in effects)
            if (fx != null && !fx.IsDestroyed) fx.Prepare();
    }

    public void HideAll()
    {
        foreach (var fx in effects)
        {
            if (fx == null || fx.IsDestroyed) continue;
            fx.Stop();
            fx.Clear();
        }
    }
}
