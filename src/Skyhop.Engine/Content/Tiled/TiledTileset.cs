namespace Skyhop.Engine.Content.Tiled;

/// <summary>A tileset, embedded in the map or loaded from its external <c>.tsj</c> file.</summary>
public sealed class TiledTileset
{
    /// <summary>Global id of the tileset's tile 0 in this map.</summary>
    public int FirstGid { get; internal set; }
    public string Name { get; internal set; } = "";
    /// <summary>Resolved path of the external tileset file; null for a tileset embedded in the map.</summary>
    public string? Source { get; internal set; }
    public int TileWidth { get; internal set; }
    public int TileHeight { get; internal set; }
    public int TileCount { get; internal set; }
    /// <summary>0 for an image-collection tileset.</summary>
    public int Columns { get; internal set; }
    public int Margin { get; internal set; }
    public int Spacing { get; internal set; }
    /// <summary>Sheet image resolved against the tileset file's folder; null for image collections.</summary>
    public string? Image { get; internal set; }
    public int ImageWidth { get; internal set; }
    public int ImageHeight { get; internal set; }
    /// <summary><c>unspecified</c> (the default), <c>topleft</c>, <c>top</c>, … <c>bottomright</c>.</summary>
    public string ObjectAlignment { get; internal set; } = "unspecified";
    /// <summary>Tiles that carry a class, properties, an own image or an animation, by local id.</summary>
    public IReadOnlyDictionary<int, TiledTileInfo> Tiles { get; internal set; } = new Dictionary<int, TiledTileInfo>();
    public TiledProperties Properties { get; internal set; } = TiledProperties.Empty;

    /// <summary>Where a tile of a sheet tileset sits in the image, in pixels.</summary>
    public (int X, int Y, int Width, int Height) SourceRect(int localId)
    {
        int cols = Math.Max(Columns, 1);
        return (Margin + localId % cols * (TileWidth + Spacing), Margin + localId / cols * (TileHeight + Spacing),
            TileWidth, TileHeight);
    }

    /// <summary>An image collection: every tile has its own image and the ids may have gaps.</summary>
    public bool IsImageCollection { get; internal set; }

    internal bool Covers(int localId)
        => localId >= 0 && (IsImageCollection ? Tiles.ContainsKey(localId) : localId < TileCount);

    public override string ToString() => $"tileset '{Name}' (firstgid {FirstGid})";
}
