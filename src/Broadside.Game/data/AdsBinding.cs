namespace Broadside;

/// <summary>Which ad service the hub binds: our own house ads, or the inert mock.</summary>
public enum AdsBinding
{
    House = 0,
    Mock = 1,
}
