using System.Numerics;
using System.Text.Json.Nodes;
using Skyhop.Engine.Content.Tiled;
using Skyhop.Engine.Physics;
using Skyhop.Engine.Rendering;

namespace Skyhop.Engine.Content;

/// <summary>
/// The scene list from content/scenes.json and the scenes it names: a Tiled map (tile layers become terrain,
/// objects place templates) and/or a list of templates placed at the origin.
/// </summary>
public sealed class ContentScenes : ISceneSource
{
    readonly ContentLibrary _lib;
    readonly List<SceneEntry> _scenes = new();
    /// <summary>
    /// Runs parallel to _scenes: both lists are indexed by the scene number and must grow together.
    /// </summary>
    readonly List<string[]> _sceneTemplates = new();
    /// <summary>
    /// This constant hides System.IO.File inside the class, which is why the file calls are written
    /// with their full name.
    /// </summary>
    const string File = "scenes.json";

    public IReadOnlyList<SceneEntry> Scenes => _scenes;

    public ContentScenes(ContentLibrary lib)
    {
        _lib = lib;
        var path = Path.Combine(lib.Root, File);
        if (!System.IO.File.Exists(path)) throw new ContentException(File, null, null, "the scene list is missing (no " + File + " in the content folder)");
        if (ContentLibrary.ParseJson(path, File) is not JsonObject root) throw new ContentException(File, null, null, "must be a JSON object");
        if (root["layers"] is JsonObject layers)
            foreach (var (name, v) in layers)
            {
                if (v is not JsonValue lv || !lv.TryGetValue<int>(out var n) || n is < 0 or > 31)
                    throw new ContentException(File, name, "layers", "a layer number is 0 to 31");
                lib.Layers[name] = n;
            }
        if (root["scenes"] is not JsonArray list || list.Count == 0) throw new ContentException(File, null, "scenes", "needs a list of scenes");
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not JsonObject s) throw new ContentException(File, "scene " + i, null, "each scene is an object");
            var name = s["name"]?.ToString() ?? throw new ContentException(File, "scene " + i, "name", "missing");
            var map = s["map"]?.ToString() ?? "";
            if (map.Length > 0 && !System.IO.File.Exists(Path.Combine(lib.Root, map)))
                throw new ContentException(File, name, "map", "no map file '" + map + "'");
            var templates = s["templates"] is JsonArray ta ? ta.Select(x => x?.ToString() ?? "").ToArray() : Array.Empty<string>();
            var kind = KindOf(s, name);
            if (kind.Length == 0 && i > 0 && _scenes[^1].Kind.Length > 0)
                throw new ContentException(File, name, "kind", "a level comes before every scene of a kind of its own ('" + _scenes[^1].Name + "' is a " + _scenes[^1].Kind + ")");
            _scenes.Add(new SceneEntry(name, map, WorldOf(s, name), MusicOf(s, name, lib.Root), kind));
            _sceneTemplates.Add(templates);
        }
    }

    /// <summary>The most worlds a scene list may number its levels in.</summary>
    public const int MaxWorld = 99;

    static int WorldOf(JsonObject s, string name)
    {
        if (s["world"] is not { } w) return 1;
        if (w is JsonValue v && v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d is >= 1 and <= MaxWorld) return (int)d;
        throw new ContentException(File, name, "world", "a world is a whole number from 1 to " + MaxWorld);
    }

    /// <summary>What a scene that is not a level is (the ending): a word of lowercase letters, or empty.</summary>
    static string KindOf(JsonObject s, string name)
    {
        if (s["kind"] is not { } k) return "";
        if (k is JsonValue v && v.TryGetValue<string>(out var kind) && kind.Length > 0 && kind.All(char.IsAsciiLetterLower)) return kind;
        throw new ContentException(File, name, "kind", "a kind is a word of lowercase letters, e.g. \"ending\"");
    }

    /// <summary>The sound recipe a scene names as its music; it must be one of the content's recipes.</summary>
    static string? MusicOf(JsonObject s, string name, string root)
    {
        if (s["music"] is not { } m) return null;
        if (m is not JsonValue v || !v.TryGetValue<string>(out var piece) || piece.Length == 0 || piece.IndexOfAny(['/', '\\', '.']) >= 0)
            throw new ContentException(File, name, "music", "music names a sound recipe of sounds/ by its name, e.g. \"music\"");
        if (!System.IO.File.Exists(Path.Combine(root, "sounds", piece + ".sfx")))
            throw new ContentException(File, name, "music", "no sound recipe '" + piece + "' (no sounds/" + piece + ".sfx)");
        return piece;
    }

    sealed record Prepared(TiledMap? Map, string[] Templates);

    public object Prepare(int index)
    {
        var e = _scenes[index];
        TiledMap? map = null;
        if (e.Path.Length > 0)
        {
            var full = Path.Combine(_lib.Root, e.Path);
            try { map = TiledLoader.Load(full); }
            catch (ContentException ce)
            {
                // Name the files as the content folder knows them, not where this machine keeps them.
                throw new ContentException(Path.IsPathRooted(ce.File) ? _lib.RelativeName(ce.File) : ce.File, ce.ObjectName, ce.Field, _lib.RelativeNames(ce.Problem), ce);
            }
        }
        return new Prepared(map, _sceneTemplates[index]);
    }

    /// <summary>
    /// Builds every template once without running anything, so bad templates are reported at start-up. The
    /// scene list names only map files that exist; a level's map is read and built when the level loads,
    /// where a fault in it is reported the same way, so start-up does not grow with the number of levels.
    /// </summary>
    public void Validate()
    {
        using var scratch = new Runtime();
        scratch.Scenes.SetSource(this);
        foreach (var key in _lib.TemplateKeys())
        {
            var b = new ObjectBuilder(scratch, _lib) { SceneRefsOptional = true };
            b.Build(_lib.GetTemplate(key, File), null, scratch.Scenes.Active);
            b.ResolveReferences();
        }
    }

    /// <summary>Reads and builds one scene without running anything, into a runtime of its own: the check a
    /// level's loading makes, for tests and tools that check every level at once.</summary>
    public void CheckScene(int index)
    {
        using var scratch = new Runtime();
        scratch.Scenes.SetSource(this);
        var s = scratch.Scenes.CreateEmpty(_scenes[index].Name, index);
        Build(scratch, s, Prepare(index), activate: false);
    }

    public void Build(Runtime rt, Scene scene, object prepared) => Build(rt, scene, prepared, activate: true);

    void Build(Runtime rt, Scene scene, object prepared, bool activate)
    {
        var p = (Prepared)prepared;
        var builder = new ObjectBuilder(rt, _lib);
        var roots = new List<GameObject>();
        // The map first: the scene's own templates (level manager, interface) expect its objects to exist when they wake.
        if (p.Map != null) BuildMap(rt, scene, p.Map, builder, roots, _lib.RelativeName(p.Map.Path));
        foreach (var key in p.Templates)
        {
            var t = _lib.GetTemplate(key, File);
            roots.Add(builder.Build(t, null, scene));
        }
        builder.ResolveReferences();
        if (activate) foreach (var r in roots) rt.Activate(r);
    }

    void BuildMap(Runtime rt, Scene scene, TiledMap map, ObjectBuilder builder, List<GameObject> roots, string file)
    {
        if (map.Orientation != "orthogonal") throw new ContentException(file, null, "orientation", "only orthogonal maps are supported");
        scene.Properties = Checked(map.Properties, file);
        float tw = map.TileWidth, th = map.TileHeight;
        // Tiled's y points down from the map's top; ours points up from its bottom.
        float mapHeightUnits = map.Height * th / WorldUnits.PixelsPerUnit;
        int order = 0;
        foreach (var layer in map.AllLayers())
        {
            order++;
            switch (layer)
            {
                case TiledTileLayer tl: roots.Add(BuildTiles(rt, scene, map, tl, file, mapHeightUnits, order, builder)); break;
                case TiledObjectLayer ol:
                    foreach (var o in ol.Objects)
                    {
                        if (string.IsNullOrEmpty(o.Type)) throw new ContentException(file, o.Name + " (id " + o.Id + ")", "class", "an object names its template in its class");
                        var t = _lib.GetTemplate(o.Type, file);
                        var go = builder.Build(t, null, scene);
                        if (o.Name.Length > 0) go.Name = o.Name;
                        builder.TiledIds[o.Id] = go;
                        Vector2 pos;
                        if (o.IsPoint || (o.Width == 0 && o.Height == 0 && !o.IsTile))
                            pos = new Vector2(o.X, o.Y);
                        else
                        {
                            var (tl2, size) = o.RectangleTopLeft();
                            go.PlacedSize = size / WorldUnits.PixelsPerUnit;
                            pos = new Vector2(tl2.X + size.X / 2, tl2.Y + size.Y); // bottom centre
                        }
                        var world = new Vector3(pos.X / WorldUnits.PixelsPerUnit, mapHeightUnits - pos.Y / WorldUnits.PixelsPerUnit, go.Transform.LocalPosition.Z);
                        go.Transform.LocalPosition = world;
                        if (o.Rotation != 0) go.Transform.LocalRotation = -o.Rotation;
                        if (!o.Visible) go.SetActive(false);
                        foreach (var prop in o.Properties) builder.ApplyOverride(go, prop.Name, ToJson(prop), file, o.Name.Length > 0 ? o.Name : o.Type + " (id " + o.Id + ")");
                        if (o.Polyline != null || o.Polygon != null)
                        {
                            var pts = (o.Polyline ?? o.Polygon)!;
                            var path = go.AddComponent<PathPoints>();
                            foreach (var pt in pts) path.points.Add(new Vector2((o.X + pt.X) / WorldUnits.PixelsPerUnit, mapHeightUnits - (o.Y + pt.Y) / WorldUnits.PixelsPerUnit));
                        }
                        roots.Add(go);
                    }
                    break;
                case TiledImageLayer: break; // the editor's reference pictures; the game draws its own backgrounds
            }
        }
    }

    /// <summary>Read once each, on the main thread: the menu asks for them every time it is shown.</summary>
    readonly Dictionary<int, SceneProperties> _properties = new();

    public SceneProperties PropertiesOf(int index)
    {
        if (_properties.TryGetValue(index, out var known)) return known;
        var e = _scenes[index];
        var found = SceneProperties.None;
        if (e.Path.Length > 0)
        {
            var full = Path.Combine(_lib.Root, e.Path);
            try { found = Checked(TiledLoader.LoadProperties(full), e.Path); }
            catch (ContentException ce) when (Path.IsPathRooted(ce.File))
            {
                throw new ContentException(_lib.RelativeName(ce.File), ce.ObjectName, ce.Field, _lib.RelativeNames(ce.Problem), ce);
            }
        }
        return _properties[index] = found;
    }

    /// <summary>A map's own numbers and texts, each number the game reads as a positive one checked.</summary>
    SceneProperties Checked(TiledProperties properties, string file)
    {
        var numbers = new Dictionary<string, double>(StringComparer.Ordinal);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in properties)
        {
            switch (p.Value)
            {
                case double d: numbers[p.Name] = d; break;
                case long l: numbers[p.Name] = l; break;
                case string s: texts[p.Name] = s; break;
            }
            if (_lib.PositiveMapNumbers.Contains(p.Name) && !(numbers.TryGetValue(p.Name, out var n) && n > 0 && double.IsFinite(n)))
                throw new ContentException(file, null, p.Name, "expected a number above 0 (a float property), got " + (p.Value is string str ? "'" + str + "'" : p.Value?.ToString() ?? "nothing"));
        }
        return new SceneProperties(numbers, texts);
    }

    GameObject BuildTiles(Runtime rt, Scene scene, TiledMap map, TiledTileLayer tl, string file, float mapHeightUnits, int order, ObjectBuilder builder)
    {
        var go = rt.CreateObject(tl.Name, null, scene);
        var solid = tl.Properties.GetBool("solid", tl.Name.Equals("Ground", StringComparison.OrdinalIgnoreCase));
        var layerName = tl.Properties.GetString("physicsLayer", "Ground");
        if (!_lib.Layers.TryGetValue(layerName, out var layerNo)) throw new ContentException(file, tl.Name, "physicsLayer", "unknown layer '" + layerName + "'");
        go.Layer = solid ? layerNo : 0;
        go.SetActive(tl.Visible);
        int w = tl.Width, h = tl.Height;
        var tiles = new int[w * h];
        var flips = new byte[w * h];
        var grid = new bool[w, h];
        string? sheet = null;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var t = tl.GetTile(x, y);
                if (t.IsEmpty) { tiles[y * w + x] = -1; continue; }
                if (!map.TryResolve(t.Gid, out var ts, out var local))
                    throw new ContentException(file, tl.Name, "data", "tile id " + t.Gid + " at (" + x + ", " + y + ") belongs to no tileset");
                sheet ??= ts.Name;
                if (ts.Name != sheet) throw new ContentException(file, tl.Name, "data", "a tile layer draws from one tileset ('" + sheet + "' and '" + ts.Name + "' found)");
                tiles[y * w + x] = local;
                flips[y * w + x] = (byte)((t.FlipH ? 1 : 0) | (t.FlipV ? 2 : 0) | (t.FlipD ? 4 : 0));
                grid[x, y] = true;
            }
        var tm = go.AddComponent<Tilemap>();
        tm.sheet = sheet ?? "terrain";
        CheckTileSprites(tm.sheet, tiles, file, tl.Name);
        tm.width = w; tm.height = h; tm.tiles = tiles; tm.flips = flips;
        tm.sortingOrder = (int)tl.Properties.GetInt("sortingOrder", solid ? 0 : order - 100);
        // Grid bottom-left in world units; layer offsets are in map pixels.
        float left = tl.X * map.TileWidth / WorldUnits.PixelsPerUnit + tl.OffsetX / WorldUnits.PixelsPerUnit;
        float top = mapHeightUnits - tl.Y * map.TileHeight / WorldUnits.PixelsPerUnit - tl.OffsetY / WorldUnits.PixelsPerUnit;
        float cell = map.TileHeight / WorldUnits.PixelsPerUnit;
        go.Transform.LocalPosition = new Vector3(left, top - h * cell, 0);
        if (solid)
        {
            var col = go.AddComponent<TerrainCollider>();
            col.friction = (float)tl.Properties.GetFloat("friction", Collider.DefaultFriction);
            foreach (var loop in TerrainOutline.Build(grid))
            {
                var pts = new Vector2[loop.Length];
                for (int i = 0; i < loop.Length; i++) pts[i] = new Vector2(loop[i].X * cell, (h - loop[i].Y) * cell);
                col.loops.Add(pts);
            }
        }
        AddLayerComponents(go, tl, file, builder);
        return go;
    }

    /// <summary>A tileset draws its tile n with the sprite "t{n}" of the art sheet named as the tileset.</summary>
    void CheckTileSprites(string sheet, int[] tiles, string file, string layer)
    {
        var sprites = _lib.Sprites;
        if (sprites == null || sprites.Count == 0) return;
        var seen = new HashSet<int>();
        foreach (var t in tiles)
        {
            if (t < 0 || !seen.Add(t)) continue;
            if (!sprites.Contains(sheet + "/t" + t))
                throw new ContentException(file, layer, "data", "tileset '" + sheet + "' has no tile " + t + " to draw (art/" + sheet + ".art needs a sprite 't" + t + "')");
        }
    }

    /// <summary>
    /// A tile layer's properties named Component.field give the layer's object that component (once) and
    /// set the field, as an object's do: the ground's own kinds (ice, say) are components on their layer.
    /// </summary>
    void AddLayerComponents(GameObject go, TiledTileLayer tl, string file, ObjectBuilder builder)
    {
        foreach (var prop in tl.Properties)
        {
            var dot = prop.Name.IndexOf('.');
            if (dot <= 0) continue;
            if (_lib.TryComponentType(prop.Name[..dot], out var type) && go.GetComponent(type) == null)
                go.AddComponent((Component)Activator.CreateInstance(type)!);
            builder.ApplyOverride(go, prop.Name, ToJson(prop), file, tl.Name);
        }
    }

    static JsonNode? ToJson(TiledProperty p) => p.Value switch
    {
        null => null,
        string s => JsonValue.Create(s),
        // Numbers as parsed JSON, so a whole number also fills a float field and an int fills an int.
        long or int or double or float => JsonNode.Parse(System.Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture)!),
        bool b => JsonValue.Create(b),
        TiledObjectRef r => JsonValue.Create(r.Id),
        _ => JsonValue.Create(p.Value.ToString()),
    };
}
