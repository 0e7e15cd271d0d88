using System.Numerics;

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

/// <summary>Common part of all layer kinds.</summary>
public abstract class TiledLayer
{
    public int Id { get; internal set; }
    public string Name { get; internal set; } = "";
    /// <summary>The layer's class as set in the editor (empty when none).</summary>
    public string Class { get; internal set; } = "";
    public bool Visible { get; internal set; } = true;
    public float Opacity { get; internal set; } = 1;
    /// <summary>Offset in pixels.</summary>
    public float OffsetX { get; internal set; }
    public float OffsetY { get; internal set; }
    /// <summary>Scroll factor against the camera: 1 moves with the world, 0 stays fixed on screen.</summary>
    public float ParallaxX { get; internal set; } = 1;
    public float ParallaxY { get; internal set; } = 1;
    /// <summary>Multiplied with everything the layer draws, <c>#AARRGGBB</c>/<c>#RRGGBB</c>; null when none.</summary>
    public string? TintColor { get; internal set; }
    public TiledProperties Properties { get; internal set; } = TiledProperties.Empty;

    internal TiledLayer WithEffective(float ox, float oy, float px, float py, float opacity, bool visible)
    {
        var copy = (TiledLayer)MemberwiseClone();
        copy.OffsetX = ox;
        copy.OffsetY = oy;
        copy.ParallaxX = px;
        copy.ParallaxY = py;
        copy.Opacity = opacity;
        copy.Visible = visible;
        return copy;
    }

    public override string ToString() => $"{GetType().Name} '{Name}' (id {Id})";
}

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

/// <summary>One cell of a tile layer or the tile of a tile object: a global id plus flip flags.</summary>
public readonly struct TiledTile : IEquatable<TiledTile>
{
    internal const uint FlipHFlag = 0x80000000, FlipVFlag = 0x40000000, FlipDFlag = 0x20000000, RotHex120Flag = 0x10000000;
    internal const uint GidMask = 0x0FFFFFFF;

    /// <summary>From the id as stored in the file, flags included.</summary>
    public TiledTile(uint raw) => Raw = raw;

    /// <summary>The stored value, flags included.</summary>
    public uint Raw { get; }
    /// <summary>Global tile id with the flags cleared; 0 is an empty cell.</summary>
    public uint Gid => Raw & GidMask;
    public bool FlipH => (Raw & FlipHFlag) != 0;
    public bool FlipV => (Raw & FlipVFlag) != 0;
    /// <summary>Anti-diagonal flip (x and y swapped), which with FlipH/FlipV gives the 90 degree rotations.</summary>
    public bool FlipD => (Raw & FlipDFlag) != 0;
    /// <summary>Hexagonal maps only: rotated by 120 degrees.</summary>
    public bool RotHex120 => (Raw & RotHex120Flag) != 0;
    public bool IsEmpty => Gid == 0;

    public bool Equals(TiledTile other) => Raw == other.Raw;
    public override bool Equals(object? obj) => obj is TiledTile t && Equals(t);
    public override int GetHashCode() => (int)Raw;
    public static bool operator ==(TiledTile a, TiledTile b) => a.Raw == b.Raw;
    public static bool operator !=(TiledTile a, TiledTile b) => a.Raw != b.Raw;
    public override string ToString() => IsEmpty ? "empty" :
        $"gid {Gid}{(FlipH ? " H" : "")}{(FlipV ? " V" : "")}{(FlipD ? " D" : "")}{(RotHex120 ? " R120" : "")}";
}

public sealed class TiledObjectLayer : TiledLayer
{
    internal TiledObjectLayer(IReadOnlyList<TiledObject> objects) => Objects = objects;

    /// <summary>Objects in file order.</summary>
    public IReadOnlyList<TiledObject> Objects { get; }
}

public sealed class TiledImageLayer : TiledLayer
{
    /// <summary>Image path resolved against the map's folder; empty when the layer has no image.</summary>
    public string Image { get; internal set; } = "";
    public bool RepeatX { get; internal set; }
    public bool RepeatY { get; internal set; }
}

public sealed class TiledGroupLayer : TiledLayer
{
    internal TiledGroupLayer(IReadOnlyList<TiledLayer> layers) => Layers = layers;

    /// <summary>Child layers in file order, with their own (not yet combined) offsets and factors.</summary>
    public IReadOnlyList<TiledLayer> Layers { get; }
}

/// <summary>
/// A placed object: rectangle (the default), point, ellipse, capsule, polygon, polyline, text, or a tile.
/// Position and size in pixels; rotation in degrees clockwise about (X, Y).
/// </summary>
public sealed class TiledObject
{
    // Where (X, Y) sits on the object's box, as a fraction of its size: (0,0) top-left, (0,1) bottom-left.
    internal Vector2 Anchor;

    public int Id { get; internal set; }
    public string Name { get; internal set; } = "";
    /// <summary>The object's class: <c>type</c>, else <c>class</c>; for tile objects without one, the tile's.</summary>
    public string Type { get; internal set; } = "";
    public float X { get; internal set; }
    public float Y { get; internal set; }
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    public float Rotation { get; internal set; }
    public bool Visible { get; internal set; } = true;
    /// <summary>The tile of a tile object (empty otherwise).</summary>
    public TiledTile Tile { get; internal set; }
    public bool IsTile => !Tile.IsEmpty;
    public bool IsPoint { get; internal set; }
    public bool IsEllipse { get; internal set; }
    public bool IsCapsule { get; internal set; }
    /// <summary>Vertices relative to (X, Y); null unless the object is a polygon.</summary>
    public IReadOnlyList<Vector2>? Polygon { get; internal set; }
    /// <summary>Vertices relative to (X, Y); null unless the object is a polyline.</summary>
    public IReadOnlyList<Vector2>? Polyline { get; internal set; }
    /// <summary>The text of a text object; null otherwise.</summary>
    public string? Text { get; internal set; }
    /// <summary>Resolved path of the template (<c>.tj</c>) the object was placed from; null if none.</summary>
    public string? Template { get; internal set; }
    /// <summary>The object's properties over its template's and (tile objects) its tile's.</summary>
    public TiledProperties Properties { get; internal set; } = TiledProperties.Empty;

    /// <summary>
    /// The unrotated bounding box in map pixels (y down) whatever the anchor: tile objects sit on their
    /// bottom-left corner in orthogonal maps unless their tileset's object alignment says otherwise,
    /// every other shape on its top-left.
    /// </summary>
    public (Vector2 TopLeft, Vector2 Size) RectangleTopLeft()
        => (new Vector2(X - Anchor.X * Width, Y - Anchor.Y * Height), new Vector2(Width, Height));

    public override string ToString() => $"object '{Name}' (id {Id})";
}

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
