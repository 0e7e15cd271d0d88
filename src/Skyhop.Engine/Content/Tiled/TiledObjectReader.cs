/*
 * Builds the objects of a map's object layers, filling each gap in an object from its template and
 * then from its tile. ReadObjectLayer walks the array and calls ReadObject, which loads a template
 * on first use, merges members, class and properties, and resolves the tile through the map's
 * tilesets. One instance must serve all layers of a map, because the template cache, the id index
 * and the list of layers read are shared between calls. The tilesets must be complete before the
 * first layer is read, since tile ids are looked up at once.
 */
using System.Numerics;
using System.Text.Json;
using static Skyhop.Engine.Content.Tiled.TiledJson;
using static Skyhop.Engine.Content.Tiled.TiledPropertyReader;

namespace Skyhop.Engine.Content.Tiled;

/// <summary>The objects of a map's object layers, merged with their templates (<c>.tj</c>) and tiles.</summary>
internal sealed class TiledObjectReader
{
    /// <summary>
    /// File is the resolved path, used for messages and as the base of the template's relative
    /// files. TilesetSource is null, and the first gid 0, when the template names no tileset.
    /// </summary>
    sealed record Template(string File, JsonElement Object, int TilesetFirstGid, string? TilesetSource);

    readonly string _mapDir;
    readonly string _orientation;
    readonly List<TiledTileset> _tilesets;
    readonly TiledTileset[] _byFirstGid;
    /// <summary>
    /// Keyed by resolved full path, so a template placed many times is read and parsed once.
    /// </summary>
    readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    // The object layers read so far, for the message of a repeated id (looked through only then).
    readonly List<(Site Site, List<TiledObject> Objects)> _layers = new();

    /// <summary>Every object of the map by id, across its layers.</summary>
    public Dictionary<int, TiledObject> Objects { get; } = new();

    public TiledObjectReader(string mapDir, string orientation, List<TiledTileset> tilesets, TiledTileset[] byFirstGid)
    {
        _mapDir = mapDir;
        _orientation = orientation;
        _tilesets = tilesets;
        _byFirstGid = byFirstGid;
    }

    public TiledObjectLayer ReadObjectLayer(JsonElement el, Site w)
    {
        var objects = new List<TiledObject>();
        // Registered before its objects are read, so a repeated id within this same layer can also
        // be traced by LayerOf.
        _layers.Add((w, objects));
        if (TryGet(el, "objects", out var arr))
        {
            int i = 0;
            foreach (var o in AsArray(arr, w, "objects").EnumerateArray())
            {
                // ReadObject looks up members straight away, which needs a JSON object, so the
                // kind is checked first.
                AsObject(o, w, SiteStep.Index("objects", i));
                var obj = ReadObject(o, w, i++);
                // Ids must be unique across the map, not just the layer. The first holder stays in
                // the index and the second one fails.
                if (!Objects.TryAdd(obj.Id, obj))
                    throw w.In(SiteStep.NamedId("object", obj.Name, obj.Id)).Fail("id",
                        $"object id {obj.Id} is also used in {LayerOf(Objects[obj.Id])}");
                objects.Add(obj);
            }
        }
        return new TiledObjectLayer(objects);
    }

    TiledObject ReadObject(JsonElement own, Site layerW, int index)
    {
        // Read leniently because it only labels error messages at this point. A name of the wrong
        // kind is rejected further down, when Name is set.
        string name = TryGet(own, "name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        // The index locates a fault in the id itself, since no better label exists yet. After that
        // the site uses the id, or name and index when the id is absent or negative, which is then
        // refused.
        int id = OptInt(own, "id", layerW.In(SiteStep.Index("objects", index)), -1);
        var w = layerW.In(id < 0 ? SiteStep.NamedAt("object", name, "objects", index) : SiteStep.NamedId("object", name, id));
        if (id < 0) throw w.Fail("id", "missing");

        Template? t = TryGet(own, "template", out var tplEl) ? LoadTemplate(AsString(tplEl, w, "template"), w) : null;
        // Faults in values taken from the template are reported against the template's file, not
        // the map's.
        var tw = t is null ? w : new Site(t.File).In("template object");

        // The object's own members win over its template's.
        bool Find(string member, out JsonElement v, out Site from)
        {
            if (TryGet(own, member, out v)) { from = w; return true; }
            if (t is not null && TryGet(t.Object, member, out v)) { from = tw; return true; }
            from = w;
            return false;
        }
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

        // The class is taken from the object, then the template, then the tile further down; it
        // stays null until one is found.
        string? type = TypeOrClass(own, w) ?? (t is null ? null : TypeOrClass(t.Object, tw));
        var props = ReadProperties(own, w, _mapDir);
        // The template's file properties resolve against the template's own folder, the object's
        // against the map's. Overlay lets the argument win, so the object's values replace the
        // template's by name.
        if (t is not null) props = ReadProperties(t.Object, tw, DirOf(t.File)).Overlay(props);

        // The object's own gid already uses the map's numbering. A template's gid counts from the
        // template's tileset entry, so it must be translated before use.
        if (TryGet(own, "gid", out var gidEl))
            obj.Tile = new TiledTile(AsGid(gidEl, w, "gid"));
        else if (t is not null && TryGet(t.Object, "gid", out var tgidEl))
            obj.Tile = new TiledTile(TemplateGidToMap(AsGid(tgidEl, tw, "gid"), t, w));

        if (obj.IsTile)
        {
            if (!TiledMap.Resolve(_byFirstGid, obj.Tile.Gid, out var ts, out var local))
                throw w.Fail("gid", $"gid {obj.Tile.Gid} is not covered by any tileset");
            ts.Tiles.TryGetValue(local, out var info);
            type ??= info is { Type.Length: > 0 } ? info.Type : null;
            // Tile properties go underneath everything merged so far, giving the order tile, then
            // template, then object, with the last one winning.
            if (info is not null) props = info.Properties.Overlay(props);
            // Maps saved by old versions leave the size of tile objects at 0: it is the tile's.
            if (obj.Width == 0 && obj.Height == 0)
            {
                obj.Width = info is { ImageWidth: > 0 } ? info.ImageWidth : ts.TileWidth;
                obj.Height = info is { ImageHeight: > 0 } ? info.ImageHeight : ts.TileHeight;
            }
            // With no explicit alignment the anchor depends on the map: bottom centre for
            // isometric, bottom left for the rest.
            var alignment = ts.ObjectAlignment == "unspecified"
                ? (_orientation == "isometric" ? "bottom" : "bottomleft")
                : ts.ObjectAlignment;
            // Needs an alignment that AnchorOf knows, as it returns null for other names and Value
            // would then throw.
            obj.Anchor = AnchorOf(alignment)!.Value;
        }
        obj.Type = type ?? "";
        obj.Properties = props;
        return obj;
    }

    /// <summary>
    /// Finds the layer by scanning the lists by reference. It is linear, but runs only when a
    /// duplicate id is about to fail.
    /// </summary>
    string? LayerOf(TiledObject obj)
    {
        foreach (var (site, objects) in _layers)
            if (objects.Contains(obj)) return site.Obj;
        return null;
    }

    /// <summary>
    /// Keeps the tile's position within its tileset and swaps the base. With template first gid 1,
    /// template gid 5 and map first gid 101, the local id is 4 and the result 105. Flag bits are
    /// masked off before the subtraction and put back after. The tileset is matched by exact
    /// equality with the resolved source path, so the map must list it too.
    /// </summary>
    uint TemplateGidToMap(uint templateGid, Template t, Site w)
    {
        if (t.TilesetSource is null)
            throw new Site(t.File).In("template object").Fail("gid", "the template places a tile but names no tileset");
        var ts = _tilesets.FirstOrDefault(x => x.Source == t.TilesetSource)
            ?? throw w.Fail("template",
                $"the template's tileset '{t.TilesetSource}' is not among the map's tilesets; add it to the map");
        uint flags = templateGid & ~TiledTile.GidMask;
        uint local = (templateGid & TiledTile.GidMask) - (uint)t.TilesetFirstGid;
        return ((uint)ts.FirstGid + local) | flags;
    }

    Template LoadTemplate(string relative, Site w)
    {
        var full = Resolve(_mapDir, relative, w, "template");
        if (_templates.TryGetValue(full, out var cached)) return cached;

        var json = ReadFile(full, w, "template", "template");
        var root = ParseJson(json, full, "template");
        var tw = new Site(full);
        // A missing type is accepted; only a different one is refused, which catches a reference
        // to a map or tileset file.
        if (TryGet(root, "type", out var t) && AsString(t, tw, "type") is var type && type != "template")
            throw tw.Fail("type", $"expected a template, found a '{type}' file");
        var obj = AsObject(ReqMember(root, "object", tw), tw, "object");
        int firstGid = 0;
        string? source = null;
        if (TryGet(root, "tileset", out var tsEl))
        {
            var sw = tw.Sub("tileset");
            AsObject(tsEl, sw, null);
            firstGid = ReqInt(tsEl, "firstgid", sw);
            // Relative to the template's folder, unlike the template path itself, which is
            // relative to the map's.
            source = Resolve(DirOf(full), ReqString(tsEl, "source", sw), sw, "source");
        }
        var template = new Template(full, obj, firstGid, source);
        // Stored only once everything has been read, so a template that fails is never cached.
        _templates[full] = template;
        return template;
    }

    /// <summary>
    /// Both coordinates are required for each point. An empty array gives an empty list, not null.
    /// </summary>
    static List<Vector2> ReadPoints(JsonElement arr, Site w, string field)
    {
        var points = new List<Vector2>();
        int i = 0;
        foreach (var p in AsArray(arr, w, field).EnumerateArray())
        {
            var pw = w.Sub(SiteStep.Index(field, i++));
            AsObject(p, pw, null);
            points.Add(new Vector2(ReqFloat(p, "x", pw), ReqFloat(p, "y", pw)));
        }
        return points;
    }

    /// <summary>Where (x, y) sits on a tile object's box for each alignment, as a fraction of its size.</summary>
    internal static Vector2? AnchorOf(string alignment) => alignment switch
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

}
