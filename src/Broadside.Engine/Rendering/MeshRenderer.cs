namespace Broadside.Engine;

/// <summary>Draws a mesh with a material at its object's transform, while enabled on an active object.</summary>
public sealed class MeshRenderer : Behaviour
{
    /// <summary>The mesh drawn; clones share it.</summary>
    public Mesh? mesh;

    /// <summary>The material as authored; clones share it.</summary>
    public Material? sharedMaterial;

    [NonSerialized] private bool m_OwnsMaterial;

    /// <summary>
    /// This renderer's own material: the first read copies the shared one, so changing it (a tint)
    /// touches no other object. Setting it makes the given material this renderer's own.
    /// </summary>
    public Material material
    {
        get
        {
            if (!m_OwnsMaterial || sharedMaterial == null)
            {
                sharedMaterial = sharedMaterial?.Clone() ?? new Material();
                m_OwnsMaterial = true;
            }
            return sharedMaterial;
        }
        set
        {
            sharedMaterial = value;
            m_OwnsMaterial = value != null;
        }
    }

    // A copy used again draws what its template draws.
    internal void ResetFrom(MeshRenderer template)
    {
        mesh = template.mesh;
        sharedMaterial = template.sharedMaterial;
        m_OwnsMaterial = false;
    }

    protected override void OnEnable() => RenderRegistry.Add(RenderRegistry.Renderers, this);
    protected override void OnDisable() => RenderRegistry.Remove(RenderRegistry.Renderers, this);
}
