namespace Broadside.Engine;

/// <summary>What one <see cref="UiDrawCommand"/> draws. See <see cref="UiDrawList"/> for the coordinate rules.</summary>
public enum UiDrawKind : byte
{
    /// <summary>A filled axis-aligned rectangle: <c>rect</c>, <c>color</c>.</summary>
    Rect,

    /// <summary>A filled rectangle with round corners: <c>rect</c>, <c>radius</c> (pixels, at most half the shorter side), <c>color</c>.</summary>
    RoundedRect,

    /// <summary>A filled ellipse inscribed in <c>rect</c> (a circle when square), <c>color</c>.</summary>
    Ellipse,

    /// <summary>
    /// A ring or an arc of one: centre <c>rect.center</c>, radii <c>radius</c> (inner) and <c>radius2</c> (outer),
    /// from <c>angle0</c> to <c>angle1</c> in degrees, 0 = pointing right, increasing clockwise on screen.
    /// </summary>
    Ring,

    /// <summary>
    /// A filled triangle <c>p0</c>, <c>p1</c>, <c>p2</c>, wound counter-clockwise as seen on the screen (the
    /// order raylib's triangle call wants).
    /// </summary>
    Triangle,

    /// <summary>
    /// An image sprite (<c>sprite.imagePath</c>) stretched over <c>rect</c>, tinted by <c>color</c>. Only the left
    /// <c>fill</c> fraction of it is drawn (texture and rectangle cropped alike). When <c>slice</c> is non-zero
    /// the image is nine-sliced with those borders (left, top, right, bottom) in texture pixels, drawn at
    /// <c>sliceScale</c> screen pixels per texture pixel. Procedural sprites never appear here: they are
    /// expanded into the shape commands.
    /// </summary>
    Sprite,

    /// <summary>
    /// One run of text on one line: <c>text</c> (no line breaks, no markup), its top-left corner at
    /// <c>rect.x, rect.y</c>, <c>fontSize</c> in pixels, <c>bold</c>, <c>color</c>. <c>rect.width</c> and
    /// <c>rect.height</c> are the measured size of the run (for culling); the renderer need not use them.
    /// </summary>
    Text,

    /// <summary>
    /// Clipping changes: from here on, draw only inside <c>rect</c>. Clips nest; the list already holds the
    /// intersection with the enclosing clip, so the renderer simply sets a scissor to <c>rect</c>.
    /// </summary>
    PushClip,

    /// <summary>
    /// The clip of the matching push ends. When <c>hasClip</c> is true the enclosing clip <c>rect</c> is
    /// in force again (set the scissor to it); otherwise clipping is off.
    /// </summary>
    PopClip,
}
