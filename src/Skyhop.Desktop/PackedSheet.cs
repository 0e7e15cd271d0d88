using Skyhop.Engine.Assets;

namespace Skyhop.Desktop;

/// <summary>A sheet's frames packed into one picture, and where each sprite's frames ended up.</summary>
internal sealed class PackedSheet
{
    public required string Name { get; init; }
    public required PixelImage Image { get; init; }
    /// <summary>Sprite name to its frames' rectangles, in frame order.</summary>
    public required Dictionary<string, AtlasRect[]> Frames { get; init; }
}
