namespace Broadside.Engine;

/// <summary>Something whose opacity can be faded (0 transparent, 1 opaque), such as a UI graphic.</summary>
public interface IHasAlpha
{
    float alpha { get; set; }
}
