namespace Broadside.Engine;

/// <summary>A component the <see cref="UIInputDispatcher"/> sends pointer events to (buttons and triggers).</summary>
internal interface IPointerHandler
{
    void OnPointer(PointerEventType type, PointerEventData data);
}
