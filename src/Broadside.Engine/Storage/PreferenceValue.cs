namespace Broadside.Engine;

/// <summary>One typed preference entry.</summary>
public readonly record struct PreferenceValue(PreferenceValueType Type, int IntValue, float FloatValue, string? StringValue)
{
    public static PreferenceValue Of(int value) => new(PreferenceValueType.Int, value, 0, null);
    public static PreferenceValue Of(float value) => new(PreferenceValueType.Float, 0, value, null);
    public static PreferenceValue Of(string value) => new(PreferenceValueType.String, 0, 0, value);
}
