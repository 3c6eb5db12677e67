namespace Broadside;

/// <summary>A background colour set; the gradient sky uses <see cref="sky"/> and <see cref="cloud"/>.</summary>
[Serializable]
public class ColorPreset
{
    public Color sky = Color.white;
    public Color cloud = Color.white;
    public Color dark = Color.black;
    public Color floor = Color.gray;
    public Color edge = Color.gray;
}
