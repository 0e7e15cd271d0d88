namespace Skyhop.Engine.UI;

/// <summary>What a pointer event carries: the pointer's position in screen pixels, y up. One instance is reused.</summary>
public sealed class PointerEvent
{
    public System.Numerics.Vector2 position;
    public System.Numerics.Vector2 delta;
}
