namespace Broadside.Engine;

/// <summary>The pointer events a <see cref="PointerTrigger"/> can answer.</summary>
public enum PointerEventType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
}
