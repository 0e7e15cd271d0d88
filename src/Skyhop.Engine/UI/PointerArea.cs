namespace Skyhop.Engine.UI;

/// <summary>Pointer-event area: forwards down, drag and up events to hooks bound in content.</summary>
public sealed class PointerArea : Component
{
    public EventHook<PointerEvent> onPointerDown = new();
    public EventHook<PointerEvent> onDrag = new();
    public EventHook<PointerEvent> onPointerUp = new();
}
