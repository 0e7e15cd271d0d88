/*
 * Turns the JSON of one template object into a plan that can be applied to many copies. PlanOf is
 * the way in: it returns the plan already kept for that JSON node, or has MakePlan work one out. A
 * node that places another template yields merged JSON plus its overrides, still to be planned; a
 * plain node has its settings converted, its components planned by PlanComponent and its children
 * kept as JSON. Merged nodes can mix settings from several files, so each value is read at a site
 * naming the file that wrote it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Skyhop.Engine.Rendering;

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

    /// <summary>
    /// Plans are found by node identity alone; the file matters only on the first call. If planning
    /// throws, nothing is kept and the next call tries again.
    /// </summary>
    public NodePlan PlanOf(JsonObject node, string file)
    {
        if (Plans.TryGetValue(node, out var plan)) return plan;
        plan = MakePlan(node, file);
        // Two threads may plan the same node at once; AddOrUpdate lets the later plan replace the
        // earlier, where Add would throw on the second.
        Plans.AddOrUpdate(node, plan);
        return plan;
    }

    NodePlan MakePlan(JsonObject node, string file)
    {
        // Only a plain value takes this path. A "template" holding null, a list or an object falls
        // through to the settings loop and is refused there as unknown, as is "overrides" without
        // a template.
        if (node["template"] is JsonValue tv)
        {
            var key = tv.ToString();
            var objectName = node["name"]?.ToString() ?? key;
            var placedIn = WrittenIn.FileOf(node, "template", file);
            Template inner;
            // Only a fault in the placing file that names no object is reworded, to name this
            // object and its "template" setting. Other faults, such as those inside the placed
            // template, pass through unchanged.
            try { inner = _lib.GetTemplate(key, placedIn); }
            catch (ContentException e) when (e.File == placedIn && e.ObjectName == null)
            { throw new ContentException(placedIn, objectName, "template", e.Problem, e); }
            // The placed template with this node's settings over it, each kept with the file that wrote it.
            var merged = (JsonObject)WrittenIn.Copy(inner.Root, inner.File)!;
            // Settings replace whole values: a "components" list here takes the place of the
            // template's list and is not joined to it.
            foreach (var (k, v) in node)
                if (k is not ("template" or "overrides"))
                {
                    var writtenIn = WrittenIn.FileOf(node, k, file);
                    // Copied because a JsonNode can have only one parent, and this value still
                    // belongs to the placing node.
                    merged[k] = WrittenIn.Copy(v, writtenIn);
                    WrittenIn.Note(merged, k, writtenIn);
                }
            // Components and Children stay empty here, as they come from planning Merged; the
            // overrides are carried along, not yet applied.
            return new NodePlan
            {
                Name = objectName, Merged = merged, MergedKey = key, MergedFile = inner.File, PlacedIn = placedIn,
                Overrides = node["overrides"] as JsonObject, OverridesFile = WrittenIn.FileOf(node, "overrides", file),
            };
        }
        var name = node["name"]?.ToString() ?? "Object";
        var plan = new NodePlan { Name = name };
        var site = BuildSite.Planning(file, name);
        foreach (var (key, value) in node)
        {
            var ctx = site.In(WrittenIn.FileOf(node, key, file));
            switch (key)
            {
                // Name, components and children are read outside this loop; base and comment are
                // accepted but set nothing in the plan.
                case "name" or "components" or "children" or "base" or "comment": break;
                // A tag written as null means untagged, while a missing one leaves plan.Tag null,
                // so the two stay distinct.
                case "tag": plan.Tag = value?.ToString() ?? Tags.Untagged; break;
                case "layer": plan.Layer = _values.LayerOf(value, ctx, "layer"); break;
                case "active": plan.Active = ValueConverter.Get<bool>(value, ctx, "active"); break;
                case "position": plan.Position = (Vector3)_values.Convert(value, typeof(Vector3), ctx, "position", null)!; break;
                // A scale written without z gets 1, which leaves depth unscaled; 0 would flatten
                // the object.
                case "scale": plan.Scale = (Vector3)_values.Convert(value, typeof(Vector3), ctx, "scale", null, null, defaultZ: 1)!; break;
                case "rotation": plan.Rotation = ValueConverter.Get<float>(value, ctx, "rotation"); break;
                case "size":
                    var size = (Vector2)_values.Convert(value, typeof(Vector2), ctx, "size", null)!;
                    plan.Size = ValueConverter.NotNegative(size, value, ctx, "size");
                    break;
                default: throw new ContentException(ctx.File, name, key, "unknown object setting (known: name, tag, layer, active, position, scale, rotation, size, components, children)");
            }
        }
        // Faults of the list as a whole name the file that wrote "components"; faults inside a
        // component use that component's own site.
        var listSite = site.In(WrittenIn.FileOf(node, "components", file));
        if (node["components"] is JsonArray comps)
        {
            if (comps.Count > ObjectBuilder.MaxComponents)
                throw new ContentException(listSite.File, name, "components", "an object has at most " + ObjectBuilder.MaxComponents + " components, this one " + comps.Count);
            var list = new List<ComponentPlan>(comps.Count);
            foreach (var cn in comps)
            {
                if (cn is not JsonObject co) throw new ContentException(listSite.File, name, "components", "each component must be an object");
                list.Add(PlanComponent(co, site.In(WrittenIn.FileOf(co, file))));
            }
            plan.Components = list.ToArray();
        }
        else if (node["components"] != null) throw new ContentException(listSite.File, name, "components", "must be a list");
        if (node["children"] is JsonArray kids)
        {
            var childSite = site.In(WrittenIn.FileOf(node, "children", file));
            if (kids.Count > ObjectBuilder.MaxChildren)
                throw new ContentException(childSite.File, name, "children", "an object has at most " + ObjectBuilder.MaxChildren + " children, this one " + kids.Count);
            var list = new List<JsonObject>(kids.Count);
            foreach (var kn in kids)
            {
                if (kn is not JsonObject ko) throw new ContentException(childSite.File, name, "children", "each child must be an object");
                // The child node itself is kept, not a copy, so its own plan can be found again by
                // identity for each copy of the parent.
                list.Add(ko);
            }
            plan.Children = list.ToArray();
        }
        return plan;
    }

    /// <param name="site">Where the component object was written; a field written elsewhere (over a base's) names its own file.</param>
    ComponentPlan PlanComponent(JsonObject co, BuildSite site)
    {
        var typeName = co["type"]?.ToString() ?? throw new ContentException(site.File, site.ObjectName, "type", "a component needs a \"type\"");
        if (!_lib.TryComponentType(typeName, out var type))
            throw new ContentException(WrittenIn.FileOf(co, "type", site.File), site.ObjectName, typeName, "unknown component '" + typeName + "'");
        var fields = new List<FieldPlan>(co.Count);
        // Sorts each field by when its value can be known, keeping the order in which content
        // wrote them.
        foreach (var (field, value) in co)
        {
            if (field == "type") continue;
            var ctx = site.In(WrittenIn.FileOf(co, field, site.File));
            // Taken before the slot lookup, which refuses properties declared by Component itself.
            // This entry has no Slot, so code walking the fields must test Kind first.
            if (field == "enabled") { fields.Add(new FieldPlan { Kind = FieldKind.Enabled, File = ctx.File, Value = ValueConverter.Get<bool>(value, ctx, typeName + ".enabled") }); continue; }
            var slot = Slot(type, field, ctx);
            if (slot.IsHook) fields.Add(new FieldPlan { Kind = FieldKind.Hook, File = ctx.File, Slot = slot, Bindings = _values.Hooks.Plan(slot.Type, value, ctx, slot.Label) });
            else if (ValueConverter.IsShared(slot.Type)) fields.Add(new FieldPlan { Kind = FieldKind.Shared, File = ctx.File, Slot = slot, Value = _values.Checked(slot, _values.Convert(value, slot.Type, ctx, slot.Label, null), value, ctx) });
            else fields.Add(new FieldPlan { Kind = FieldKind.EachCopy, File = ctx.File, Slot = slot, Node = value });
        }
        // Runs after the loop because it needs both controller and sheet; with no sprites loaded
        // there is nothing to check against.
        if (type == typeof(Animator) && _lib.Sprites is { Count: > 0 } sprites) CheckStates(fields, site, sprites);
        return new ComponentPlan { Type = type, Fields = fields.ToArray() };
    }

    /// <summary>
    /// Read from a fresh Animator, so an animator whose content names no sheet is checked against
    /// the sheet it will really start with.
    /// </summary>
    static readonly string DefaultSheet = new Animator().sheet;

    /// <summary>The sprite each state of the animator's controller plays must be in the animator's sheet.</summary>
    static void CheckStates(List<FieldPlan> fields, BuildSite site, SpriteLibrary sprites)
    {
        AnimatorController? controller = null;
        string sheet = DefaultSheet, sheetFile = site.File;
        // Controller and sheet may come in either order, so the check waits until every field is
        // seen.
        foreach (var f in fields)
        {
            if (f.Kind != FieldKind.Shared) continue;
            if (f.Slot!.Name == nameof(Animator.controller)) controller = (AnimatorController?)f.Value;
            else if (f.Slot.Name == nameof(Animator.sheet)) (sheet, sheetFile) = ((string)f.Value!, f.File);
        }
        // A fault names the file that set the sheet, or the component's file when the default
        // sheet is used. Without a controller there are no states to check.
        if (controller != null) SpriteCheck.States(controller, sheet, sprites, site.In(sheetFile));
    }

    /// <summary>
    /// Names must match in case. A name is also refused when it is a property that cannot be
    /// written or that Component itself declares.
    /// </summary>
    public static FieldSlot Slot(Type type, string field, BuildSite ctx) => FieldSlot.Of(type, field)
        ?? throw new ContentException(ctx.File, ctx.ObjectName, type.Name + "." + field, "unknown field '" + field + "' of " + type.Name);
}
