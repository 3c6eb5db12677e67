namespace Broadside;

/// <summary>The words of praise (or consolation) the power bar flashes, by the shot's power.</summary>
public static class TextData
{
    /// <summary>Power up to 0.25.</summary>
    public static readonly IReadOnlyList<string> strengthBarOops = Array.AsReadOnly(new[] { "Oops!", "Shucks", "Almost there", "Tough luck" });

    /// <summary>Power above 0.25, up to 0.5.</summary>
    public static readonly IReadOnlyList<string> strengthBarGood = Array.AsReadOnly(new[] { "Fair", "Okay", "Fine" });

    /// <summary>Power above 0.5, below 0.85.</summary>
    public static readonly IReadOnlyList<string> strengthBarGreat = Array.AsReadOnly(new[] { "Cool", "Good", "Nice", "Well done", "Impressive" });

    /// <summary>Power of 0.85 and more.</summary>
    public static readonly IReadOnlyList<string> strengthBarAwesome = Array.AsReadOnly(new[] { "Great", "Awesome", "Amazing", "Perfect", "Outstanding", "Incredible" });

    /// <summary>The list for <paramref name="value"/>: 0.25 and 0.5 belong to the lower list, 0.85 to the upper one.</summary>
    public static IReadOnlyList<string> GetListTextStrength(float value)
    {
        if (value <= 0.25f) return strengthBarOops;
        if (value <= 0.5f) return strengthBarGood;
        if (value < 0.85f) return strengthBarGreat;
        return strengthBarAwesome;
    }
}
