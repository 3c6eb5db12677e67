using System.Numerics;

namespace Broadside.Engine;

/// <summary>What a pointer event carries. Positions are pixels from the bottom-left, as <see cref="Input"/> reports them.</summary>
public sealed class PointerEventData
{
    public PointerEventData() { }

    /// <summary>An event made by code rather than the pointer (a key that stands for a tap).</summary>
    public PointerEventData(PointerEventType type, Vector2 position)
    {
        this.type = type;
        this.position = position;
        pressPosition = position;
    }

    public PointerEventType type { get; internal set; }
    public Vector2 position { get; internal set; }
    public Vector2 pressPosition { get; internal set; }

    /// <summary>The object the press went to (pointer down, up and click).</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>The object under the pointer now.</summary>
    public GameObject? pointerCurrent { get; internal set; }
}
