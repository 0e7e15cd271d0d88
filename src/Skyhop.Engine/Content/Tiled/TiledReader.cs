/*
 * Turns the JSON text of one map into a TiledMap, stopping at the first fault with an error that
 * names the file, the place and the field. ReadMap drives the work in a fixed order: sizes and
 * settings, then tilesets, then the array sorted by first gid, then layers. The layer methods
 * depend on that order, because they look up gids in the sorted array and hand object layers to
 * the object reader built from it. Those results are shared through fields, so the layer methods
 * only work when reached through ReadMap. Tilesets come from the map itself or from their own
 * file, and both kinds end in ReadTilesetBody.
 */
using System.Text.Json;
using static Skyhop.Engine.Content.Tiled.TiledJson;
using static Skyhop.Engine.Content.Tiled.TiledPropertyReader;

namespace Skyhop.Engine.Content.Tiled;

/// <summary>Reads one map: its tilesets (<c>.tsj</c>) and layers; objects go through <see cref="TiledObjectReader"/>.</summary>
sealed class TiledReader
{
    /// <summary>A map, a tile layer or the span of its chunks holds at most this many tiles (the game's levels hold a few thousand).</summary>
    public const int MaxLayerTiles = 1 << 18;
    /// <summary>Tiles are at most this many pixels a side.</summary>
    public const int MaxTileSize = 1024;

    readonly string _mapPath;
    /// <summary>
    /// Relative paths written in the map are resolved against this folder. An external tileset uses
    /// its own folder instead.
    /// </summary>
    readonly string _mapDir;
    /// <summary>
    /// Kept in the order of the map file; _byFirstGid holds the same tilesets sorted for gid
    /// lookups.
    /// </summary>
    List<TiledTileset> _tilesets = [];
    TiledTileset[] _byFirstGid = [];
    string _orientation = "orthogonal";
    /// <summary>
    /// Allows a tile layer to have neither chunks nor data, and picks the field that a bad gid is
    /// reported under.
    /// </summary>
    bool _infinite;
    /// <summary>
    /// Null until ReadMap has read the tilesets, so no layer may be read before that.
    /// </summary>
    TiledObjectReader _objectReader = null!;

    public TiledReader(string mapPath)
    {
        _mapPath = mapPath;
        _mapDir = DirOf(mapPath);
    }

    // ---- map ----

    public TiledMap ReadMap(string json)
    {
        var root = ParseJson(json, _mapPath, "map");
        var w = new Site(_mapPath);
        // The type is optional: a file without one is accepted, but any value other than "map"
        // stops the read.
        if (TryGet(root, "type", out var typeEl) && AsString(typeEl, w, "type") is var type && type != "map")
            throw w.Fail("type", $"expected a map, found a '{type}' file");

        int width = ReqInt(root, "width", w), height = ReqInt(root, "height", w);
        int tileWidth = ReqInt(root, "tilewidth", w), tileHeight = ReqInt(root, "tileheight", w);
        CheckSize(width, height, w);
        CheckTileSize(tileWidth, tileHeight, w);
        _infinite = OptBool(root, "infinite", w, false);
        _orientation = OptString(root, "orientation", w, "orthogonal");
        string? background = TryGet(root, "backgroundcolor", out var bg) ? AsString(bg, w, "backgroundcolor") : null;
        var properties = ReadProperties(root, w, _mapDir);

        // A new list rather than a cleared one, because the list is handed to the returned map and
        // a second call must not touch it.
        _tilesets = [];
        if (TryGet(root, "tilesets", out var tilesetsEl))
        {
            int i = 0;
            // Arguments are evaluated left to right, so the site and the index parameter both see
            // the same i before it is raised.
            foreach (var ts in AsArray(tilesetsEl, w, "tilesets").EnumerateArray())
                _tilesets.Add(ReadMapTileset(AsObject(ts, w, SiteStep.Index("tilesets", i)), i++));
        }
        _byFirstGid = TiledMap.SortByFirstGid(_tilesets);
        // Sorting puts equal first gids side by side, so comparing neighbours is enough: 1, 101,
        // 101 fails at the third entry. With two tilesets starting at the same gid, a cell's gid
        // could not tell which one it means.
        for (int i = 1; i < _byFirstGid.Length; i++)
            if (_byFirstGid[i].FirstGid == _byFirstGid[i - 1].FirstGid)
                throw w.In(SiteStep.Named("tileset", _byFirstGid[i].Name)).Fail("firstgid",
                    $"firstgid {_byFirstGid[i].FirstGid} is also used by tileset \"{_byFirstGid[i - 1].Name}\"");

        // Needs the finished tilesets, and gathers objects while the layers are read. Its Objects
        // are therefore passed to the map only after ReadLayers has returned.
        _objectReader = new TiledObjectReader(_mapDir, _orientation, _tilesets, _byFirstGid);
        var layers = ReadLayers(ReqArray(root, "layers", w), w, "layers");
        return new TiledMap(_mapPath, width, height, tileWidth, tileHeight, _infinite, _orientation, background,
            properties, _tilesets, layers, _objectReader.Objects);
    }

    // ---- tilesets ----

    TiledTileset ReadMapTileset(JsonElement el, int index)
    {
        // Settled before any required field is read, so that errors can name the tileset. A
        // missing or non-text name falls back to the position in the list.
        var w = new Site(_mapPath).In(TryGet(el, "name", out var n) && n.ValueKind == JsonValueKind.String
            ? SiteStep.Named("tileset", n.GetString()!) : SiteStep.Index("tilesets", index));
        int firstGid = ReqInt(el, "firstgid", w);
        // Gid 0 marks an empty cell, so a tileset cannot start there.
        if (firstGid < 1) throw w.Fail("firstgid", $"must be at least 1, found {firstGid}");

        TiledTileset ts;
        // With a source, only firstgid is taken from the map's entry; the name, sizes and tiles
        // come from the external file.
        if (TryGet(el, "source", out var srcEl))
        {
            var source = AsString(srcEl, w, "source");
            var full = Resolve(_mapDir, source, w, "source");
            // Uses the map's site, so a file that cannot be read is reported at the map's source
            // field. Faults inside the file use tw and name the tileset file.
            var json = ReadFile(full, w, "source", "tileset");
            var root = ParseJson(json, full, "tileset");
            var tw = new Site(full);
            if (TryGet(root, "type", out var t) && AsString(t, tw, "type") is var type && type != "tileset")
                throw tw.Fail("type", $"expected a tileset, found a '{type}' file");
            // The tileset's own folder is passed on, so its images resolve correctly even when it
            // lies outside the map's folder.
            ts = ReadTilesetBody(root, tw.In(SiteStep.Named("tileset", OptString(root, "name", tw, ""))), DirOf(full));
            ts.Source = full;
        }
        else
        {
            ts = ReadTilesetBody(el, w, _mapDir);
        }
        ts.FirstGid = firstGid;
        return ts;
    }

    /// <summary>
    /// Reads what embedded and external tilesets have in common. The folder dir must be that of the
    /// file el came from, and the caller sets FirstGid and Source afterwards.
    /// </summary>
    TiledTileset ReadTilesetBody(JsonElement el, Site w, string dir)
    {
        var ts = new TiledTileset
        {
            Name = OptString(el, "name", w, ""),
            TileWidth = ReqInt(el, "tilewidth", w),
            TileHeight = ReqInt(el, "tileheight", w),
            TileCount = ReqInt(el, "tilecount", w),
            Columns = OptInt(el, "columns", w, 0),
            Margin = OptInt(el, "margin", w, 0),
            Spacing = OptInt(el, "spacing", w, 0),
            ImageWidth = OptInt(el, "imagewidth", w, 0),
            ImageHeight = OptInt(el, "imageheight", w, 0),
            ObjectAlignment = OptString(el, "objectalignment", w, "unspecified"),
            Properties = ReadProperties(el, w, dir),
        };
        if (ts.TileCount < 0) throw w.Fail("tilecount", "must not be negative");
        CheckTileSize(ts.TileWidth, ts.TileHeight, w);
        // AnchorOf gives null for a name it does not know, so a bad alignment fails here and not
        // when an object is placed.
        if (TiledObjectReader.AnchorOf(ts.ObjectAlignment) is null)
            throw w.Fail("objectalignment", $"unknown alignment '{ts.ObjectAlignment}'");
        // An empty image text counts as no image and leaves Image null, which the image collection
        // test below relies on.
        if (TryGet(el, "image", out var img) && AsString(img, w, "image") is { Length: > 0 } image)
            ts.Image = Resolve(dir, image, w, "image");

        // Keyed by the tile's own id, not by its place in the array, since the list may skip ids.
        var tiles = new Dictionary<int, TiledTileInfo>();
        if (TryGet(el, "tiles", out var tilesEl))
        {
            int i = 0;
            foreach (var tileEl in AsArray(tilesEl, w, "tiles").EnumerateArray())
            {
                var tw = w.Sub(SiteStep.Index("tiles", i++));
                // Called for its check alone: the entry must be an object before its fields are
                // read.
                AsObject(tileEl, tw, null);
                var info = new TiledTileInfo
                {
                    Id = ReqInt(tileEl, "id", tw),
                    Type = TypeOrClass(tileEl, tw) ?? "",
                    Properties = ReadProperties(tileEl, tw, dir),
                    ImageWidth = OptInt(tileEl, "imagewidth", tw, 0),
                    ImageHeight = OptInt(tileEl, "imageheight", tw, 0),
                };
                if (info.Id < 0) throw tw.Fail("id", $"must not be negative, found {info.Id}");
                if (TryGet(tileEl, "image", out var ti) && AsString(ti, tw, "image") is { Length: > 0 } tileImage)
                    info.Image = Resolve(dir, tileImage, tw, "image");
                if (TryGet(tileEl, "animation", out var anim))
                {
                    var frames = new List<TiledFrame>();
                    int f = 0;
                    foreach (var fr in AsArray(anim, tw, "animation").EnumerateArray())
                    {
                        var fw = tw.Sub(SiteStep.Index("animation", f++));
                        AsObject(fr, fw, null);
                        frames.Add(new TiledFrame(ReqInt(fr, "tileid", fw), ReqInt(fr, "duration", fw)));
                    }
                    info.Animation = frames;
                }
                // A repeated id is an error; otherwise one entry would silently hide the other.
                if (!tiles.TryAdd(info.Id, info)) throw tw.Fail("id", $"tile {info.Id} is listed twice");
            }
        }
        ts.Tiles = tiles;
        // This flag changes what Covers accepts. If only tiles 0 and 5 are listed with images,
        // local id 5 is covered and 3 is not, whatever TileCount says. A sheet tileset of 4 tiles
        // covers ids 0 to 3.
        ts.IsImageCollection = ts.Image is null && tiles.Values.Any(t => t.Image is not null);
        return ts;
    }

    // ---- layers ----

    List<TiledLayer> ReadLayers(JsonElement array, Site parent, string field)
    {
        // Serves the map's top level and, through ReadLayer, the inside of groups, so groups may
        // nest. The file's order is kept.
        var list = new List<TiledLayer>();
        int i = 0;
        foreach (var el in array.EnumerateArray())
        {
            var at = SiteStep.Index(field, i);
            AsObject(el, parent, at);
            list.Add(ReadLayer(el, parent, at));
            i++;
        }
        return list;
    }

    /// <summary>
    /// Starts a fresh site from the file instead of extending the parent's, so an error in a nested
    /// layer names that layer by name and id, not by its path through the groups. The index is used
    /// only until the id is known.
    /// </summary>
    TiledLayer ReadLayer(JsonElement el, Site parent, SiteStep indexName)
    {
        var at = new Site(parent.File);
        string name = TryGet(el, "name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        int id = OptInt(el, "id", at.In(indexName), 0);
        var w = at.In(SiteStep.NamedId("layer", name, id));
        var type = ReqString(el, "type", w);

        // The type decides which reader creates the layer; the settings shared by the layer types
        // are then filled in below on the object it returned. A group without a layers field
        // becomes an empty group.
        TiledLayer layer = type switch
        {
            "tilelayer" => ReadTileLayer(el, w),
            "objectgroup" => _objectReader.ReadObjectLayer(el, w),
            "imagelayer" => ReadImageLayer(el, w),
            "group" => new TiledGroupLayer(TryGet(el, "layers", out var sub)
                ? ReadLayers(AsArray(sub, w, "layers"), w, "layers") : []),
            _ => throw w.Fail("type", $"unknown layer type '{type}'"),
        };
        layer.Id = id;
        layer.Name = name;
        layer.Class = OptString(el, "class", w, "");
        layer.Visible = OptBool(el, "visible", w, true);
        layer.Opacity = OptFloat(el, "opacity", w, 1);
        layer.OffsetX = OptFloat(el, "offsetx", w, 0);
        layer.OffsetY = OptFloat(el, "offsety", w, 0);
        layer.ParallaxX = OptFloat(el, "parallaxx", w, 1);
        layer.ParallaxY = OptFloat(el, "parallaxy", w, 1);
        layer.TintColor = TryGet(el, "tintcolor", out var tint) ? AsString(tint, w, "tintcolor") : null;
        layer.Properties = ReadProperties(el, w, _mapDir);
        return layer;
    }

    /// <summary>
    /// Takes the tiles from chunks if present, else from data, then checks each gid. The encoding
    /// is only checked for being a known name: ReadData goes by whether the value is an array or a
    /// text.
    /// </summary>
    TiledTileLayer ReadTileLayer(JsonElement el, Site w)
    {
        string encoding = OptString(el, "encoding", w, "csv");
        string compression = OptString(el, "compression", w, "");
        if (encoding is not ("csv" or "base64")) throw w.Fail("encoding", $"unknown encoding '{encoding}'");
        if (compression == "zstd")
            throw w.Fail("compression", "zstd compression is not supported; save the map with zlib or CSV");
        if (compression is not ("" or "zlib" or "gzip")) throw w.Fail("compression", $"unknown compression '{compression}'");

        TiledTileLayer layer;
        if (TryGet(el, "chunks", out var chunksEl))
        {
            layer = ReadChunks(AsArray(chunksEl, w, "chunks"), w, compression);
        }
        else if (TryGet(el, "data", out var data))
        {
            int width = ReqInt(el, "width", w), height = ReqInt(el, "height", w);
            CheckSize(width, height, w);
            // The int product cannot overflow, because CheckSize has just limited it to
            // MaxLayerTiles.
            var gids = TiledTileData.ReadData(data, width * height, width, height, compression, w, "data");
            layer = new TiledTileLayer(0, 0, width, height, gids);
        }
        else if (_infinite)
        {
            // On an infinite map a layer with neither field is valid and becomes a 0x0 grid; on a
            // fixed-size map it is an error.
            layer = new TiledTileLayer(0, 0, 0, 0, []);
        }
        else
        {
            throw w.Fail("data", "missing");
        }

        // Rejects a gid without a tileset at load time. Flip flags are cleared by Gid first, and
        // the message gives map coordinates: cell 3 of a grid starting at X -16 is reported as
        // -13.
        for (int y = 0; y < layer.Height; y++)
            for (int x = 0; x < layer.Width; x++)
            {
                var tile = layer.GetTile(x, y);
                if (!tile.IsEmpty && !TiledMap.Resolve(_byFirstGid, tile.Gid, out _, out _))
                    throw w.Fail(_infinite ? "chunks" : "data",
                        $"tile at ({layer.X + x}, {layer.Y + y}) has gid {tile.Gid}, which no tileset covers");
            }
        return layer;
    }

    /// <summary>
    /// Reads the chunks first, then finds the rectangle around them and copies them into one grid.
    /// Cells that no chunk covers stay 0, which is empty, and where chunks overlap the later one
    /// wins.
    /// </summary>
    TiledTileLayer ReadChunks(JsonElement chunks, Site w, string compression)
    {
        var parts = new List<(int X, int Y, int W, int H, uint[] Gids)>();
        int i = 0;
        foreach (var ch in chunks.EnumerateArray())
        {
            var cw = w.Sub(SiteStep.Index("chunks", i++));
            AsObject(ch, cw, null);
            int x = ReqInt(ch, "x", cw), y = ReqInt(ch, "y", cw);
            int width = ReqInt(ch, "width", cw), height = ReqInt(ch, "height", cw);
            CheckSize(width, height, cw);
            if (!TryGet(ch, "data", out var data)) throw cw.Fail("data", "missing");
            parts.Add((x, y, width, height, TiledTileData.ReadData(data, width * height, width, height, compression, cw, "data")));
        }
        // Min and Max throw on an empty list, so this case has to leave first.
        if (parts.Count == 0) return new TiledTileLayer(0, 0, 0, 0, []);

        int minX = parts.Min(p => p.X), minY = parts.Min(p => p.Y);
        // Added as long, since a chunk's position plus its size can go past the int range.
        long maxX = parts.Max(p => (long)p.X + p.W), maxY = parts.Max(p => (long)p.Y + p.H);
        long gw = maxX - minX, gh = maxY - minY;
        // Limits the span, not the tiles stored: two 16x16 chunks placed 100000 apart in x hold
        // 512 tiles but span 100016x16, or 1600256 cells, and are refused before the grid is
        // allocated.
        if (gw * gh > MaxLayerTiles)
            throw w.Fail("chunks", $"chunks span {gw}x{gh} tiles; a layer holds at most {MaxLayerTiles} tiles");
        var grid = new uint[gw * gh];
        // Copies row by row because the grid is wider than a chunk. With 16x16 chunks at (-16, 0)
        // and (0, 0), minX is -16 and gw is 32, so row 2 of the second chunk starts at 2 * 32 + 16
        // = 80.
        foreach (var p in parts)
            for (int row = 0; row < p.H; row++)
                Array.Copy(p.Gids, row * p.W, grid, (p.Y - minY + row) * gw + (p.X - minX), p.W);
        return new TiledTileLayer(minX, minY, (int)gw, (int)gh, grid);
    }

    /// <summary>
    /// Zero is allowed and 512x512 is exactly the limit. The product is taken as long because
    /// 65536x65536 would wrap to 0 as an int and pass.
    /// </summary>
    static void CheckSize(int width, int height, Site w)
    {
        if (width < 0 || height < 0) throw w.Fail(width < 0 ? "width" : "height", "must not be negative");
        if ((long)width * height > MaxLayerTiles)
            throw w.Fail("width", $"{width}x{height} is {(long)width * height} tiles; a map or layer holds at most {MaxLayerTiles} tiles");
    }

    /// <summary>
    /// Unlike a map's size, a tile's size may not be 0; the accepted range is 1 to MaxTileSize on
    /// each side.
    /// </summary>
    static void CheckTileSize(int tileWidth, int tileHeight, Site w)
    {
        if (tileWidth <= 0 || tileHeight <= 0) throw w.Fail(tileWidth <= 0 ? "tilewidth" : "tileheight", "must be positive");
        if (tileWidth > MaxTileSize || tileHeight > MaxTileSize)
            throw w.Fail(tileWidth > MaxTileSize ? "tilewidth" : "tileheight", $"a tile is at most {MaxTileSize} pixels a side");
    }

    TiledImageLayer ReadImageLayer(JsonElement el, Site w)
    {
        var layer = new TiledImageLayer
        {
            RepeatX = OptBool(el, "repeatx", w, false),
            RepeatY = OptBool(el, "repeaty", w, false),
        };
        // A missing or empty image is not an error: the layer is still returned, with Image left
        // unset.
        if (TryGet(el, "image", out var img) && AsString(img, w, "image") is { Length: > 0 } image)
            layer.Image = Resolve(_mapDir, image, w, "image");
        return layer;
    }
}
