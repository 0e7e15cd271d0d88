using System.ComponentModel.DataAnnotations;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Skyhop.Engine.Rendering;

namespace Skyhop.Engine.Content;

/// <summary>
/// Builds objects from template JSON and sets component fields by their own names, the way a scene
/// editor does. References to other objects are collected and resolved once the whole scene (or the
/// whole template) exists; event-hook bindings become delegates then. Every fault names the file, the
/// object and the field.
/// </summary>
public sealed class ObjectBuilder
{
    readonly Runtime _rt;
    readonly ContentLibrary _lib;
    readonly List<Action> _deferred = new();
    readonly List<GameObject> _built = new();
    /// <summary>Objects placed from a Tiled map, by their Tiled id, for object-reference properties.</summary>
    public Dictionary<int, GameObject> TiledIds { get; } = new();

    /// <summary>Lists in content (points, pictures, bindings) hold at most this many entries.</summary>
    public const int MaxListLength = 10_000;
    /// <summary>One scene or template builds at most this many objects (templates inside templates multiply).</summary>
    public const int MaxObjects = 50_000;

    public ObjectBuilder(Runtime rt, ContentLibrary lib) { _rt = rt; _lib = lib; }

    public IReadOnlyList<GameObject> Built => _built;

    /// <summary>Checking a template on its own: references into the scene ("@Name") are left empty.</summary>
    public bool SceneRefsOptional { get; init; }

    sealed record Ctx(string File, GameObject Root, string ObjectName);

    /// <summary>The templates being built, outermost first: a template that includes itself again is a circle.</summary>
    readonly List<string> _including = new();

    public GameObject Build(Template t, Transform? parent, Scene scene)
    {
        _including.Add(t.Key);
        try { return BuildNode(t.Root, t.File, parent, scene, null); }
        finally { _including.RemoveAt(_including.Count - 1); }
    }

    GameObject BuildNode(JsonObject node, string file, Transform? parent, Scene scene, GameObject? root)
    {
        if (node["template"] is JsonValue tv)
        {
            var key = tv.ToString();
            var objectName = node["name"]?.ToString() ?? key;
            if (_including.Contains(key))
                throw new ContentException(file, objectName, "template", "templates include each other in a circle: " + string.Join(" -> ", _including) + " -> " + key);
            Template inner;
            try { inner = _lib.GetTemplate(key, file); }
            catch (ContentException e) when (e.File == file && e.ObjectName == null)
            { throw new ContentException(file, objectName, "template", e.Problem, e); }
            var merged = (JsonObject)inner.Root.DeepClone();
            foreach (var (k, v) in node) if (k is not ("template" or "overrides")) merged[k] = v?.DeepClone();
            _including.Add(inner.Key);
            GameObject go0;
            try { go0 = BuildNode(merged, inner.File, parent, scene, null); } // a nested template resolves "#" references inside itself
            finally { _including.RemoveAt(_including.Count - 1); }
            if (node["overrides"] is JsonObject ov)
                foreach (var (k, v) in ov) ApplyOverride(go0, k, v, file, new Ctx(file, root ?? go0, go0.Name));
            return go0;
        }
        var name = node["name"]?.ToString() ?? "Object";
        if (_built.Count >= MaxObjects)
            throw new ContentException(file, name, null, "more than " + MaxObjects + " objects in one scene or template; templates inside templates multiply");
        var go = _rt.CreateObject(name, parent, scene);
        _built.Add(go);
        root ??= go;
        var ctx = new Ctx(file, root, name);
        foreach (var (key, value) in node)
        {
            switch (key)
            {
                case "name" or "components" or "children" or "base" or "comment": break;
                case "tag": go.Tag = value?.ToString() ?? Tags.Untagged; break;
                case "layer": go.Layer = LayerOf(value, ctx, "layer"); break;
                case "active": go._activeSelf = Get<bool>(value, ctx, "active"); break;
                case "position": go.Transform.LocalPosition = (Vector3)Convert(value, typeof(Vector3), ctx, "position", null)!; break;
                case "scale": go.Transform.LocalScale = (Vector3)Convert(value, typeof(Vector3), ctx, "scale", null, defaultZ: 1)!; break;
                case "rotation": go.Transform.LocalRotation = Get<float>(value, ctx, "rotation"); break;
                case "size": go.PlacedSize = (Vector2)Convert(value, typeof(Vector2), ctx, "size", null)!; break;
                default: throw new ContentException(file, name, key, "unknown object setting (known: name, tag, layer, active, position, scale, rotation, size, components, children)");
            }
        }
        if (node["components"] is JsonArray comps)
            foreach (var cn in comps)
            {
                if (cn is not JsonObject co) throw new ContentException(file, name, "components", "each component must be an object");
                AddComponent(go, co, ctx);
            }
        else if (node["components"] != null) throw new ContentException(file, name, "components", "must be a list");
        if (node["children"] is JsonArray kids)
            foreach (var kn in kids)
            {
                if (kn is not JsonObject ko) throw new ContentException(file, name, "children", "each child must be an object");
                BuildNode(ko, file, go.Transform, scene, root);
            }
        return go;
    }

    void AddComponent(GameObject go, JsonObject co, Ctx ctx)
    {
        var typeName = co["type"]?.ToString() ?? throw new ContentException(ctx.File, ctx.ObjectName, "type", "a component needs a \"type\"");
        if (!_lib.TryComponentType(typeName, out var type))
            throw new ContentException(ctx.File, ctx.ObjectName, typeName, "unknown component '" + typeName + "'");
        var c = (Component)Activator.CreateInstance(type)!;
        go.AddComponent(c);
        foreach (var (field, value) in co)
        {
            if (field == "type") continue;
            if (field == "enabled") { c.Enabled = Get<bool>(value, ctx, typeName + ".enabled"); continue; }
            SetField(c, field, value, ctx);
        }
    }

    /// <summary>Sets "Component.field" on an object (Tiled custom properties, template overrides).</summary>
    public void ApplyOverride(GameObject go, string key, JsonNode? value, string file, string? objectName = null)
        => ApplyOverride(go, key, value, file, new Ctx(file, go, objectName ?? go.Name));

    void ApplyOverride(GameObject go, string key, JsonNode? value, string file, Ctx ctx)
    {
        var dot = key.IndexOf('.');
        if (dot < 0)
        {
            switch (key)
            {
                case "tag": go.Tag = value?.ToString() ?? ""; return;
                case "layer": go.Layer = LayerOf(value, ctx, key); return;
                case "active": go._activeSelf = Get<bool>(value, ctx, key); return;
                case "name": go.Name = value?.ToString() ?? go.Name; return;
                default: throw new ContentException(file, ctx.ObjectName, key, "a property names a component field as Component.field (or tag, layer, active, name)");
            }
        }
        var typeName = key[..dot];
        var field = key[(dot + 1)..];
        var path = "";
        var slash = typeName.LastIndexOf('/');
        var target = go;
        if (slash >= 0)
        {
            path = typeName[..slash];
            typeName = typeName[(slash + 1)..];
            target = go.Transform.FindPath(path)?.GameObject ?? throw new ContentException(file, ctx.ObjectName, key, "no child '" + path + "'");
        }
        if (!_lib.TryComponentType(typeName, out var type)) throw new ContentException(file, ctx.ObjectName, key, "unknown component '" + typeName + "'");
        var c = target.GetComponent(type) ?? throw new ContentException(file, ctx.ObjectName, key, "the object has no " + typeName);
        if (field == "enabled") { c.Enabled = Get<bool>(value, ctx, key); return; }
        SetField(c, field, value, ctx);
    }

    void SetField(Component c, string fieldName, JsonNode? value, Ctx ctx)
    {
        var type = c.GetType();
        var label = type.Name + "." + fieldName;
        var fi = type.GetField(fieldName, BindingFlags.Public | BindingFlags.Instance);
        var pi = fi == null ? type.GetProperty(fieldName, BindingFlags.Public | BindingFlags.Instance) : null;
        if (fi == null && (pi == null || !pi.CanWrite || pi.DeclaringType == typeof(Component)))
            throw new ContentException(ctx.File, ctx.ObjectName, label, "unknown field '" + fieldName + "' of " + type.Name);
        var ft = fi?.FieldType ?? pi!.PropertyType;
        Action<object?> set = fi != null ? v => fi.SetValue(c, v) : v => pi!.SetValue(c, v);
        if (ft == typeof(EventHook) || (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(EventHook<>)))
        {
            var hook = fi != null ? fi.GetValue(c) : pi!.GetValue(c);
            if (hook == null) { hook = Activator.CreateInstance(ft)!; set(hook); }
            BindHook(hook, ft, value, ctx, label);
            return;
        }
        var converted = Convert(value, ft, ctx, label, v => set(v));
        var range = (fi as MemberInfo ?? pi!).GetCustomAttribute<RangeAttribute>();
        if (range != null && converted is int or float or double)
        {
            double x = System.Convert.ToDouble(converted, System.Globalization.CultureInfo.InvariantCulture);
            double min = System.Convert.ToDouble(range.Minimum, System.Globalization.CultureInfo.InvariantCulture);
            double max = System.Convert.ToDouble(range.Maximum, System.Globalization.CultureInfo.InvariantCulture);
            if (!(x >= min && x <= max))
                throw new ContentException(ctx.File, ctx.ObjectName, label, Show(value) + " is out of range (" + range.Minimum + " to " + range.Maximum + ")");
        }
        try { set(converted); }
        catch (TargetInvocationException e) when (e.InnerException is ArgumentException or InvalidOperationException)
        {
            throw new ContentException(ctx.File, ctx.ObjectName, label, e.InnerException.Message, e);
        }
    }

    static T Get<T>(JsonNode? n, Ctx ctx, string field)
    {
        try
        {
            if (typeof(T) == typeof(float) && n is JsonValue fv && fv.TryGetValue<double>(out var d))
            {
                var f = (float)d;
                if (float.IsFinite(f)) return (T)(object)f;
                throw new ContentException(ctx.File, ctx.ObjectName, field, Show(n) + " is out of range for a number");
            }
            if (n is JsonValue v && v.TryGetValue<T>(out var r)) return r;
            if (typeof(T) == typeof(int) && n is JsonValue v3 && v3.TryGetValue<double>(out var d3) && d3 == Math.Floor(d3) && Math.Abs(d3) <= int.MaxValue) return (T)(object)(int)d3;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException) { }
        throw new ContentException(ctx.File, ctx.ObjectName, field, "expected " + Describe(typeof(T)) + ", got " + Show(n));
    }

    static string Show(JsonNode? n) => n == null ? "null" : n.ToJsonString().Length > 40 ? n.ToJsonString()[..40] + "..." : n.ToJsonString();

    static string Describe(Type t) =>
        t == typeof(int) ? "a whole number" : t == typeof(float) || t == typeof(double) ? "a number" :
        t == typeof(bool) ? "true or false" : t == typeof(string) ? "a text" : t.Name;

    int LayerOf(JsonNode? n, Ctx ctx, string field)
    {
        if (n is JsonValue v && v.TryGetValue<int>(out var i) && i is >= 0 and <= 31) return i;
        var s = n?.ToString();
        if (s != null && _lib.Layers.TryGetValue(s, out var l)) return l;
        throw new ContentException(ctx.File, ctx.ObjectName, field, "unknown layer " + Show(n) + " (known: " + string.Join(", ", _lib.Layers.Keys) + ")");
    }

    /// <summary>Converts a JSON value to a field's type. References are deferred: <paramref name="lateSet"/> receives them.</summary>
    object? Convert(JsonNode? n, Type t, Ctx ctx, string field, Action<object?>? lateSet, float defaultZ = 0)
    {
        if (t == typeof(int)) return Get<int>(n, ctx, field);
        if (t == typeof(float)) return Get<float>(n, ctx, field);
        if (t == typeof(double)) return (double)Get<float>(n, ctx, field);
        if (t == typeof(bool)) return Get<bool>(n, ctx, field);
        if (t == typeof(string))
        {
            if (n is JsonValue sv && sv.GetValueKind() == JsonValueKind.String) return sv.GetValue<string>();
            throw new ContentException(ctx.File, ctx.ObjectName, field, "expected a text, got " + Show(n));
        }
        if (t.IsEnum)
        {
            if (n is JsonValue ev)
            {
                if (ev.TryGetValue<int>(out var iv) && Enum.IsDefined(t, iv)) return Enum.ToObject(t, iv);
                if (ev.TryGetValue<string>(out var es) && Enum.TryParse(t, es, true, out var r)) return r;
            }
            throw new ContentException(ctx.File, ctx.ObjectName, field, "expected one of " + string.Join(", ", Enum.GetNames(t)) + ", got " + Show(n));
        }
        if (t == typeof(Vector2) || t == typeof(Vector3))
        {
            if (n is JsonArray a && a.Count is 2 or 3 && !(t == typeof(Vector2) && a.Count == 3))
            {
                var x = Get<float>(a[0], ctx, field); var y = Get<float>(a[1], ctx, field);
                var z = a.Count == 3 ? Get<float>(a[2], ctx, field) : defaultZ;
                return t == typeof(Vector2) ? new Vector2(x, y) : new Vector3(x, y, z);
            }
            throw new ContentException(ctx.File, ctx.ObjectName, field, "expected [x, y" + (t == typeof(Vector3) ? ", z" : "") + "], got " + Show(n));
        }
        if (t == typeof(Color32))
        {
            if (n is JsonValue cv && cv.TryGetValue<string>(out var cs) && Color32.TryParse(cs, out var col)) return col;
            throw new ContentException(ctx.File, ctx.ObjectName, field, "expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got " + Show(n));
        }
        if (t == typeof(LayerMask))
        {
            if (n is JsonArray la) { int m = 0; foreach (var e in la) m |= 1 << LayerOf(e, ctx, field); return new LayerMask(m); }
            return new LayerMask(1 << LayerOf(n, ctx, field));
        }
        if (t == typeof(Template))
        {
            var key = n is JsonValue tv && tv.TryGetValue<string>(out var ts) ? ts : throw new ContentException(ctx.File, ctx.ObjectName, field, "expected a template name, got " + Show(n));
            try { return _lib.GetTemplate(key, ctx.File); }
            catch (ContentException e) when (e.File == ctx.File) { throw new ContentException(ctx.File, ctx.ObjectName, field, e.Problem); }
        }
        if (t == typeof(AnimatorController))
        {
            var key = n?.ToString() ?? "";
            try { return _lib.GetController(key, ctx.File); }
            catch (ContentException e) when (e.File == ctx.File) { throw new ContentException(ctx.File, ctx.ObjectName, field, e.Problem); }
        }
        if (t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
        {
            if (n == null) return null;
            if (lateSet == null) throw new ContentException(ctx.File, ctx.ObjectName, field, "a reference cannot stand here");
            var captured = n.DeepClone();
            _deferred.Add(() => lateSet(ResolveRef(captured, t, ctx, field)));
            return null;
        }
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var et = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            if (n is JsonValue jv && jv.TryGetValue<string>(out var js) && js.TrimStart().StartsWith('['))
            {
                try { n = JsonNode.Parse(js); } catch (JsonException) { }
            }
            if (n is not JsonArray arr) throw new ContentException(ctx.File, ctx.ObjectName, field, "expected a list, got " + Show(n));
            if (arr.Count > MaxListLength) throw new ContentException(ctx.File, ctx.ObjectName, field, "a list has at most " + MaxListLength + " entries, this one " + arr.Count);
            var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(et))!;
            bool hooks = et == typeof(EventHook) || (et.IsGenericType && et.GetGenericTypeDefinition() == typeof(EventHook<>));
            for (int i = 0; i < arr.Count; i++)
            {
                int idx = i;
                if (hooks)
                {
                    // A list of hooks: each entry is a hook's own list of bindings.
                    var hook = Activator.CreateInstance(et)!;
                    BindHook(hook, et, arr[i], ctx, field + "[" + i + "]");
                    list.Add(hook);
                    continue;
                }
                list.Add(et.IsValueType ? Activator.CreateInstance(et) : null);
                var v = Convert(arr[i], et, ctx, field + "[" + i + "]", late => list[idx] = late);
                list[idx] = v;
            }
            if (!t.IsArray) return list;
            var result = Array.CreateInstance(et, list.Count);
            list.CopyTo(result, 0);
            // Arrays are copied now; a deferred element needs the array itself.
            for (int i = 0; i < arr.Count; i++)
            {
                int idx = i;
                if (typeof(Component).IsAssignableFrom(et) || et == typeof(GameObject) || et == typeof(Transform))
                {
                    var captured = arr[i]?.DeepClone();
                    if (captured != null) _deferred.Add(() => result.SetValue(ResolveRef(captured, et, ctx, field + "[" + idx + "]"), idx));
                }
            }
            return result;
        }
        throw new ContentException(ctx.File, ctx.ObjectName, field, "fields of type " + t.Name + " cannot be set from content");
    }

    object? ResolveRef(JsonNode n, Type t, Ctx ctx, string field)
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
            go = FindRef(s, ctx);
            if (go == null && SceneRefsOptional && s.StartsWith('@')) return null;
            if (go == null) throw new ContentException(ctx.File, ctx.ObjectName, field, "missing reference '" + s + "'");
        }
        if (t == typeof(GameObject)) return go;
        if (t == typeof(Transform)) return go.Transform;
        return go.GetComponent(t) ?? throw new ContentException(ctx.File, ctx.ObjectName, field, "'" + go.Name + "' has no " + t.Name);
    }

    GameObject? FindRef(string s, Ctx ctx)
    {
        if (s == "#self") return ctx.Root == null ? null : FindSelf(ctx);
        if (s.StartsWith('#')) return ctx.Root.Transform.FindPath(s[1..])?.GameObject;
        if (s.StartsWith('@'))
        {
            var name = s[1..];
            string? rest = null;
            var slash = name.IndexOf('/');
            if (slash >= 0) { rest = name[(slash + 1)..]; name = name[..slash]; }
            GameObject? found = null;
            foreach (var g in _built) if (g.Name == name && !g._destroyed) { found = g; break; }
            if (found == null) foreach (var g in _rt.Objects) if (g.Name == name && g.IsAlive) { found = g; break; }
            if (found != null && rest != null) found = found.Transform.FindPath(rest)?.GameObject;
            return found;
        }
        throw new ContentException(ctx.File, ctx.ObjectName, null, "a reference is \"#self\", \"#Child/Path\" (inside the template) or \"@ObjectName\" (in the scene), not '" + s + "'");
    }

    GameObject? FindSelf(Ctx ctx)
    {
        // "#self" is the object being configured: the last built object of that name under the root.
        for (int i = _built.Count - 1; i >= 0; i--)
            if (_built[i].Name == ctx.ObjectName && (_built[i] == ctx.Root || IsUnder(_built[i], ctx.Root))) return _built[i];
        return ctx.Root;
    }

    static bool IsUnder(GameObject g, GameObject root) { for (var t = g.Transform; t != null; t = t.Parent) if (t.GameObject == root) return true; return false; }

    void BindHook(object hook, Type hookType, JsonNode? value, Ctx ctx, string field)
    {
        // A Tiled property carries the bindings as a text holding the list.
        if (value is JsonValue tv && tv.TryGetValue<string>(out var ts) && ts.TrimStart().StartsWith('['))
        {
            try { value = JsonNode.Parse(ts); } catch (JsonException) { }
        }
        if (value is not JsonArray bindings) throw new ContentException(ctx.File, ctx.ObjectName, field, "an event hook is a list of {\"target\", \"call\", \"arg\"} bindings");
        if (bindings.Count > MaxListLength) throw new ContentException(ctx.File, ctx.ObjectName, field, "an event hook has at most " + MaxListLength + " bindings, this one " + bindings.Count);
        var argType = hookType.IsGenericType ? hookType.GetGenericArguments()[0] : null;
        for (int i = 0; i < bindings.Count; i++)
        {
            var label = field + "[" + i + "]";
            if (bindings[i] is not JsonObject b) throw new ContentException(ctx.File, ctx.ObjectName, label, "a binding must be an object");
            var targetRef = b["target"]?.DeepClone() ?? JsonValue.Create("#self");
            var call = b["call"]?.ToString() ?? throw new ContentException(ctx.File, ctx.ObjectName, label, "a binding needs \"call\": \"Component.Method\"");
            var dot = call.IndexOf('.');
            if (dot <= 0) throw new ContentException(ctx.File, ctx.ObjectName, label, "\"call\" is \"Component.Method\", not '" + call + "'");
            var compName = call[..dot]; var method = call[(dot + 1)..];
            var arg = b["arg"]?.DeepClone();
            bool hasArg = b.ContainsKey("arg");
            Type? compType = null;
            if (compName != "GameObject" && !_lib.TryComponentType(compName, out compType))
                throw new ContentException(ctx.File, ctx.ObjectName, label, "unknown component '" + compName + "'");
            var targetType = compType ?? typeof(GameObject);
            var candidates = targetType.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == method).ToArray();
            MethodInfo? mi = candidates.FirstOrDefault(m => m.GetParameters().Length == (hasArg ? 1 : 0))
                ?? (argType != null && !hasArg ? candidates.FirstOrDefault(m => m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType.IsAssignableFrom(argType)) : null);
            if (mi == null) throw new ContentException(ctx.File, ctx.ObjectName, label, targetType.Name + " has no method '" + method + "' taking " + (hasArg ? "one argument" : "no argument"));
            var pars = mi.GetParameters();
            object? fixedArg = null;
            bool dynamicArg = pars.Length == 1 && !hasArg;
            if (pars.Length == 1 && hasArg) fixedArg = Convert(arg, pars[0].ParameterType, ctx, label + ".arg", late => fixedArg = late);
            var captured = targetRef;
            var argRef = arg;
            _deferred.Add(() =>
            {
                var go = captured is JsonValue jv && jv.TryGetValue<int>(out var tid)
                    ? (TiledIds.TryGetValue(tid, out var tg) ? tg : throw new ContentException(ctx.File, ctx.ObjectName, label, "no object with id " + tid))
                    : FindRef(captured.ToString(), ctx);
                if (go == null && SceneRefsOptional && captured.ToString().StartsWith('@')) return;
                if (go == null) throw new ContentException(ctx.File, ctx.ObjectName, label, "missing reference '" + captured + "'");
                object target = compType == null ? go : go.GetComponent(compType) ?? throw new ContentException(ctx.File, ctx.ObjectName, label, "'" + go.Name + "' has no " + compName);
                if (hookType == typeof(EventHook))
                {
                    var h = (EventHook)hook;
                    if (pars.Length == 0) h.AddListener((Action)Delegate.CreateDelegate(typeof(Action), target, mi));
                    else h.AddListener(BindFixed(target, mi, fixedArg));
                }
                else
                {
                    var add = hookType.GetMethod("AddListener")!;
                    var actionType = typeof(Action<>).MakeGenericType(argType!);
                    Delegate d;
                    if (dynamicArg) d = Delegate.CreateDelegate(actionType, target, mi);
                    else if (pars.Length == 0) { var inner = (Action)Delegate.CreateDelegate(typeof(Action), target, mi); d = MakeIgnoring(argType!, inner); }
                    else d = MakeIgnoring(argType!, BindFixed(target, mi, fixedArg));
                    add.Invoke(hook, new object[] { d });
                }
            });
        }
    }

    /// <summary>A call with an argument fixed in content, as a typed delegate: invoking it allocates nothing.</summary>
    static Action BindFixed(object target, MethodInfo mi, object? arg)
    {
        var p = mi.GetParameters()[0].ParameterType;
        var m = typeof(ObjectBuilder).GetMethod(nameof(Fixed), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(p);
        return (Action)m.Invoke(null, new[] { target, mi, arg })!;
    }

    static Action Fixed<T>(object target, MethodInfo mi, object? arg)
    {
        var call = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), target, mi);
        var value = (T)arg!;
        return () => call(value);
    }

    static Delegate MakeIgnoring(Type argType, Action inner)
    {
        var m = typeof(ObjectBuilder).GetMethod(nameof(Ignore), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(argType);
        return (Delegate)m.Invoke(null, new object[] { inner })!;
    }

    static Action<T> Ignore<T>(Action inner) => _ => inner();

    /// <summary>Resolves every reference and binding collected so far.</summary>
    public void ResolveReferences()
    {
        foreach (var d in _deferred) d();
        _deferred.Clear();
    }

    /// <summary>Checks that every sprite the built objects name exists.</summary>
    public void ValidateSprites(SpriteLibrary sprites, string file)
    {
        foreach (var go in _built)
            foreach (var c in go.Components)
            {
                string? key = c switch { SpriteRenderer s => s.sprite, UI.Image i => i.sprite, ParticleBurst p => p.sprite, _ => null };
                if (!string.IsNullOrEmpty(key) && !sprites.Contains(key))
                    throw new ContentException(file, go.Name, c.GetType().Name + ".sprite", "unknown sprite '" + key + "'");
                if (c is UI.Button b && b.pressedSprite.Length > 0 && !sprites.Contains(b.pressedSprite))
                    throw new ContentException(file, go.Name, "Button.pressedSprite", "unknown sprite '" + b.pressedSprite + "'");
            }
    }
}
