using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Skyhop.Engine.Rendering;

namespace Skyhop.Engine.Content;

/// <summary>
/// Builds objects from template JSON and sets component fields by their own names, the way a scene
/// editor does. References to other objects are collected and resolved once the whole scene (or the
/// whole template) exists; event-hook bindings become delegates then. Every fault names the file, the
/// object and the field. Each template object is read once into a <see cref="NodePlan"/>, so building is
/// linear in the objects a level places, whatever they have in common.
/// </summary>
public sealed class ObjectBuilder
{
    readonly Runtime _rt;
    readonly ContentLibrary _lib;
    readonly List<Action> _deferred = new();
    readonly List<GameObject> _built = new();
    // "@Name" lookups: the first built object of each name, then the first live one in the runtime. Made
    // when references are resolved (names may still change while building) and dropped when more is built.
    Dictionary<string, GameObject>? _builtByName, _liveByName;
    /// <summary>Objects placed from a Tiled map, by their Tiled id, for object-reference properties.</summary>
    public Dictionary<int, GameObject> TiledIds { get; } = new();

    /// <summary>Lists in content (points, pictures, bindings) hold at most this many entries.</summary>
    public const int MaxListLength = 10_000;
    /// <summary>One scene or template builds at most this many objects (templates inside templates multiply).</summary>
    public const int MaxObjects = 50_000;

    // The content's JSON is not changed once loaded, so a plan stays good as long as its node lives.
    static readonly ConditionalWeakTable<JsonObject, NodePlan> Plans = new();

    public ObjectBuilder(Runtime rt, ContentLibrary lib) { _rt = rt; _lib = lib; }

    public IReadOnlyList<GameObject> Built => _built;

    /// <summary>Checking a template on its own: references into the scene ("@Name") are left empty.</summary>
    public bool SceneRefsOptional { get; init; }

    /// <summary>Where a value is being set: the file, the template's root, the object being configured
    /// ("#self") and the name faults give it. While a plan is made there is no object yet.</summary>
    sealed record Ctx(string File, GameObject Root, GameObject Self, string ObjectName);

    static Ctx PlanCtx(string file, string objectName) => new(file, null!, null!, objectName);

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
        var plan = PlanOf(node, file);
        if (plan.Merged != null)
        {
            if (_including.Contains(plan.MergedKey!))
                throw new ContentException(file, plan.Name, "template", "templates include each other in a circle: " + string.Join(" -> ", _including) + " -> " + plan.MergedKey);
            _including.Add(plan.MergedKey!);
            GameObject go0;
            try { go0 = BuildNode(plan.Merged, plan.MergedFile!, parent, scene, null); } // a nested template resolves "#" references inside itself
            finally { _including.RemoveAt(_including.Count - 1); }
            if (plan.Overrides != null)
                foreach (var (k, v) in plan.Overrides) ApplyOverride(go0, k, v, file, new Ctx(file, root ?? go0, go0, go0.Name));
            return go0;
        }
        if (_built.Count >= MaxObjects)
            throw new ContentException(file, plan.Name, null, "more than " + MaxObjects + " objects in one scene or template; templates inside templates multiply");
        var go = _rt.CreateObject(plan.Name, parent, scene);
        _built.Add(go);
        _builtByName = _liveByName = null;
        root ??= go;
        var ctx = new Ctx(file, root, go, plan.Name);
        if (plan.Tag != null) go.Tag = plan.Tag;
        if (plan.Layer is int layer) go.Layer = layer;
        if (plan.Active is bool active) go._activeSelf = active;
        if (plan.Position is Vector3 position) go.Transform.LocalPosition = position;
        if (plan.Scale is Vector3 scale) go.Transform.LocalScale = scale;
        if (plan.Rotation is float rotation) go.Transform.LocalRotation = rotation;
        if (plan.Size is Vector2 size) go.PlacedSize = size;
        foreach (var cp in plan.Components)
        {
            var c = (Component)Activator.CreateInstance(cp.Type)!;
            go.AddComponent(c);
            foreach (var f in cp.Fields)
            {
                switch (f.Kind)
                {
                    case FieldKind.Enabled: c.Enabled = (bool)f.Value!; break;
                    case FieldKind.Shared: Set(f.Slot!, c, f.Value, ctx); break;
                    case FieldKind.EachCopy: SetConverted(f.Slot!, c, f.Node, ctx); break;
                    case FieldKind.Hook: BindHook(HookOf(c, f.Slot!), f.Slot!.Type, f.Bindings!, ctx); break;
                }
            }
        }
        foreach (var child in plan.Children) BuildNode(child, file, go.Transform, scene, root);
        return go;
    }

    NodePlan PlanOf(JsonObject node, string file)
    {
        if (Plans.TryGetValue(node, out var plan)) return plan;
        plan = MakePlan(node, file);
        Plans.AddOrUpdate(node, plan);
        return plan;
    }

    NodePlan MakePlan(JsonObject node, string file)
    {
        if (node["template"] is JsonValue tv)
        {
            var key = tv.ToString();
            var objectName = node["name"]?.ToString() ?? key;
            Template inner;
            try { inner = _lib.GetTemplate(key, file); }
            catch (ContentException e) when (e.File == file && e.ObjectName == null)
            { throw new ContentException(file, objectName, "template", e.Problem, e); }
            var merged = (JsonObject)inner.Root.DeepClone();
            foreach (var (k, v) in node) if (k is not ("template" or "overrides")) merged[k] = v?.DeepClone();
            return new NodePlan { Name = objectName, Merged = merged, MergedKey = key, MergedFile = inner.File, Overrides = node["overrides"] as JsonObject };
        }
        var name = node["name"]?.ToString() ?? "Object";
        var plan = new NodePlan { Name = name };
        var ctx = PlanCtx(file, name);
        foreach (var (key, value) in node)
        {
            switch (key)
            {
                case "name" or "components" or "children" or "base" or "comment": break;
                case "tag": plan.Tag = value?.ToString() ?? Tags.Untagged; break;
                case "layer": plan.Layer = LayerOf(value, ctx, "layer"); break;
                case "active": plan.Active = Get<bool>(value, ctx, "active"); break;
                case "position": plan.Position = (Vector3)Convert(value, typeof(Vector3), ctx, "position", null)!; break;
                case "scale": plan.Scale = (Vector3)Convert(value, typeof(Vector3), ctx, "scale", null, null, defaultZ: 1)!; break;
                case "rotation": plan.Rotation = Get<float>(value, ctx, "rotation"); break;
                case "size": plan.Size = (Vector2)Convert(value, typeof(Vector2), ctx, "size", null)!; break;
                default: throw new ContentException(file, name, key, "unknown object setting (known: name, tag, layer, active, position, scale, rotation, size, components, children)");
            }
        }
        if (node["components"] is JsonArray comps)
        {
            var list = new List<ComponentPlan>(comps.Count);
            foreach (var cn in comps)
            {
                if (cn is not JsonObject co) throw new ContentException(file, name, "components", "each component must be an object");
                list.Add(PlanComponent(co, ctx));
            }
            plan.Components = list.ToArray();
        }
        else if (node["components"] != null) throw new ContentException(file, name, "components", "must be a list");
        if (node["children"] is JsonArray kids)
        {
            var list = new List<JsonObject>(kids.Count);
            foreach (var kn in kids)
            {
                if (kn is not JsonObject ko) throw new ContentException(file, name, "children", "each child must be an object");
                list.Add(ko);
            }
            plan.Children = list.ToArray();
        }
        return plan;
    }

    ComponentPlan PlanComponent(JsonObject co, Ctx ctx)
    {
        var typeName = co["type"]?.ToString() ?? throw new ContentException(ctx.File, ctx.ObjectName, "type", "a component needs a \"type\"");
        if (!_lib.TryComponentType(typeName, out var type))
            throw new ContentException(ctx.File, ctx.ObjectName, typeName, "unknown component '" + typeName + "'");
        var fields = new List<FieldPlan>(co.Count);
        foreach (var (field, value) in co)
        {
            if (field == "type") continue;
            if (field == "enabled") { fields.Add(new FieldPlan { Kind = FieldKind.Enabled, Value = Get<bool>(value, ctx, typeName + ".enabled") }); continue; }
            var slot = Slot(type, field, ctx);
            if (slot.IsHook) fields.Add(new FieldPlan { Kind = FieldKind.Hook, Slot = slot, Bindings = PlanBindings(slot.Type, value, ctx, slot.Label) });
            else if (Shared(slot.Type)) fields.Add(new FieldPlan { Kind = FieldKind.Shared, Slot = slot, Value = InRange(slot, Convert(value, slot.Type, ctx, slot.Label, null), value, ctx) });
            else fields.Add(new FieldPlan { Kind = FieldKind.EachCopy, Slot = slot, Node = value });
        }
        return new ComponentPlan { Type = type, Fields = fields.ToArray() };
    }

    /// <summary>Values every copy may share: nothing a copy could change in place, and no references.</summary>
    static bool Shared(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Color32)
        || t == typeof(LayerMask) || t == typeof(Template) || t == typeof(AnimatorController);

    static FieldSlot Slot(Type type, string field, Ctx ctx) => FieldSlot.Of(type, field)
        ?? throw new ContentException(ctx.File, ctx.ObjectName, type.Name + "." + field, "unknown field '" + field + "' of " + type.Name);

    static object HookOf(Component c, FieldSlot slot)
    {
        var hook = slot.Get(c);
        if (hook == null) { hook = Activator.CreateInstance(slot.Type)!; slot.Set(c, hook); }
        return hook;
    }

    /// <summary>Sets "Component.field" on an object (Tiled custom properties, template overrides).</summary>
    public void ApplyOverride(GameObject go, string key, JsonNode? value, string file, string? objectName = null)
        => ApplyOverride(go, key, value, file, new Ctx(file, go, go, objectName ?? go.Name));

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
        var slot = Slot(c.GetType(), fieldName, ctx);
        if (slot.IsHook) { BindHook(HookOf(c, slot), slot.Type, PlanBindings(slot.Type, value, ctx, slot.Label), ctx); return; }
        SetConverted(slot, c, value, ctx);
    }

    void SetConverted(FieldSlot slot, Component c, JsonNode? value, Ctx ctx) =>
        Set(slot, c, InRange(slot, Convert(value, slot.Type, ctx, slot.Label, null, new FieldTarget(c, slot)), value, ctx), ctx);

    /// <summary>A number outside the field's declared range is a content error.</summary>
    static object? InRange(FieldSlot slot, object? converted, JsonNode? value, Ctx ctx)
    {
        var range = slot.Range;
        if (range != null && converted is int or float or double)
        {
            double x = System.Convert.ToDouble(converted, System.Globalization.CultureInfo.InvariantCulture);
            double min = System.Convert.ToDouble(range.Minimum, System.Globalization.CultureInfo.InvariantCulture);
            double max = System.Convert.ToDouble(range.Maximum, System.Globalization.CultureInfo.InvariantCulture);
            if (!(x >= min && x <= max))
                throw new ContentException(ctx.File, ctx.ObjectName, slot.Label, Show(value) + " is out of range (" + range.Minimum + " to " + range.Maximum + ")");
        }
        return converted;
    }

    /// <summary>A property that refuses the value says why, as a content error.</summary>
    static void Set(FieldSlot slot, Component c, object? value, Ctx ctx)
    {
        try { slot.Set(c, value); }
        catch (TargetInvocationException e) when (e.InnerException is ArgumentException or InvalidOperationException)
        {
            throw new ContentException(ctx.File, ctx.ObjectName, slot.Label, e.InnerException.Message, e);
        }
    }

    /// <summary>Where a reference found later goes: a component's field.</summary>
    readonly record struct FieldTarget(Component Component, FieldSlot Slot);

    // ------------------------------------------------------------ values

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

    /// <summary>Converts a JSON value to a field's type. References are deferred: <paramref name="lateSet"/>
    /// or <paramref name="target"/> receives them.</summary>
    object? Convert(JsonNode? n, Type t, Ctx ctx, string field, Action<object?>? lateSet, FieldTarget? target = null, float defaultZ = 0)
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
        if (IsReference(t))
        {
            if (n == null) return null;
            DeferReference(n, t, ctx, field, lateSet, target);
            return null;
        }
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
            return ConvertList(n, t, ctx, field);
        throw new ContentException(ctx.File, ctx.ObjectName, field, "fields of type " + t.Name + " cannot be set from content");
    }

    static bool IsReference(Type t) => t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    // Kept out of Convert, so converting a plain value makes no closure.
    void DeferReference(JsonNode n, Type t, Ctx ctx, string field, Action<object?>? lateSet, FieldTarget? target)
    {
        if (target is { } ft) _deferred.Add(() => ft.Slot.Set(ft.Component, ResolveRef(n, t, ctx, field)));
        else if (lateSet != null) _deferred.Add(() => lateSet(ResolveRef(n, t, ctx, field)));
        else throw new ContentException(ctx.File, ctx.ObjectName, field, "a reference cannot stand here");
    }

    object ConvertList(JsonNode? n, Type t, Ctx ctx, string field)
    {
        var et = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
        if (n is JsonValue jv && jv.TryGetValue<string>(out var js) && js.TrimStart().StartsWith('['))
        {
            try { n = JsonNode.Parse(js); } catch (JsonException) { }
        }
        if (n is not JsonArray arr) throw new ContentException(ctx.File, ctx.ObjectName, field, "expected a list, got " + Show(n));
        if (arr.Count > MaxListLength) throw new ContentException(ctx.File, ctx.ObjectName, field, "a list has at most " + MaxListLength + " entries, this one " + arr.Count);
        var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(et))!;
        bool hooks = FieldSlot.IsHookType(et);
        for (int i = 0; i < arr.Count; i++)
        {
            int idx = i;
            if (hooks)
            {
                // A list of hooks: each entry is a hook's own list of bindings.
                var hook = Activator.CreateInstance(et)!;
                BindHook(hook, et, PlanBindings(et, arr[i], ctx, field + "[" + i + "]"), ctx);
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
        if (IsReference(et))
            for (int i = 0; i < arr.Count; i++)
            {
                int idx = i;
                var captured = arr[i];
                if (captured != null) _deferred.Add(() => result.SetValue(ResolveRef(captured, et, ctx, field + "[" + idx + "]"), idx));
            }
        return result;
    }

    // ------------------------------------------------------------ references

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
            foreach (var g in _built) if (!g._destroyed) _builtByName.TryAdd(g.Name, g);
        }
        if (_builtByName.TryGetValue(name, out var found)) return found;
        if (_liveByName == null)
        {
            _liveByName = new Dictionary<string, GameObject>(StringComparer.Ordinal);
            foreach (var g in _rt.Objects) if (g.IsAlive) _liveByName.TryAdd(g.Name, g);
        }
        return _liveByName.GetValueOrDefault(name);
    }

    // ------------------------------------------------------------ event hooks

    /// <summary>Reads a hook's bindings: which method each calls, checked now, bound once the scene exists.</summary>
    BindingPlan[] PlanBindings(Type hookType, JsonNode? value, Ctx ctx, string field)
    {
        // A Tiled property carries the bindings as a text holding the list.
        if (value is JsonValue tv && tv.TryGetValue<string>(out var ts) && ts.TrimStart().StartsWith('['))
        {
            try { value = JsonNode.Parse(ts); } catch (JsonException) { }
        }
        if (value is not JsonArray bindings) throw new ContentException(ctx.File, ctx.ObjectName, field, "an event hook is a list of {\"target\", \"call\", \"arg\"} bindings");
        if (bindings.Count > MaxListLength) throw new ContentException(ctx.File, ctx.ObjectName, field, "an event hook has at most " + MaxListLength + " bindings, this one " + bindings.Count);
        var argType = hookType.IsGenericType ? hookType.GetGenericArguments()[0] : null;
        var plans = new BindingPlan[bindings.Count];
        for (int i = 0; i < bindings.Count; i++)
        {
            var label = field + "[" + i + "]";
            if (bindings[i] is not JsonObject b) throw new ContentException(ctx.File, ctx.ObjectName, label, "a binding must be an object");
            var call = b["call"]?.ToString() ?? throw new ContentException(ctx.File, ctx.ObjectName, label, "a binding needs \"call\": \"Component.Method\"");
            var dot = call.IndexOf('.');
            if (dot <= 0) throw new ContentException(ctx.File, ctx.ObjectName, label, "\"call\" is \"Component.Method\", not '" + call + "'");
            var compName = call[..dot]; var method = call[(dot + 1)..];
            var arg = b["arg"];
            bool hasArg = b.ContainsKey("arg");
            Type? compType = null;
            if (compName != "GameObject" && !_lib.TryComponentType(compName, out compType))
                throw new ContentException(ctx.File, ctx.ObjectName, label, "unknown component '" + compName + "'");
            var targetType = compType ?? typeof(GameObject);
            var mi = HookDelegates.Method(targetType, method, hasArg, argType)
                     ?? throw new ContentException(ctx.File, ctx.ObjectName, label, targetType.Name + " has no method '" + method + "' taking " + (hasArg ? "one argument" : "no argument"));
            var pars = mi.GetParameters();
            var plan = new BindingPlan
            {
                Label = label, Target = b["target"], ComponentType = compType, ComponentName = compName, Method = mi, Parameters = pars,
                PassesArgument = pars.Length == 1 && !hasArg,
            };
            if (pars.Length == 1 && hasArg)
            {
                if (Shared(pars[0].ParameterType)) plan.FixedArgument = Convert(arg, pars[0].ParameterType, ctx, label + ".arg", null);
                else { plan.ArgumentNode = arg; plan.ArgumentEachCopy = true; }
            }
            plans[i] = plan;
        }
        return plans;
    }

    void BindHook(object hook, Type hookType, BindingPlan[] bindings, Ctx ctx)
    {
        foreach (var b in bindings) BindOne(hook, hookType, b, ctx);
    }

    void BindOne(object hook, Type hookType, BindingPlan b, Ctx ctx)
    {
        object? fixedArg = b.FixedArgument;
        if (b.ArgumentEachCopy) fixedArg = Convert(b.ArgumentNode, b.Parameters[0].ParameterType, ctx, b.Label + ".arg", late => fixedArg = late);
        _deferred.Add(() =>
        {
            // No target: the object being configured.
            var targetRef = b.Target;
            var go = targetRef == null ? ctx.Self
                : targetRef is JsonValue jv && jv.TryGetValue<int>(out var tid)
                ? (TiledIds.TryGetValue(tid, out var tg) ? tg : throw new ContentException(ctx.File, ctx.ObjectName, b.Label, "no object with id " + tid))
                : FindRef(targetRef.ToString(), ctx);
            if (go == null && SceneRefsOptional && targetRef!.ToString().StartsWith('@')) return;
            if (go == null) throw new ContentException(ctx.File, ctx.ObjectName, b.Label, "missing reference '" + targetRef + "'");
            object target = b.ComponentType == null ? go
                : go.GetComponent(b.ComponentType) ?? throw new ContentException(ctx.File, ctx.ObjectName, b.Label, "'" + go.Name + "' has no " + b.ComponentName);
            var mi = b.Method;
            if (hookType == typeof(EventHook))
            {
                var h = (EventHook)hook;
                if (b.Parameters.Length == 0) h.AddListener((Action)Delegate.CreateDelegate(typeof(Action), target, mi));
                else h.AddListener(HookDelegates.BindFixed(target, mi, b.Parameters[0].ParameterType, fixedArg));
            }
            else
            {
                var typed = HookDelegates.Of(hookType, hookType.GetGenericArguments()[0]);
                Delegate d;
                if (b.PassesArgument) d = Delegate.CreateDelegate(typed.ActionType, target, mi);
                else if (b.Parameters.Length == 0) d = typed.Ignoring((Action)Delegate.CreateDelegate(typeof(Action), target, mi));
                else d = typed.Ignoring(HookDelegates.BindFixed(target, mi, b.Parameters[0].ParameterType, fixedArg));
                typed.AddListener(hook, d);
            }
        });
    }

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
