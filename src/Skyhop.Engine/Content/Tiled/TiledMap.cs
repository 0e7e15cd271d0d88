namespace Skyhop.Engine.Content.Tiled;

/// <summary>
/// A level as saved by the Tiled editor (JSON map, <c>.tmj</c>). Built by <see cref="TiledLoader"/>;
/// all coordinates are Tiled's: pixels, y pointing down.
/// </summary>
public sealed class TiledMap
{
    readonly TiledTileset[] _byFirstGid;
    readonly TiledLayer[] _flattened;
    readonly Dictionary<int, TiledObject> _objects;

    internal TiledMap(string path, int width, int height, int tileWidth, int tileHeight, bool infinite,
        string orientation, string? backgroundColor, TiledProperties properties,
        IReadOnlyList<TiledTileset> tilesets, IReadOnlyList<TiledLayer> layers,
        Dictionary<int, TiledObject> objects)
    {
        Path = path;
        Width = width;
        Height = height;
        TileWidth = tileWidth;
        TileHeight = tileHeight;
        Infinite = infinite;
        Orientation = orientation;
        BackgroundColor = backgroundColor;
        Properties = properties;
        Tilesets = tilesets;
        Layers = layers;
        _objects = objects;
        _byFirstGid = SortByFirstGid(tilesets);
        var flat = new List<TiledLayer>();
        Flatten(layers, 0, 0, 1, 1, 1, true, flat);
        _flattened = flat.ToArray();
    }

    /// <summary>The path the map was loaded from, as given to the loader.</summary>
    public string Path { get; }
    /// <summary>Size in tiles (for infinite maps: the size Tiled last saved, see the tile layers' own bounds).</summary>
    public int Width { get; }
    public int Height { get; }
    /// <summary>Grid cell size in pixels.</summary>
    public int TileWidth { get; }
    public int TileHeight { get; }
    public bool Infinite { get; }
    /// <summary><c>orthogonal</c>, <c>isometric</c>, <c>staggered</c> or <c>hexagonal</c>.</summary>
    public string Orientation { get; }
    /// <summary>As written, <c>#RRGGBB</c> or <c>#AARRGGBB</c>; null when the map has none.</summary>
    public string? BackgroundColor { get; }
    public TiledProperties Properties { get; }
    /// <summary>Top-level layers in file order (bottom-most first); group layers hold their children.</summary>
    public IReadOnlyList<TiledLayer> Layers { get; }
    /// <summary>Tilesets in file order.</summary>
    public IReadOnlyList<TiledTileset> Tilesets { get; }

    /// <summary>
    /// Every tile, object and image layer, depth-first in draw order, with the groups dissolved: each
    /// layer returned carries its effective offset (summed through its groups), parallax and opacity
    /// (multiplied) and visibility (hidden if any group is). The group layers themselves are not returned.
    /// Layers inside groups come back as copies; their objects and tiles are shared with the originals.
    /// </summary>
    public IEnumerable<TiledLayer> AllLayers() => _flattened;

    /// <summary>Finds the tileset holding a global tile id (any flip flags are ignored).</summary>
    public bool TryResolve(uint gid, out TiledTileset tileset, out int localId)
        => Resolve(_byFirstGid, gid, out tileset, out localId);

    /// <param name="byFirstGid">Tilesets sorted by first gid.</param>
    internal static bool Resolve(TiledTileset[] byFirstGid, uint gid, out TiledTileset tileset, out int localId)
    {
        gid &= TiledTile.GidMask;
        tileset = null!;
        localId = -1;
        if (gid == 0) return false;
        int lo = 0, hi = byFirstGid.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if ((uint)byFirstGid[mid].FirstGid <= gid) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        if (found < 0) return false;
        var ts = byFirstGid[found];
        int local = (int)(gid - (uint)ts.FirstGid);
        if (!ts.Covers(local)) return false;
        tileset = ts;
        localId = local;
        return true;
    }

    /// <summary>The per-tile data (class, properties, animation) of a global id, if the tileset has any.</summary>
    public TiledTileInfo? FindTileInfo(uint gid)
        => TryResolve(gid, out var ts, out var local) && ts.Tiles.TryGetValue(local, out var info) ? info : null;

    /// <summary>An object anywhere in the map (any object layer, in any group) by its id.</summary>
    public TiledObject? FindObject(int id) => _objects.TryGetValue(id, out var o) ? o : null;

    internal static TiledTileset[] SortByFirstGid(IEnumerable<TiledTileset> tilesets)
        => tilesets.OrderBy(t => t.FirstGid).ToArray();

    static void Flatten(IReadOnlyList<TiledLayer> layers, float ox, float oy, float px, float py, float opacity,
        bool visible, List<TiledLayer> into)
    {
        foreach (var layer in layers)
        {
            float lox = ox + layer.OffsetX, loy = oy + layer.OffsetY;
            float lpx = px * layer.ParallaxX, lpy = py * layer.ParallaxY;
            float lop = opacity * layer.Opacity;
            bool lvis = visible && layer.Visible;
            if (layer is TiledGroupLayer group)
                Flatten(group.Layers, lox, loy, lpx, lpy, lop, lvis, into);
            else if (ox == 0 && oy == 0 && px == 1 && py == 1 && opacity == 1 && visible)
                into.Add(layer); // nothing inherited: the layer's own values are already effective
            else
                into.Add(layer.WithEffective(lox, loy, lpx, lpy, lop, lvis));
        }
    }
}
