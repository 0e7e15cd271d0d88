using System.Text.Json.Nodes;

namespace Skyhop.Engine.Content;

/// <summary>
/// References to other objects ("#self", "#Child/Path", "@Name", a Tiled id), collected while objects are
/// built and resolved once the whole scene (or the whole template) exists.
/// </summary>
internal sealed class ReferenceResolver
{
    readonly Runtime _rt;
    readonly IReadOnlyList<GameObject> _built;
    readonly List<Action> _deferred = new();
    // "@Name" lookups: the first built object of each name, then the first live one in the runtime. Made
    // when references are resolved (names may still change while building) and dropped when more is built.
    Dictionary<string, GameObject>? _builtByName, _liveByName;

    public ReferenceResolver(Runtime rt, IReadOnlyList<GameObject> built) { _rt = rt; _built = built; }

    /// <summary>Objects placed from a Tiled map, by their Tiled id, for object-reference properties.</summary>
    public Dictionary<int, GameObject> TiledIds { get; } = new();

    /// <summary>Checking a template on its own: references into the scene ("@Name") are left empty.</summary>
    public bool SceneRefsOptional { get; set; }

    /// <summary>More objects were built: the name lookups are made again when next needed.</summary>
    public void BuiltMore() => _builtByName = _liveByName = null;

    /// <summary>Runs <paramref name="work"/> when the references are resolved.</summary>
    public void Later(Action work) => _deferred.Add(work);

    // Kept out of the value conversion, so converting a plain value makes no closure.
    public void Defer(JsonNode n, Type t, BuildSite ctx, string field, Action<object?>? lateSet, FieldTarget? target)
    {
        if (target is { } ft) _deferred.Add(() => ft.Slot.Set(ft.Component, Resolve(n, t, ctx, field)));
        else if (lateSet != null) _deferred.Add(() => lateSet(Resolve(n, t, ctx, field)));
        else throw new ContentException(ctx.File, ctx.ObjectName, field, "a reference cannot stand here");
    }

    /// <summary>Resolves every reference and binding collected so far.</summary>
    public void ResolveAll()
    {
        foreach (var d in _deferred) d();
        _deferred.Clear();
    }

    public object? Resolve(JsonNode n, Type t, BuildSite ctx, string field)
    {
        GameObject? go = null;
        if (n is JsonValue v && v.TryGetValue<int>(out var tiledId))
        {
            if (!TiledIds.TryGetValue(tiledId, out go)) throw new ContentException(ctx.File, ctx.ObjectName, field, "no object with id " + tiledId + " in the map");
        }
        else
        {
            var s = n.ToString();
            if (s.Length == 0) return null;
            go = Find(s, ctx);
            if (go == null && SceneRefsOptional && s.StartsWith('@')) return null;
            if (go == null) throw new ContentException(ctx.File, ctx.ObjectName, field, "missing reference '" + s + "'");
        }
        if (t == typeof(GameObject)) return go;
        if (t == typeof(Transform)) return go.Transform;
        return go.GetComponent(t) ?? throw new ContentException(ctx.File, ctx.ObjectName, field, "'" + go.Name + "' has no " + t.Name);
    }

    public GameObject? Find(string s, BuildSite ctx)
    {
        if (s == "#self") return ctx.Self;
        if (s.StartsWith('#')) return ctx.Root.Transform.FindPath(s[1..])?.GameObject;
        if (s.StartsWith('@'))
        {
            var name = s[1..];
            string? rest = null;
            var slash = name.IndexOf('/');
            if (slash >= 0) { rest = name[(slash + 1)..]; name = name[..slash]; }
            var found = FindByName(name);
            if (found != null && rest != null) found = found.Transform.FindPath(rest)?.GameObject;
            return found;
        }
        throw new ContentException(ctx.File, ctx.ObjectName, null, "a reference is \"#self\", \"#Child/Path\" (inside the template) or \"@ObjectName\" (in the scene), not '" + s + "'");
    }

    /// <summary>The first object built here with that name, else the first live one in the scene.</summary>
    GameObject? FindByName(string name)
    {
        if (_builtByName == null)
        {
            _builtByName = new Dictionary<string, GameObject>(_built.Count, StringComparer.Ordinal);
            foreach (var g in _built) if (!g.IsDestroyed) _builtByName.TryAdd(g.Name, g);
        }
        if (_builtByName.TryGetValue(name, out var found)) return found;
        if (_liveByName == null)
        {
            _liveByName = new Dictionary<string, GameObject>(StringComparer.Ordinal);
            foreach (var g in _rt.Objects) if (g.IsAlive) _liveByName.TryAdd(g.Name, g);
        }
        return _liveByName.GetValueOrDefault(name);
    }
}
