namespace Skyhop.Engine.Content.Tiled;

/// <summary>A grid of tiles. For infinite maps the chunks are assembled into one grid starting at (X, Y).</summary>
public sealed class TiledTileLayer : TiledLayer
{
    readonly uint[] _gids;

    internal TiledTileLayer(int x, int y, int width, int height, uint[] gids)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
        _gids = gids;
    }

    /// <summary>Tile coordinates of the grid's top-left cell: 0 for fixed-size maps, may be negative on infinite maps.</summary>
    public int X { get; }
    public int Y { get; }
    /// <summary>Size of the grid in tiles.</summary>
    public int Width { get; }
    public int Height { get; }

    /// <summary>The tile at grid cell (x, y), counted from (X, Y); outside the grid it is empty.</summary>
    public TiledTile GetTile(int x, int y)
        => (uint)x < (uint)Width && (uint)y < (uint)Height ? new TiledTile(_gids[y * Width + x]) : default;
}
