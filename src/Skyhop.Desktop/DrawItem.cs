using Skyhop.Engine;

namespace Skyhop.Desktop;

internal enum DrawKind : byte { Sprite, Tiles, Particles, Batch }

/// <summary>One world drawable gathered for this frame, with its place in the drawing order.</summary>
internal struct DrawItem
{
    public int Order, Seq;
    public DrawKind Kind;
    public Component Component;
}
