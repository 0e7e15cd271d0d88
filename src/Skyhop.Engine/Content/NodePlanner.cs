using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;

namespace Skyhop.Engine.Content;

/// <summary>
/// Reads a template object's JSON once into a <see cref="NodePlan"/>: its settings, its components with the
/// values every copy shares already converted, and what must still be done per copy. The plan is kept with
/// the JSON node, so a level of ten thousand coins reads the coin once.
/// </summary>
internal sealed class NodePlanner
{
    readonly ContentLibrary _lib;
    readonly ValueConverter _values;

    // The content's JSON is not changed once loaded, so a plan stays good as long as its node lives.
    static readonly ConditionalWeakTable<JsonObject, NodePlan> Plans = new();

    public NodePlanner(ContentLibrary lib, ValueConverter values) { _lib = lib; _values = values; }

    public NodePlan PlanOf(JsonObject node, string file)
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
        var ctx = BuildSite.Planning(file, name);
        foreach (var (key, value) in node)
        {
            switch (key)
            {
                case "name" or "components" or "children" or "base" or "comment": break;
                case "tag": plan.Tag = value?.ToString() ?? Tags.Untagged; break;
                case "layer": plan.Layer = _values.LayerOf(value, ctx, "layer"); break;
                case "active": plan.Active = ValueConverter.Get<bool>(value, ctx, "active"); break;
                case "position": plan.Position = (Vector3)_values.Convert(value, typeof(Vector3), ctx, "position", null)!; break;
                case "scale": plan.Scale = (Vector3)_values.Convert(value, typeof(Vector3), ctx, "scale", null, null, defaultZ: 1)!; break;
                case "rotation": plan.Rotation = ValueConverter.Get<float>(value, ctx, "rotation"); break;
                case "size": plan.Size = (Vector2)_values.Convert(value, typeof(Vector2), ctx, "size", null)!; break;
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

    ComponentPlan PlanComponent(JsonObject co, BuildSite ctx)
    {
        var typeName = co["type"]?.ToString() ?? throw new ContentException(ctx.File, ctx.ObjectName, "type", "a component needs a \"type\"");
        if (!_lib.TryComponentType(typeName, out var type))
            throw new ContentException(ctx.File, ctx.ObjectName, typeName, "unknown component '" + typeName + "'");
        var fields = new List<FieldPlan>(co.Count);
        foreach (var (field, value) in co)
        {
            if (field == "type") continue;
            if (field == "enabled") { fields.Add(new FieldPlan { Kind = FieldKind.Enabled, Value = ValueConverter.Get<bool>(value, ctx, typeName + ".enabled") }); continue; }
            var slot = Slot(type, field, ctx);
            if (slot.IsHook) fields.Add(new FieldPlan { Kind = FieldKind.Hook, Slot = slot, Bindings = _values.Hooks.Plan(slot.Type, value, ctx, slot.Label) });
            else if (ValueConverter.IsShared(slot.Type)) fields.Add(new FieldPlan { Kind = FieldKind.Shared, Slot = slot, Value = ValueConverter.InRange(slot, _values.Convert(value, slot.Type, ctx, slot.Label, null), value, ctx) });
            else fields.Add(new FieldPlan { Kind = FieldKind.EachCopy, Slot = slot, Node = value });
        }
        return new ComponentPlan { Type = type, Fields = fields.ToArray() };
    }

    public static FieldSlot Slot(Type type, string field, BuildSite ctx) => FieldSlot.Of(type, field)
        ?? throw new ContentException(ctx.File, ctx.ObjectName, type.Name + "." + field, "unknown field '" + field + "' of " + type.Name);
}
