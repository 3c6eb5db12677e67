namespace Broadside.Engine;

/// <summary>How a <see cref="Sprite"/> is drawn: a shape made in code, or an image file.</summary>
public enum SpriteShape
{
    /// <summary>A plain filled rectangle.</summary>
    Rect,
    /// <summary>A panel with round corners (<see cref="Sprite.cornerRadius"/> in canvas units).</summary>
    RoundedPanel,
    Circle,
    /// <summary>A ring (<see cref="Sprite.thickness"/> of the radius), or an arc of one (<see cref="Sprite.arcDegrees"/>).</summary>
    Ring,
    /// <summary>A gold coin with rim, face and shine.</summary>
    Coin,
    /// <summary>A gold crown with three points and jewels.</summary>
    Crown,
    /// <summary>A pill-shaped bar (corner radius half its height).</summary>
    Bar,
    /// <summary>An arrow pointing up (turn it with the object's rotation).</summary>
    Arrow,
    /// <summary>An image file (<see cref="Sprite.imagePath"/>), drawn by the renderer.</summary>
    Image,
}
