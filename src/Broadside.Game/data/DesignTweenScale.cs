namespace Broadside;

/// <summary>Animation timings. Each reader says whether a value multiplies a duration or is seconds.</summary>
[Serializable]
public class DesignTweenScale
{
    /// <summary>Factor on camera moves.</summary>
    public float cameraMove = 1;

    /// <summary>Factor on cannon-ball flights.</summary>
    public float bulletMove = 1;

    /// <summary>Factor on the hit-point bar and damage label.</summary>
    public float shipInfo = 1;

    /// <summary>Factor on sinking.</summary>
    public float shipSink = 1;

    /// <summary>Factor on coin flights.</summary>
    public float coinMove = 1;

    /// <summary>Seconds before the next turn once the ally's hit-point bar has settled.</summary>
    public float delayAfterShipInfo = 1;
}
