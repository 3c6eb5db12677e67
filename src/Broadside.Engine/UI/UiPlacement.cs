using System.Numerics;

namespace Broadside.Engine;

/// <summary>Where one UI object landed on the screen this frame: its rectangle in pixels (top-left origin) and its scale.</summary>
public readonly struct UiPlacement
{
    /// <summary>The object's rectangle on the screen, pixels from the top-left.</summary>
    public readonly Rect screen;

    /// <summary>The object's own rectangle in canvas units (pivot at 0, y up).</summary>
    public readonly Rect local;

    /// <summary>Screen pixels per canvas unit along x and y.</summary>
    public readonly float pixelsPerUnitX, pixelsPerUnitY;

    /// <summary>Turn of the object on the screen, degrees clockwise.</summary>
    public readonly float rotation;

    public UiPlacement(Rect screen, Rect local, float ppuX, float ppuY, float rotation)
    {
        this.screen = screen;
        this.local = local;
        pixelsPerUnitX = ppuX;
        pixelsPerUnitY = ppuY;
        this.rotation = rotation;
    }

    /// <summary>A point given in canvas units from the rectangle's top-left corner (y down), in screen pixels.</summary>
    public Vector2 FromTopLeft(float x, float yDown) => new(screen.x + x * pixelsPerUnitX, screen.y + yDown * pixelsPerUnitY);
}
