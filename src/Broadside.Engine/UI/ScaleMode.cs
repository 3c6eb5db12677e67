namespace Broadside.Engine;

/// <summary>How a <see cref="CanvasScaler"/> sizes its canvas.</summary>
public enum ScaleMode
{
    /// <summary>One canvas unit is one window pixel times <see cref="CanvasScaler.constantScale"/>.</summary>
    ConstantPixelSize,
    /// <summary>The canvas keeps the reference resolution's proportions, scaled to the window.</summary>
    ScaleWithScreenSize,
}

/// <summary>How a <see cref="CanvasScaler"/> in <see cref="ScaleMode.ScaleWithScreenSize"/> meets a window of another shape.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blends fitting the width and the height by <see cref="CanvasScaler.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference resolution fits in the window: the canvas is at least that big both ways.</summary>
    Expand,
}
