namespace Broadside.Engine;

/// <summary>The type a preference entry was written with.</summary>
public enum PreferenceValueType
{
    Int = 0,
    Float = 1,
    String = 2,
}
