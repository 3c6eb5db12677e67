namespace Broadside.Engine;

/// <summary>How a mesh's surface looks: a colour that multiplies the vertex colours, light it gives off, and switches.</summary>
public sealed class Material
{
    public Material(string name = "Material") => this.name = name;

    public Material(Color color, string name = "Material") : this(name) => this.color = color;

    public string name { get; set; }

    /// <summary>Multiplies the vertex colours; its alpha is the opacity of a transparent material.</summary>
    public Color color = Color.white;

    /// <summary>Added after lighting, unaffected by the sun (glowing embers, a muzzle flash).</summary>
    public Color emission = Color.black;

    /// <summary>One normal per face, taken from the screen-space slope of the surface: the low-poly look.</summary>
    public bool flatShaded = true;

    /// <summary>No sun or ambient term: the colour as it stands (fog still applies).</summary>
    public bool unlit;

    /// <summary>Blended over what is behind it, drawn after the opaque world, farthest first.</summary>
    public bool transparent;

    /// <summary>Both faces of each triangle are drawn (sails, flags).</summary>
    public bool doubleSided;

    /// <summary>Fog fades the surface towards the fog colour with distance.</summary>
    public bool fog = true;

    /// <summary>
    /// 0: drawn with the world. Above 0: drawn over the finished world and its particles, never hidden
    /// by what stands in front (a sight, a marker), lower numbers first and triangles in mesh order.
    /// </summary>
    public int overlay;

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => $"Material '{name}'";
}
