using Skyhop.Engine;

namespace Skyhop.Desktop;

internal enum DrawKind : byte { Sprite, Tiles, Particles, Batch }

/// <summary>One world drawable gathered for this frame, in drawing order.</summary>
internal struct DrawItem
{
    public DrawKind Kind;
    public Component Component;
}
