namespace Broadside.Engine;

/// <summary>One typed preference entry.</summary>
public readonly record struct PreferenceValue(PreferenceValueType Type, int IntValue, float FloatValue, string? StringValue)
{
    public static PreferenceValue Of(int value) => new(PreferenceValueType.Int, value, 0, null);
    public static PreferenceValue Of(float value) => new(PreferenceValueType.Float, 0, value, null);
    public static PreferenceValue Of(string value) => new(PreferenceValueType.String, 0, 0, value);

    // Compared field by field as the record would be, without the generic comparers it makes at its
    // first comparison (that first one fell on a minute's check in play).
    public bool Equals(PreferenceValue other) =>
        Type == other.Type && IntValue == other.IntValue && FloatValue.Equals(other.FloatValue) && string.Equals(StringValue, other.StringValue);

    public override int GetHashCode() => HashCode.Combine((int)Type, IntValue, FloatValue, StringValue);
}
