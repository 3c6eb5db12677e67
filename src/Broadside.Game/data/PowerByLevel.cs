namespace Broadside;

/// <summary>The enemies' shot power range from <see cref="level"/> on: x = lower, y = upper power.</summary>
[Serializable]
public class PowerByLevel
{
    public int level;
    public Vector2 minMax;
}
