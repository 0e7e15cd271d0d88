namespace Skyhop.Engine.Content.Tiled;

/// <summary>Data attached to one tile of a tileset.</summary>
public sealed class TiledTileInfo
{
    public int Id { get; internal set; }
    /// <summary>The tile's class: <c>type</c>, else <c>class</c>; empty when none.</summary>
    public string Type { get; internal set; } = "";
    public TiledProperties Properties { get; internal set; } = TiledProperties.Empty;
    /// <summary>Own image (image-collection tilesets), resolved against the tileset file; null otherwise.</summary>
    public string? Image { get; internal set; }
    public int ImageWidth { get; internal set; }
    public int ImageHeight { get; internal set; }
    /// <summary>Animation frames (local tile ids); empty when the tile is not animated.</summary>
    public IReadOnlyList<TiledFrame> Animation { get; internal set; } = [];
}

/// <summary>One frame of a tile animation: a local tile id shown for a number of milliseconds.</summary>
public readonly record struct TiledFrame(int TileId, int DurationMs);
