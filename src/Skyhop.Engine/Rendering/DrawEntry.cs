namespace Skyhop.Engine.Rendering;

public enum DrawableKind : byte { Sprite, Tiles, Particles, Batch }

/// <summary>One drawable in the draw list, with its place in the drawing order.</summary>
public sealed class DrawEntry
{
    public Component Component { get; }
    public DrawableKind Kind { get; }
    internal int Order;
    internal readonly long Serial;
    internal readonly int Index;
    /// <summary>The bin it is filed in, or <see cref="DrawList.Loose"/>.</summary>
    internal int Bin = DrawList.Loose;
    internal int Slot = -1;
    /// <summary>Once its object has moved it is looked at every frame (it may move again).</summary>
    internal bool Moves;

    internal DrawEntry(Component c, DrawableKind kind)
    {
        Component = c;
        Kind = kind;
        Serial = c.GameObject.Serial;
        Index = c.GameObject._components.IndexOf(c);
    }
}
