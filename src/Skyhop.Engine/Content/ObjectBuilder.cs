using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;
using Skyhop.Engine.Rendering;

namespace Skyhop.Engine.Content;

/// <summary>
/// Builds objects from template JSON and sets component fields by their own names, the way a scene
/// editor does. References to other objects are collected and resolved once the whole scene (or the
/// whole template) exists; event-hook bindings become delegates then. Every fault names the file where it
/// was written (a base's, a placed template's or the template's own), the object and the field. Each
/// template object is read once into a <see cref="NodePlan"/>, so building is linear in the objects a
/// level places, whatever they have in common.
/// </summary>
public sealed class ObjectBuilder
{
    readonly Runtime _rt;
    readonly ContentLibrary _lib;
    readonly List<GameObject> _built = new();
    readonly ReferenceResolver _refs;
    readonly ValueConverter _values;
    readonly NodePlanner _planner;

    /// <summary>Lists in content (points, pictures, bindings) hold at most this many entries.</summary>
    public const int MaxListLength = 10_000;
    /// <summary>One scene or template builds at most this many objects (templates inside templates multiply).</summary>
    public const int MaxObjects = 50_000;
    /// <summary>One object of content has at most this many components, and this many children.</summary>
    public const int MaxComponents = 64, MaxChildren = 1_000;

    public ObjectBuilder(Runtime rt, ContentLibrary lib)
    {
        _rt = rt;
        _lib = lib;
        _refs = new ReferenceResolver(rt, _built);
        _values = new ValueConverter(lib, _refs);
        _planner = new NodePlanner(lib, _values);
    }

    /// <summary>Objects placed from a Tiled map, by their Tiled id, for object-reference properties.</summary>
    public Dictionary<int, GameObject> TiledIds => _refs.TiledIds;

    /// <summary>Checking a template on its own: references into the scene ("@Name") are left empty.</summary>
    public bool SceneRefsOptional { get => _refs.SceneRefsOptional; init => _refs.SceneRefsOptional = value; }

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
        var plan = _planner.PlanOf(node, file);
        if (plan.Merged != null)
        {
            if (_including.Contains(plan.MergedKey!))
                throw new ContentException(plan.PlacedIn!, plan.Name, "template", "templates include each other in a circle: " + string.Join(" -> ", _including) + " -> " + plan.MergedKey);
            _including.Add(plan.MergedKey!);
            GameObject go0;
            try { go0 = BuildNode(plan.Merged, plan.MergedFile!, parent, scene, null); } // a nested template resolves "#" references inside itself
            finally { _including.RemoveAt(_including.Count - 1); }
            if (plan.Overrides != null)
                foreach (var (k, v) in plan.Overrides) ApplyOverride(go0, k, v, plan.OverridesFile!, new BuildSite(plan.OverridesFile!, root ?? go0, go0, go0.Name));
            return go0;
        }
        if (_built.Count >= MaxObjects)
            throw new ContentException(file, plan.Name, null, "more than " + MaxObjects + " objects in one scene or template; templates inside templates multiply");
        var go = _rt.CreateObject(plan.Name, parent, scene);
        _built.Add(go);
        _refs.BuiltMore();
        root ??= go;
        var ctx = new BuildSite(file, root, go, plan.Name);
        if (plan.Tag != null) go.Tag = plan.Tag;
        if (plan.Layer is int layer) go.Layer = layer;
        if (plan.Active is bool active) go.SetActive(active);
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
                var fctx = ctx.In(f.File); // a field a base wrote names the base's file
                switch (f.Kind)
                {
                    case FieldKind.Enabled: c.Enabled = (bool)f.Value!; break;
                    case FieldKind.Shared: Set(f.Slot!, c, f.Value, fctx); break;
                    case FieldKind.EachCopy: SetConverted(f.Slot!, c, f.Node, fctx); break;
                    case FieldKind.Hook: _values.Hooks.Bind(HookBinder.HookOf(c, f.Slot!), f.Slot!.Type, f.Bindings!, fctx); break;
                }
            }
        }
        foreach (var child in plan.Children) BuildNode(child, file, go.Transform, scene, root);
        return go;
    }

    /// <summary>Sets "Component.field" on an object (Tiled custom properties, template overrides).</summary>
    public void ApplyOverride(GameObject go, string key, JsonNode? value, string file, string? objectName = null)
        => ApplyOverride(go, key, value, file, new BuildSite(file, go, go, objectName ?? go.Name));

    void ApplyOverride(GameObject go, string key, JsonNode? value, string file, BuildSite ctx)
    {
        var dot = key.IndexOf('.');
        if (dot < 0)
        {
            switch (key)
            {
                case "tag": go.Tag = value?.ToString() ?? ""; return;
                case "layer": go.Layer = _values.LayerOf(value, ctx, key); return;
                case "active": go.SetActive(ValueConverter.Get<bool>(value, ctx, key)); return;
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
        if (field == "enabled") { c.Enabled = ValueConverter.Get<bool>(value, ctx, key); return; }
        SetField(c, field, value, ctx);
    }

    void SetField(Component c, string fieldName, JsonNode? value, BuildSite ctx)
    {
        var slot = NodePlanner.Slot(c.GetType(), fieldName, ctx);
        if (slot.IsHook) { _values.Hooks.Bind(HookBinder.HookOf(c, slot), slot.Type, _values.Hooks.Plan(slot.Type, value, ctx, slot.Label), ctx); return; }
        SetConverted(slot, c, value, ctx);
        if (c is Animator a && a.controller != null && slot.Name is nameof(Animator.sheet) or nameof(Animator.controller) && _lib.Sprites is { Count: > 0 } sprites)
            SpriteCheck.States(a.controller, a.sheet, sprites, ctx);
    }

    void SetConverted(FieldSlot slot, Component c, JsonNode? value, BuildSite ctx) =>
        Set(slot, c, _values.Checked(slot, _values.Convert(value, slot.Type, ctx, slot.Label, null, new FieldTarget(c, slot)), value, ctx), ctx);

    /// <summary>A property that refuses the value says why, as a content error.</summary>
    static void Set(FieldSlot slot, Component c, object? value, BuildSite ctx)
    {
        try { slot.Set(c, value); }
        catch (TargetInvocationException e) when (e.InnerException is ArgumentException or InvalidOperationException)
        {
            throw new ContentException(ctx.File, ctx.ObjectName, slot.Label, e.InnerException.Message, e);
        }
    }

    /// <summary>Resolves every reference and binding collected so far.</summary>
    public void ResolveReferences() => _refs.ResolveAll();
}
