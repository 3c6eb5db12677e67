namespace Broadside.Engine;

/// <summary>How an <see cref="Image"/> covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Borders kept at their size, middle stretched (rounded panels always behave so; image sprites use their border).</summary>
    Sliced,
    /// <summary>Only <see cref="Image.fillAmount"/> of the rectangle is drawn, from the fill origin.</summary>
    Filled,
}
