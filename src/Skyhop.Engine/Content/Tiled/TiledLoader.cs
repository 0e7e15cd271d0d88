/*
 * Turns the JSON text of a Tiled map into a TiledMap in one forward pass. TiledLoader is the
 * static entrance and makes a fresh TiledReader per map, which gathers the tilesets, a template
 * cache and an index of objects by id. The order matters: header values come first, then the
 * tilesets, which are sorted by first gid, and the layers last, because tile cells and tile
 * objects are checked against that sorted array as they are read. A Site travels down through the
 * calls by value and grows with each nesting level, so the typed JSON helpers at the bottom can
 * say where a bad value stood.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;

namespace Skyhop.Engine.Content.Tiled;

/// <summary>
/// Reads Tiled JSON maps (<c>.tmj</c>) with their external tilesets (<c>.tsj</c>) and object templates (<c>.tj</c>).
/// Every fault in the files comes out as a <see cref="ContentException"/> naming the file, the layer or
/// object, and the member.
/// </summary>
public static class TiledLoader
{
    /// <summary>Reads the map file and everything it refers to.</summary>
    public static TiledMap Load(string path)
    {
        // The path goes in twice: once as the file to open and once as the file to blame, which
        // differ when the reader opens a tileset or template.
        var json = TiledReader.ReadFile(path, path, null, null, "map");
        return Parse(json, path);
    }

    /// <summary>
    /// Parses map JSON. <paramref name="path"/> names the map in error messages, and relative files
    /// (tilesets, templates, images, file properties) are resolved against its folder.
    /// </summary>
    public static TiledMap Parse(string json, string path) => new TiledReader(path).ReadMap(json);
}

/// <summary>Where in the content a value was read from (file, layer/object, member path), for error messages.</summary>
readonly record struct Site(string File, string? Obj, string Prefix = "")
{
    /// <summary>
    /// Builds the exception without throwing it, so callers write "throw w.Fail(...)", also inside
    /// expressions. With a null field the site itself is at fault: the prefix "tiles[3]." is
    /// reported as "tiles[3]", and an empty prefix gives no member at all.
    /// </summary>
    public ContentException Fail(string? field, string problem, Exception? inner = null)
        => new(File, Obj, field is null ? (Prefix.Length == 0 ? null : Prefix.TrimEnd('.')) : Prefix + field, problem, inner);

    /// <summary>
    /// Steps into a named thing and clears the prefix, since member paths count from the innermost
    /// name. Entering an object from a layer gives: layer "A" (id 2) / object "door" (id 7).
    /// </summary>
    public Site In(string obj) => this with { Obj = Obj is null ? obj : Obj + " / " + obj, Prefix = "" };
    /// <summary>
    /// The prefix must end in a dot, because Fail and further Sub calls only concatenate:
    /// "tiles[2]." plus "animation[0]." plus "tileid" reads "tiles[2].animation[0].tileid".
    /// </summary>
    public Site Sub(string prefix) => this with { Prefix = Prefix + prefix };
}

/// <summary>
/// One instance reads one map. The object index is never cleared and is handed to the resulting
/// TiledMap, so a second ReadMap on the same instance would run into the ids of the first.
/// </summary>
sealed class TiledReader
{
    /// <summary>
    /// TilesetFirstGid belongs to the template file's own numbering, not the map's. It is 0, with a
    /// null TilesetSource, when the template names no tileset.
    /// </summary>
    sealed record Template(string File, JsonElement Object, int TilesetFirstGid, string? TilesetSource);

    readonly string _mapPath;
    readonly string _mapDir;
    /// <summary>
    /// Keyed by the full path from Resolve. The comparison is ordinal, so two spellings that differ
    /// in case are read as two templates.
    /// </summary>
    readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Objects of all object layers, nested groups included, by id. This is what makes an id clash
    /// between two layers visible.
    /// </summary>
    readonly Dictionary<int, TiledObject> _objects = new();
    /// <summary>
    /// The layer label under which each id was first seen, kept only for the message about a
    /// duplicate id.
    /// </summary>
    readonly Dictionary<int, string> _objectLayer = new();
    List<TiledTileset> _tilesets = [];
    /// <summary>
    /// The same tilesets as _tilesets, sorted by first gid for TiledMap.Resolve. It stays empty
    /// until all tilesets are read, so nothing may resolve a gid before then.
    /// </summary>
    TiledTileset[] _byFirstGid = [];
    /// <summary>
    /// Needed while objects are read: it picks the anchor of tile objects whose tileset leaves the
    /// alignment unspecified.
    /// </summary>
    string _orientation = "orthogonal";
    /// <summary>
    /// Lets a tile layer have neither chunks nor data, and picks which of the two an error about a
    /// bad tile names.
    /// </summary>
    bool _infinite;

    public TiledReader(string mapPath)
    {
        _mapPath = mapPath;
        _mapDir = DirOf(mapPath);
    }

    // ---- files ----

    internal static string ReadFile(string path, string reportFile, string? obj, string? field, string what)
    {
        // The exception names reportFile, the file holding the reference, and puts the unreadable
        // path in the message. The catch for missing files has to come first: both its types
        // derive from IOException, so the second clause would otherwise take them and the clearer
        // message would be lost.
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ContentException(reportFile, obj, field, $"{what} file '{path}' not found", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ContentException(reportFile, obj, field, $"cannot read {what} file '{path}': {e.Message}", e);
        }
    }

    static JsonElement ParseJson(string json, string file, string what)
    {
        // Tiled's older formats are XML. Looking for the leading '<' gives advice the user can
        // follow instead of a JSON syntax error at the first character.
        if (json.TrimStart().StartsWith('<'))
            throw new ContentException(file, null, null,
                $"this is an XML {what}; save it in Tiled's JSON format ({(what == "map" ? ".tmj" : what == "tileset" ? ".tsj" : ".tj")})");
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true });
            // The document is disposed when this method returns, and its elements die with it. The
            // clone owns its data, so the root can be walked later and a template's object can
            // stay in the cache.
            var root = doc.RootElement.Clone();
            if (root.ValueKind != JsonValueKind.Object)
                throw new ContentException(file, null, null, $"expected a JSON object at the top, found {Describe(root)}");
            return root;
        }
        catch (JsonException e)
        {
            // JsonException counts lines and positions from zero, editors from one. The column
            // counts bytes, so it runs ahead of the visible one after non-ASCII text.
            var at = e.LineNumber is long line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new ContentException(file, null, null, $"not valid JSON{at}", e);
        }
    }

    static string DirOf(string file)
    {
        // An empty name is allowed for JSON that did not come from a file; relative references
        // then start from the current directory. A root path, which has no parent, and an unusable
        // path end up there too.
        if (string.IsNullOrEmpty(file)) return Directory.GetCurrentDirectory();
        try
        {
            return Path.GetDirectoryName(Path.GetFullPath(file)) ?? Directory.GetCurrentDirectory();
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Directory.GetCurrentDirectory();
        }
    }

    static string Resolve(string dir, string relative, in Site w, string field)
    {
        try
        {
            // Combine drops dir when the second path is absolute, so absolute references work as
            // written. GetFullPath folds away "..", so "a/../b.tsj" and "b.tsj" become the same
            // string; the template cache and the tileset match in TemplateGidToMap rely on that.
            return Path.GetFullPath(Path.Combine(dir, relative));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw w.Fail(field, $"'{relative}' is not a usable path", e);
        }
    }

    // ---- map ----

    public TiledMap ReadMap(string json)
    {
        var root = ParseJson(json, _mapPath, "map");
        var w = new Site(_mapPath, null);
        // A missing type is accepted and only a different one is refused. "is var type" matches
        // whatever the string is and is there to name it for the comparison and the message.
        if (TryGet(root, "type", out var typeEl) && AsString(typeEl, w, "type") is var type && type != "map")
            throw w.Fail("type", $"expected a map, found a '{type}' file");

        int width = ReqInt(root, "width", w), height = ReqInt(root, "height", w);
        int tileWidth = ReqInt(root, "tilewidth", w), tileHeight = ReqInt(root, "tileheight", w);
        // A map of zero width or height is allowed, whereas tile sizes must be at least 1.
        if (width < 0 || height < 0) throw w.Fail(width < 0 ? "width" : "height", "must not be negative");
        if (tileWidth <= 0 || tileHeight <= 0) throw w.Fail(tileWidth <= 0 ? "tilewidth" : "tileheight", "must be positive");
        // This and the orientation are fields because ReadTileLayer and ReadObject look at them;
        // they must be set before ReadLayers runs.
        _infinite = OptBool(root, "infinite", w, false);
        _orientation = OptString(root, "orientation", w, "orthogonal");
        string? background = TryGet(root, "backgroundcolor", out var bg) ? AsString(bg, w, "backgroundcolor") : null;
        var properties = ReadProperties(root, w, _mapDir);

        _tilesets = [];
        if (TryGet(root, "tilesets", out var tilesetsEl))
        {
            int i = 0;
            foreach (var ts in AsArray(tilesetsEl, w, "tilesets").EnumerateArray())
                _tilesets.Add(ReadMapTileset(AsObject(ts, w, $"tilesets[{i}]"), i++));
        }
        // Has to stand between the tilesets and the layers: it needs the complete list, and each
        // gid check below searches its result.
        _byFirstGid = TiledMap.SortByFirstGid(_tilesets);
        // Sorting puts equal first gids side by side, so comparing neighbours is enough: with 1,
        // 65, 65 the loop stops at i = 2. Two tilesets with the same start would make a gid
        // ambiguous.
        for (int i = 1; i < _byFirstGid.Length; i++)
            if (_byFirstGid[i].FirstGid == _byFirstGid[i - 1].FirstGid)
                throw w.In($"tileset \"{_byFirstGid[i].Name}\"").Fail("firstgid",
                    $"firstgid {_byFirstGid[i].FirstGid} is also used by tileset \"{_byFirstGid[i - 1].Name}\"");

        // Reading the layers also fills _objects, so this must finish before the map is built from
        // it.
        var layers = ReadLayers(ReqArray(root, "layers", w), w, "layers");
        return new TiledMap(_mapPath, width, height, tileWidth, tileHeight, _infinite, _orientation, background,
            properties, _tilesets, layers, _objects);
    }

    // ---- tilesets ----

    TiledTileset ReadMapTileset(JsonElement el, int index)
    {
        // The name is only peeked at for the error label. An entry that points to an external file
        // usually has none and is then called by its index.
        var w = new Site(_mapPath, null).In(TryGet(el, "name", out var n) && n.ValueKind == JsonValueKind.String
            ? $"tileset \"{n.GetString()}\"" : $"tilesets[{index}]");
        int firstGid = ReqInt(el, "firstgid", w);
        // Gid 0 marks an empty cell in Tiled, so no tileset may start there.
        if (firstGid < 1) throw w.Fail("firstgid", $"must be at least 1, found {firstGid}");

        TiledTileset ts;
        if (TryGet(el, "source", out var srcEl))
        {
            var source = AsString(srcEl, w, "source");
            // Up to the opening of the tileset, faults are blamed on the map entry; from the
            // parsing on, they are blamed on the tileset file.
            var full = Resolve(_mapDir, source, w, "source");
            var json = ReadFile(full, _mapPath, w.Obj, "source", "tileset");
            var root = ParseJson(json, full, "tileset");
            var tw = new Site(full, null);
            if (TryGet(root, "type", out var t) && AsString(t, tw, "type") is var type && type != "tileset")
                throw tw.Fail("type", $"expected a tileset, found a '{type}' file");
            // The body comes from the external file and its relative paths count from that file's
            // folder, not the map's. Only firstgid is taken from the map entry, as the same
            // tileset can start elsewhere in another map.
            ts = ReadTilesetBody(root, tw.In($"tileset \"{OptString(root, "name", tw, "")}\""), DirOf(full));
            // Set for external tilesets only. TemplateGidToMap finds a template's tileset by this
            // full path, so an embedded tileset can't serve a template.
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
    /// Reads the part that embedded and external tilesets have in common. dir must be the folder of
    /// the file that holds el, as images and file properties resolve against it.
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
        // Checked here so that ReadObject can take the anchor without a null test.
        if (AnchorOf(ts.ObjectAlignment) is null)
            throw w.Fail("objectalignment", $"unknown alignment '{ts.ObjectAlignment}'");
        // The pattern tests and names the string in one go; an empty image counts as none.
        // Resolving it would yield the folder itself.
        if (TryGet(el, "image", out var img) && AsString(img, w, "image") is { Length: > 0 } image)
            ts.Image = Resolve(dir, image, w, "image");

        // Keyed by local id, counted from 0 within the tileset. It holds just the tiles the file
        // lists, so a lookup must expect to find nothing.
        var tiles = new Dictionary<int, TiledTileInfo>();
        if (TryGet(el, "tiles", out var tilesEl))
        {
            int i = 0;
            foreach (var tileEl in AsArray(tilesEl, w, "tiles").EnumerateArray())
            {
                var tw = w.Sub($"tiles[{i++}].");
                // Called for its check alone. TryGetProperty throws InvalidOperationException on
                // anything but an object, so each array element passes through AsObject before its
                // members are read.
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
                        var fw = tw.Sub($"animation[{f++}].");
                        AsObject(fr, fw, null);
                        frames.Add(new TiledFrame(ReqInt(fr, "tileid", fw), ReqInt(fr, "duration", fw)));
                    }
                    info.Animation = frames;
                }
                // A second entry with the same id is refused instead of silently replacing the
                // first.
                if (!tiles.TryAdd(info.Id, info)) throw tw.Fail("id", $"tile {info.Id} is listed twice");
            }
        }
        ts.Tiles = tiles;
        // True when there is no shared image and at least one tile brings its own. A tileset
        // without any image at all is not a collection.
        ts.IsImageCollection = ts.Image is null && tiles.Values.Any(t => t.Image is not null);
        return ts;
    }

    // ---- layers ----

    List<TiledLayer> ReadLayers(JsonElement array, Site parent, string field)
    {
        var list = new List<TiledLayer>();
        int i = 0;
        foreach (var el in array.EnumerateArray())
        {
            AsObject(el, parent, $"{field}[{i}]");
            // Recurses through ReadLayer for groups. The index counts within the array at hand, so
            // "layers[0]" inside a group means the group's first child.
            list.Add(ReadLayer(el, parent, $"{field}[{i}]"));
            i++;
        }
        return list;
    }

    TiledLayer ReadLayer(JsonElement el, Site parent, string indexName)
    {
        // Starts again from the bare file, so a layer inside groups is reported by its own name
        // and id without the chain of its parents.
        var at = new Site(parent.File, null);
        string name = TryGet(el, "name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        // The name and id are needed to label the layer, so they are read before that label
        // exists; a bad id is reported under the index instead.
        int id = OptInt(el, "id", at.In(indexName), 0);
        var w = at.In($"layer \"{name}\" (id {id})");
        var type = ReqString(el, "type", w);

        // Each reader fills in only what is special to its kind. The members common to all kinds
        // are set afterwards, in one place, so a new layer type gets them without further work.
        TiledLayer layer = type switch
        {
            "tilelayer" => ReadTileLayer(el, w),
            "objectgroup" => ReadObjectLayer(el, w),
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

    TiledTileLayer ReadTileLayer(JsonElement el, Site w)
    {
        // The encoding is only validated here. ReadData goes by the JSON type of the data: an
        // array is taken as plain ids, a string as base64.
        string encoding = OptString(el, "encoding", w, "csv");
        string compression = OptString(el, "compression", w, "");
        if (encoding is not ("csv" or "base64")) throw w.Fail("encoding", $"unknown encoding '{encoding}'");
        // Tiled can write zstd, so it gets advice of its own. This test must precede the general
        // one, which would call it unknown.
        if (compression == "zstd")
            throw w.Fail("compression", "zstd compression is not supported; save the map with zlib or CSV");
        if (compression is not ("" or "zlib" or "gzip")) throw w.Fail("compression", $"unknown compression '{compression}'");

        TiledTileLayer layer;
        // Chunks are looked for first, and when they are present a data member is ignored.
        if (TryGet(el, "chunks", out var chunksEl))
        {
            layer = ReadChunks(AsArray(chunksEl, w, "chunks"), w, compression);
        }
        else if (TryGet(el, "data", out var data))
        {
            int width = ReqInt(el, "width", w), height = ReqInt(el, "height", w);
            if (width < 0 || height < 0) throw w.Fail(width < 0 ? "width" : "height", "must not be negative");
            var gids = ReadData(data, checked(width * height), width, height, compression, w, "data");
            layer = new TiledTileLayer(0, 0, width, height, gids);
        }
        else if (_infinite)
        {
            // In an infinite map a layer with neither member counts as empty; in a finite map the
            // same thing is an error.
            layer = new TiledTileLayer(0, 0, 0, 0, []);
        }
        else
        {
            throw w.Fail("data", "missing");
        }

        // Checks every cell once at load time, for data and merged chunks alike, so that a gid
        // outside all tilesets is found here with its position.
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
    /// Joins the chunks into one dense grid over their bounding box. Cells that no chunk covers
    /// keep 0, the empty tile; where chunks overlap, the later one in the file wins.
    /// </summary>
    TiledTileLayer ReadChunks(JsonElement chunks, Site w, string compression)
    {
        var parts = new List<(int X, int Y, int W, int H, uint[] Gids)>();
        int i = 0;
        foreach (var ch in chunks.EnumerateArray())
        {
            var cw = w.Sub($"chunks[{i++}].");
            AsObject(ch, cw, null);
            int x = ReqInt(ch, "x", cw), y = ReqInt(ch, "y", cw);
            int width = ReqInt(ch, "width", cw), height = ReqInt(ch, "height", cw);
            if (width < 0 || height < 0) throw cw.Fail(width < 0 ? "width" : "height", "must not be negative");
            if (!TryGet(ch, "data", out var data)) throw cw.Fail("data", "missing");
            parts.Add((x, y, width, height, ReadData(data, checked(width * height), width, height, compression, cw, "data")));
        }
        // Must come before the bounds, since Min and Max throw on an empty list.
        if (parts.Count == 0) return new TiledTileLayer(0, 0, 0, 0, []);

        int minX = parts.Min(p => p.X), minY = parts.Min(p => p.Y);
        // The sums are taken as long, because x plus width can pass int.MaxValue.
        long maxX = parts.Max(p => (long)p.X + p.W), maxY = parts.Max(p => (long)p.Y + p.H);
        long gw = maxX - minX, gh = maxY - minY;
        // The box, not the amount of data, sets the memory needed. 1 << 26 is 67,108,864 cells, or
        // 256 MB of uint. Two 16x16 chunks at (0, 0) and (100000, 100000) hold 512 tiles but span
        // 100016x100016 cells, and are refused.
        if (gw * gh > 1 << 26)
            throw w.Fail("chunks", $"chunks span {gw}x{gh} tiles, too large for one level");
        var grid = new uint[gw * gh];
        // Copies row by row, as the grid is wider than a chunk. With 16-wide chunks at x = -16 and
        // x = 0, both at y = 0, minX is -16 and gw is 32; row 2 of the second chunk starts at 2 *
        // 32 + 16 = 80.
        foreach (var p in parts)
            for (int row = 0; row < p.H; row++)
                Array.Copy(p.Gids, row * p.W, grid, (p.Y - minY + row) * gw + (p.X - minX), p.W);
        return new TiledTileLayer(minX, minY, (int)gw, (int)gh, grid);
    }

    /// <summary>
    /// Returns exactly count ids in row order or throws. The callers pass count as width * height;
    /// the two sizes are there for the message. Compression plays no part when the data is an
    /// array.
    /// </summary>
    static uint[] ReadData(JsonElement data, int count, int width, int height, string compression, Site w, string field)
    {
        if (data.ValueKind == JsonValueKind.Array)
        {
            int len = data.GetArrayLength();
            if (len != count)
                throw w.Fail(field, $"holds {len} tiles, expected {count} ({width}x{height})");
            var gids = new uint[count];
            int i = 0;
            foreach (var v in data.EnumerateArray())
            {
                gids[i] = AsGid(v, w, field);
                i++;
            }
            return gids;
        }
        if (data.ValueKind != JsonValueKind.String)
            throw w.Fail(field, $"expected an array of tile ids or a base64 string, found {Describe(data)}");

        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(data.GetString()!.Trim());
        }
        catch (FormatException e)
        {
            throw w.Fail(field, "is not valid base64", e);
        }
        bytes = compression switch
        {
            "" => bytes,
            "zlib" => Inflate(bytes, s => new ZLibStream(s, CompressionMode.Decompress), w, field, compression),
            "gzip" => Inflate(bytes, s => new GZipStream(s, CompressionMode.Decompress), w, field, compression),
            _ => throw w.Fail(field, $"unknown compression '{compression}'"),
        };
        // Tested before the count, because the division below would hide a remainder: 1026 bytes
        // would pass for 256 ids. A 16x16 layer needs exactly 1024 bytes.
        if (bytes.Length % 4 != 0)
            throw w.Fail(field, $"decodes to {bytes.Length} bytes, not a whole number of 4-byte tile ids");
        if (bytes.Length / 4 != count)
            throw w.Fail(field, $"holds {bytes.Length / 4} tiles, expected {count} ({width}x{height})");
        var result = new uint[count];
        // Tiled stores the ids little-endian. Reading them that way explicitly gives the same
        // result on any machine.
        for (int i = 0; i < count; i++)
            result[i] = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i * 4));
        return result;
    }

    /// <summary>
    /// The caller's delegate picks the format and the rest is shared. Data that the decompressor
    /// rejects is turned into an error at the member it came from.
    /// </summary>
    static byte[] Inflate(byte[] packed, Func<Stream, Stream> open, Site w, string field, string compression)
    {
        try
        {
            using var input = new MemoryStream(packed);
            using var inflater = open(input);
            using var output = new MemoryStream();
            inflater.CopyTo(output);
            return output.ToArray();
        }
        catch (InvalidDataException e)
        {
            throw w.Fail(field, $"is not valid {compression} data", e);
        }
    }

    TiledObjectLayer ReadObjectLayer(JsonElement el, Site w)
    {
        var objects = new List<TiledObject>();
        if (TryGet(el, "objects", out var arr))
        {
            int i = 0;
            foreach (var o in AsArray(arr, w, "objects").EnumerateArray())
            {
                AsObject(o, w, $"objects[{i}]");
                var obj = ReadObject(o, w, i++);
                // Ids must be unique over the whole map, not just the layer. The message looks up
                // the layer that had the id first, which works because the line after this check
                // stores a layer for each id that was added.
                if (!_objects.TryAdd(obj.Id, obj))
                    throw w.In($"object \"{obj.Name}\" (id {obj.Id})").Fail("id",
                        $"object id {obj.Id} is also used in {_objectLayer[obj.Id]}");
                _objectLayer[obj.Id] = w.Obj!;
                objects.Add(obj);
            }
        }
        return new TiledObjectLayer(objects);
    }

    TiledImageLayer ReadImageLayer(JsonElement el, Site w)
    {
        var layer = new TiledImageLayer
        {
            RepeatX = OptBool(el, "repeatx", w, false),
            RepeatY = OptBool(el, "repeaty", w, false),
        };
        if (TryGet(el, "image", out var img) && AsString(img, w, "image") is { Length: > 0 } image)
            layer.Image = Resolve(_mapDir, image, w, "image");
        return layer;
    }

    // ---- objects ----

    TiledObject ReadObject(JsonElement own, Site layerW, int index)
    {
        // Taken from the object alone and used only as a label in errors. The final name, which a
        // template may supply, is set further down.
        string name = TryGet(own, "name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        // -1 stands for "no id", and the label then falls back to the index. An id is required, as
        // the map indexes its objects by it.
        int id = OptInt(own, "id", layerW.In($"objects[{index}]"), -1);
        var w = layerW.In(id < 0 ? $"object \"{name}\" (objects[{index}])" : $"object \"{name}\" (id {id})");
        if (id < 0) throw w.Fail("id", "missing");

        Template? t = TryGet(own, "template", out var tplEl) ? LoadTemplate(AsString(tplEl, w, "template"), w) : null;
        // Values from the template are reported against the template's file, so the user is sent
        // to the place where the fault can be mended.
        var tw = t is null ? w : new Site(t.File, "template object");

        // The object's own members win over its template's.
        bool Find(string member, out JsonElement v, out Site from)
        {
            // from tells the caller which file the value came from. A null member counts as
            // absent, so the template's value shows through, but a plain 0 or false does not: with
            // a template width of 32, an own width of 0 gives 0.
            if (TryGet(own, member, out v)) { from = w; return true; }
            if (t is not null && TryGet(t.Object, member, out v)) { from = tw; return true; }
            from = w;
            return false;
        }
        // The default applies only when neither the object nor its template has the member.
        float Num(string member, float def) => Find(member, out var v, out var from) ? AsFloat(v, from, member) : def;
        bool Flag(string member, bool def = false) => Find(member, out var v, out var from) ? AsBool(v, from, member) : def;

        var obj = new TiledObject
        {
            Id = id,
            Name = Find("name", out var nameEl, out var nameFrom) ? AsString(nameEl, nameFrom, "name") : "",
            X = Num("x", 0),
            Y = Num("y", 0),
            Width = Num("width", 0),
            Height = Num("height", 0),
            Rotation = Num("rotation", 0),
            Visible = Flag("visible", true),
            IsPoint = Flag("point"),
            IsEllipse = Flag("ellipse"),
            IsCapsule = Flag("capsule"),
            Template = t?.File,
        };
        if (Find("polygon", out var poly, out var polyFrom)) obj.Polygon = ReadPoints(poly, polyFrom, "polygon");
        if (Find("polyline", out var line, out var lineFrom)) obj.Polyline = ReadPoints(line, lineFrom, "polyline");
        if (Find("text", out var text, out var textFrom))
        {
            AsObject(text, textFrom, "text");
            obj.Text = TryGet(text, "text", out var s) ? AsString(s, textFrom, "text.text") : "";
        }

        // The object's own type comes first, then the template's, then the one of its tile further
        // down. TypeOrClass returns null for an empty string, so an empty type does not block the
        // next source.
        string? type = TypeOrClass(own, w) ?? (t is null ? null : TypeOrClass(t.Object, tw));
        var props = ReadProperties(own, w, _mapDir);
        // Both sets are converted before they are merged, each with its own folder, so a relative
        // file property in a template counts from the template and not from the map.
        if (t is not null) props = ReadProperties(t.Object, tw, DirOf(t.File)).Overlay(props);

        // An own gid is already in the map's numbering. A template's gid is in the template's
        // numbering and has to be translated first, so gid can't go through Find like the other
        // members.
        if (TryGet(own, "gid", out var gidEl))
            obj.Tile = new TiledTile(AsGid(gidEl, w, "gid"));
        else if (t is not null && TryGet(t.Object, "gid", out var tgidEl))
            obj.Tile = new TiledTile(TemplateGidToMap(AsGid(tgidEl, tw, "gid"), t, w));

        if (obj.IsTile)
        {
            if (!TiledMap.Resolve(_byFirstGid, obj.Tile.Gid, out var ts, out var local))
                throw w.Fail("gid", $"gid {obj.Tile.Gid} is not covered by any tileset");
            // info stays null for a tile the tileset does not list, hence the null checks that
            // follow.
            ts.Tiles.TryGetValue(local, out var info);
            type ??= info is { Type.Length: > 0 } ? info.Type : null;
            // Puts the tile's properties beneath those gathered so far, giving the order tile,
            // template, object.
            if (info is not null) props = info.Properties.Overlay(props);
            // Maps saved by old versions leave the size of tile objects at 0: it is the tile's.
            if (obj.Width == 0 && obj.Height == 0)
            {
                // A tile with its own image has its own size; a tile cut from a shared sheet has 0
                // here and takes the tileset's tile size.
                obj.Width = info is { ImageWidth: > 0 } ? info.ImageWidth : ts.TileWidth;
                obj.Height = info is { ImageHeight: > 0 } ? info.ImageHeight : ts.TileHeight;
            }
            // Unspecified depends on the map: bottom centre for isometric maps, bottom left for
            // the others. The null-forgiving operator on the anchor holds because ReadTilesetBody
            // has refused unknown alignments.
            var alignment = ts.ObjectAlignment == "unspecified"
                ? (_orientation == "isometric" ? "bottom" : "bottomleft")
                : ts.ObjectAlignment;
            obj.Anchor = AnchorOf(alignment)!.Value;
        }
        obj.Type = type ?? "";
        obj.Properties = props;
        return obj;
    }

    /// <summary>
    /// Moves a gid from the template's numbering to the map's and keeps the flag bits. With a
    /// template firstgid of 1, a map firstgid of 101 and gid 5, the local id is 4 and the result
    /// 105. The flags are split off before the arithmetic and put back after it.
    /// </summary>
    uint TemplateGidToMap(uint templateGid, Template t, Site w)
    {
        if (t.TilesetSource is null)
            throw new Site(t.File, "template object").Fail("gid", "the template places a tile but names no tileset");
        // Both sides are full paths from Resolve, so a plain comparison will do. If the map lists
        // the tileset twice, the first entry in file order is used.
        var ts = _tilesets.FirstOrDefault(x => x.Source == t.TilesetSource)
            ?? throw w.Fail("template",
                $"the template's tileset '{t.TilesetSource}' is not among the map's tilesets; add it to the map");
        uint flags = templateGid & ~TiledTile.GidMask;
        uint local = (templateGid & TiledTile.GidMask) - (uint)t.TilesetFirstGid;
        return ((uint)ts.FirstGid + local) | flags;
    }

    Template LoadTemplate(string relative, Site w)
    {
        // Template paths count from the map's folder. Objects that share a template reuse the
        // cached copy, so the file is read and checked once per map.
        var full = Resolve(_mapDir, relative, w, "template");
        if (_templates.TryGetValue(full, out var cached)) return cached;

        var json = ReadFile(full, w.File, w.Obj, "template", "template");
        var root = ParseJson(json, full, "template");
        var tw = new Site(full, null);
        if (TryGet(root, "type", out var t) && AsString(t, tw, "type") is var type && type != "template")
            throw tw.Fail("type", $"expected a template, found a '{type}' file");
        var obj = AsObject(ReqMember(root, "object", tw), tw, "object");
        // These defaults remain for templates of shapes, points or text, which need no tileset.
        int firstGid = 0;
        string? source = null;
        if (TryGet(root, "tileset", out var tsEl))
        {
            var sw = tw.Sub("tileset.");
            AsObject(tsEl, sw, null);
            firstGid = ReqInt(tsEl, "firstgid", sw);
            // The tileset path inside a template counts from the template's folder, unlike the
            // template's own path.
            source = Resolve(DirOf(full), ReqString(tsEl, "source", sw), sw, "source");
        }
        var template = new Template(full, obj, firstGid, source);
        // Stored only after all checks have passed, so the cache never holds a half-read template.
        _templates[full] = template;
        return template;
    }

    static List<Vector2> ReadPoints(JsonElement arr, Site w, string field)
    {
        var points = new List<Vector2>();
        int i = 0;
        foreach (var p in AsArray(arr, w, field).EnumerateArray())
        {
            var pw = w.Sub($"{field}[{i++}].");
            AsObject(p, pw, null);
            // Both coordinates are required. They are kept as written, which in Tiled means
            // relative to the object's position and before its rotation.
            points.Add(new Vector2(ReqFloat(p, "x", pw), ReqFloat(p, "y", pw)));
        }
        return points;
    }

    /// <summary>Where (x, y) sits on a tile object's box for each alignment, as a fraction of its size.</summary>
    static Vector2? AnchorOf(string alignment) => alignment switch
    {
        "unspecified" or "bottomleft" => new Vector2(0, 1),
        "topleft" => new Vector2(0, 0),
        "top" => new Vector2(0.5f, 0),
        "topright" => new Vector2(1, 0),
        "left" => new Vector2(0, 0.5f),
        "center" => new Vector2(0.5f, 0.5f),
        "right" => new Vector2(1, 0.5f),
        "bottom" => new Vector2(0.5f, 1),
        "bottomright" => new Vector2(1, 1),
        _ => null,
    };

    /// <summary>Tiled 1.9 saved the class as <c>class</c>, other versions as <c>type</c>.</summary>
    static string? TypeOrClass(JsonElement el, Site w)
    {
        // An empty type falls through to class, and null means neither was set, which lets callers
        // chain the sources with ??.
        if (TryGet(el, "type", out var t) && AsString(t, w, "type") is { Length: > 0 } type) return type;
        if (TryGet(el, "class", out var c) && AsString(c, w, "class") is { Length: > 0 } cls) return cls;
        return null;
    }

    // ---- properties ----

    static TiledProperties ReadProperties(JsonElement owner, Site w, string dir)
    {
        if (!TryGet(owner, "properties", out var arr)) return TiledProperties.Empty;
        var list = new List<TiledProperty>();
        int i = 0;
        foreach (var p in AsArray(arr, w, "properties").EnumerateArray())
        {
            var pw = w.Sub($"properties[{i++}].");
            AsObject(p, pw, null);
            var name = ReqString(p, "name", pw);
            // Until the name is known, errors point to the index, as in "properties[0].name"; from
            // here on they use the name, as in "property 'speed'.value".
            list.Add(ReadTypedProperty(p, name, w.Sub($"property '{name}'."), dir));
        }
        return list.Count == 0 ? TiledProperties.Empty : new TiledProperties(list);
    }

    /// <summary>
    /// Also reads the items of a list, which have a type and a value but no name and so come in
    /// with an empty one.
    /// </summary>
    static TiledProperty ReadTypedProperty(JsonElement p, string name, Site w, string dir)
    {
        var type = OptString(p, "type", w, "string");
        string? propertyType = TryGet(p, "propertytype", out var pt) ? AsString(pt, w, "propertytype") : null;
        if (propertyType is { Length: 0 }) propertyType = null;
        var value = ReqMember(p, "value", w);
        return new TiledProperty(name, type, propertyType, ConvertValue(type, value, w, "value", dir));
    }

    /// <summary>
    /// The declared type decides the runtime type: int gives a long, float a double, color and file
    /// a string, object a TiledObjectRef, class a TiledProperties and list a List of TiledProperty.
    /// Code that casts the value depends on this pairing.
    /// </summary>
    static object? ConvertValue(string type, JsonElement v, Site w, string field, string dir)
    {
        switch (type)
        {
            case "string":
                return AsString(v, w, field);
            case "int":
                return AsLong(v, w, field);
            case "float":
                return AsDouble(v, w, field);
            case "bool":
                return AsBool(v, w, field);
            case "color":
                return NormaliseColor(AsString(v, w, field), w, field);
            case "file":
                var file = AsString(v, w, field);
                // An empty path means no file and stays empty; Resolve would turn it into the
                // folder.
                return file.Length == 0 ? "" : Resolve(dir, file, w, field);
            case "object":
                // Only the id is kept, as the object it names may stand in a layer that has not
                // been read yet.
                return new TiledObjectRef(AsInt(v, w, field));
            case "class":
                // No folder is passed on: a path among the members can't be told from other text,
                // so it stays as written.
                return ReadClassMembers(AsObject(v, w, field), w.Sub(field + "."));
            case "list":
                var items = new List<TiledProperty>();
                int i = 0;
                foreach (var item in AsArray(v, w, field).EnumerateArray())
                {
                    var iw = w.Sub($"{field}[{i++}].");
                    AsObject(item, iw, null);
                    items.Add(ReadTypedProperty(item, "", iw, dir));
                }
                return items;
            default:
                throw w.Fail("type", $"unknown property type '{type}'");
        }
    }

    /// <summary>Class values store bare member values; their declared types live in the project file, so they are inferred.</summary>
    static TiledProperties ReadClassMembers(JsonElement obj, Site w)
    {
        // The number cases depend on their order: 3 becomes an int, while 3.5 and 3.0 become
        // floats. A member declared as float but saved as 3 therefore arrives as a long, and code
        // reading class values must accept both. Arrays and nulls are refused.
        var members = new List<TiledProperty>();
        foreach (var m in obj.EnumerateObject())
        {
            var v = m.Value;
            members.Add(v.ValueKind switch
            {
                JsonValueKind.String => new TiledProperty(m.Name, "string", null, v.GetString()),
                JsonValueKind.True or JsonValueKind.False => new TiledProperty(m.Name, "bool", null, v.GetBoolean()),
                JsonValueKind.Number when v.TryGetInt64(out var l) => new TiledProperty(m.Name, "int", null, l),
                JsonValueKind.Number => new TiledProperty(m.Name, "float", null, v.GetDouble()),
                JsonValueKind.Object => new TiledProperty(m.Name, "class", null, ReadClassMembers(v, w.Sub(m.Name + "."))),
                _ => throw w.Fail(m.Name, $"unsupported class member value {Describe(v)}"),
            });
        }
        return new TiledProperties(members);
    }

    static string NormaliseColor(string s, Site w, string field)
    {
        if (s.Length == 0) return "";
        bool hex = s.Length is 7 or 9 && s[0] == '#' && !s.AsSpan(1).ContainsAnyExcept("0123456789abcdefABCDEF");
        if (!hex) throw w.Fail(field, $"'{s}' is not a colour (#RRGGBB or #AARRGGBB)");
        // The result is empty or in the form #AARRGGBB. A colour without alpha gets full opacity,
        // so "#336699" becomes "#ff336699"; the case of the digits is kept.
        return s.Length == 7 ? "#ff" + s[1..] : s;
    }

    // ---- typed JSON access; every mismatch is a ContentException ----

    static bool TryGet(JsonElement obj, string name, out JsonElement v)
        => obj.TryGetProperty(name, out v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>
    /// TryGet treats null as absent, so a required member set to null is reported as missing.
    /// </summary>
    static JsonElement ReqMember(JsonElement obj, string name, Site w)
        => TryGet(obj, name, out var v) ? v : throw w.Fail(name, "missing");

    static int ReqInt(JsonElement obj, string name, Site w) => AsInt(ReqMember(obj, name, w), w, name);
    static float ReqFloat(JsonElement obj, string name, Site w) => AsFloat(ReqMember(obj, name, w), w, name);
    static string ReqString(JsonElement obj, string name, Site w) => AsString(ReqMember(obj, name, w), w, name);
    static JsonElement ReqArray(JsonElement obj, string name, Site w) => AsArray(ReqMember(obj, name, w), w, name);

    /// <summary>
    /// The default covers an absent or null member only. One of the wrong type still throws, here
    /// and in the other Opt methods.
    /// </summary>
    static int OptInt(JsonElement obj, string name, Site w, int def)
        => TryGet(obj, name, out var v) ? AsInt(v, w, name) : def;
    static float OptFloat(JsonElement obj, string name, Site w, float def)
        => TryGet(obj, name, out var v) ? AsFloat(v, w, name) : def;
    static bool OptBool(JsonElement obj, string name, Site w, bool def)
        => TryGet(obj, name, out var v) ? AsBool(v, w, name) : def;
    static string OptString(JsonElement obj, string name, Site w, string def)
        => TryGet(obj, name, out var v) ? AsString(v, w, name) : def;

    static long AsLong(JsonElement v, Site w, string? field)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt64(out var l)) return l;
            // Written as 16.0 by some exporters: still an integer.
            if (v.TryGetDouble(out var d) && d == Math.Floor(d) && Math.Abs(d) < 9e15) return (long)d;
        }
        throw w.Fail(field, $"expected an integer, found {Describe(v)}");
    }

    static int AsInt(JsonElement v, Site w, string? field)
    {
        // Goes through long so that a value too big for an int is reported with its number and not
        // wrapped.
        long l = AsLong(v, w, field);
        if (l is < int.MinValue or > int.MaxValue) throw w.Fail(field, $"{l} is out of range");
        return (int)l;
    }

    /// <summary>Tile ids are unsigned 32-bit with flags in the top bits; some exporters write them signed.</summary>
    static uint AsGid(JsonElement v, Site w, string field)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetUInt32(out var u)) return u;
            // A set top bit makes a signed writer produce a negative number. The cast keeps the
            // bits, so -2147483643 becomes 0x80000005 with its flag intact.
            if (v.TryGetInt32(out var i)) return unchecked((uint)i);
        }
        throw w.Fail(field, $"expected a tile id (unsigned 32-bit integer), found {Describe(v)}");
    }

    static double AsDouble(JsonElement v, Site w, string? field)
        => v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d)
            ? d : throw w.Fail(field, $"expected a number, found {Describe(v)}");

    static float AsFloat(JsonElement v, Site w, string? field) => (float)AsDouble(v, w, field);

    /// <summary>
    /// Strict: the string "true" and the number 1 are refused.
    /// </summary>
    static bool AsBool(JsonElement v, Site w, string? field) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw w.Fail(field, $"expected true or false, found {Describe(v)}"),
    };

    static string AsString(JsonElement v, Site w, string? field)
        => v.ValueKind == JsonValueKind.String ? v.GetString()! : throw w.Fail(field, $"expected a string, found {Describe(v)}");

    static JsonElement AsArray(JsonElement v, Site w, string? field)
        => v.ValueKind == JsonValueKind.Array ? v : throw w.Fail(field, $"expected an array, found {Describe(v)}");

    /// <summary>
    /// Returns the element it checked, so callers can use it in an expression or ignore the result
    /// and keep just the check.
    /// </summary>
    static JsonElement AsObject(JsonElement v, Site w, string? field)
        => v.ValueKind == JsonValueKind.Object ? v : throw w.Fail(field, $"expected an object, found {Describe(v)}");

    /// <summary>
    /// Words the found value for the "expected ..., found ..." messages. Strings are shortened by
    /// Clip, so a whole base64 layer can't end up in an error text.
    /// </summary>
    static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Clip(v.GetString()!)}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
