namespace Broadside.Engine;

/// <summary>
/// A set of layers as a bit mask (bit n = layer n), and the table of layer names. The table starts
/// with the engine's own names; the game adds its layers with <see cref="SetLayerName"/> at start-up.
/// </summary>
[Serializable]
public struct LayerMask
{
    public const int LayerCount = 32;

    private static readonly string[] s_Names = new string[LayerCount];

    static LayerMask() => ResetNames();

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>Whether <paramref name="layer"/> is in this set.</summary>
    public readonly bool Contains(int layer) => layer is >= 0 and < LayerCount && (value & (1 << layer)) != 0;

    /// <summary>Names a layer (or clears its name with null or empty).</summary>
    public static void SetLayerName(int layer, string? name)
    {
        if (layer is < 0 or >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31");
        s_Names[layer] = name ?? "";
    }

    /// <summary>The layer's number, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (var i = 0; i < LayerCount; i++)
            if (s_Names[i] == layerName) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < LayerCount ? s_Names[layer] : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[]? layerNames)
    {
        var mask = 0;
        if (layerNames == null) return 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    internal static void ResetNames()
    {
        Array.Fill(s_Names, "");
        s_Names[0] = "Default";
        s_Names[1] = "TransparentFX";
        s_Names[Physics.IgnoreRaycastLayer] = "Ignore Raycast";
        s_Names[4] = "Water";
        s_Names[5] = "UI";
    }

    public override readonly string ToString() => $"LayerMask({value:X8})";
}
