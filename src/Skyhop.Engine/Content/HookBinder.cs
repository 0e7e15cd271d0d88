/*
 * Turns the binding lists that content writes for event hooks into listeners on real hooks, in two
 * stages. Plan reads the JSON with no scene at hand: it checks each binding's shape and finds its
 * method, giving BindingPlans that hold no scene object. Bind then runs against one hook and build
 * site, and queues each binding through the ReferenceResolver, so targets are looked up only when
 * that queue runs. HookOf supplies the hook instance to fill.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skyhop.Engine.Content;

/// <summary>
/// Event hooks set from content: each binding names a component's method, checked when the plan is made,
/// and becomes a delegate once the scene exists and its target can be found.
/// </summary>
internal sealed class HookBinder
{
    readonly ContentLibrary _lib;
    readonly ValueConverter _values;
    readonly ReferenceResolver _refs;

    public HookBinder(ContentLibrary lib, ValueConverter values, ReferenceResolver refs) { _lib = lib; _values = values; _refs = refs; }

    /// <summary>The hook a component's field holds, made if the field is empty.</summary>
    public static object HookOf(Component c, FieldSlot slot)
    {
        // A hook the component already holds is kept, so bindings add to its listeners. A new one
        // is also stored in the field, so the component and the caller share it.
        var hook = slot.Get(c);
        if (hook == null) { hook = Activator.CreateInstance(slot.Type)!; slot.Set(c, hook); }
        return hook;
    }

    /// <summary>Reads a hook's bindings: which method each calls, checked now, bound once the scene exists.</summary>
    public BindingPlan[] Plan(Type hookType, JsonNode? value, BuildSite ctx, string field)
    {
        // A Tiled property carries the bindings as a text holding the list.
        if (value is JsonValue tv && tv.TryGetValue<string>(out var ts) && ts.TrimStart().StartsWith('['))
        {
            // Text that opens with '[' but does not parse stays a text value, so the list check
            // below reports it with its file and field.
            try { value = JsonNode.Parse(ts); } catch (JsonException) { }
        }
        if (value is not JsonArray bindings) throw new ContentException(ctx.File, ctx.ObjectName, field, "an event hook is a list of {\"target\", \"call\", \"arg\"} bindings");
        if (bindings.Count > ObjectBuilder.MaxListLength) throw new ContentException(ctx.File, ctx.ObjectName, field, "an event hook has at most " + ObjectBuilder.MaxListLength + " bindings, this one " + bindings.Count);
        // Null for a plain EventHook, which passes nothing to its listeners; T for an
        // EventHook<T>.
        var argType = hookType.IsGenericType ? hookType.GetGenericArguments()[0] : null;
        var plans = new BindingPlan[bindings.Count];
        for (int i = 0; i < bindings.Count; i++)
        {
            var label = field + "[" + i + "]";
            if (bindings[i] is not JsonObject b) throw new ContentException(ctx.File, ctx.ObjectName, label, "a binding must be an object");
            var call = b["call"]?.ToString() ?? throw new ContentException(ctx.File, ctx.ObjectName, label, "a binding needs \"call\": \"Component.Method\"");
            // "Door.Open" splits at 4 into "Door" and "Open". No dot gives -1 and a leading dot
            // gives 0, both refused; "Door." passes here and fails at the method lookup with an
            // empty name.
            var dot = call.IndexOf('.');
            if (dot <= 0) throw new ContentException(ctx.File, ctx.ObjectName, label, "\"call\" is \"Component.Method\", not '" + call + "'");
            var compName = call[..dot]; var method = call[(dot + 1)..];
            var arg = b["arg"];
            // The indexer gives null both for a missing "arg" and for "arg": null; only the key's
            // presence tells them apart, and it decides which method is picked.
            bool hasArg = b.ContainsKey("arg");
            Type? compType = null;
            if (compName != "GameObject" && !_lib.TryComponentType(compName, out compType))
                throw new ContentException(ctx.File, ctx.ObjectName, label, "unknown component '" + compName + "'");
            var targetType = compType ?? typeof(GameObject);
            // With "arg" only a one-parameter method fits. Without it a parameterless method wins,
            // then one whose single parameter accepts the hook's own argument: given Open() and
            // Open(int) on an EventHook<int>, Open() is called.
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
                // A shared type is converted once and reused by every copy; any other keeps its
                // JSON, which BindOne converts at each binding.
                if (ValueConverter.IsShared(pars[0].ParameterType)) plan.FixedArgument = _values.Convert(arg, pars[0].ParameterType, ctx, label + ".arg", null);
                else { plan.ArgumentNode = arg; plan.ArgumentEachCopy = true; }
            }
            plans[i] = plan;
        }
        return plans;
    }

    /// <summary>
    /// Expects plans made by Plan for the same hook type, since their methods were chosen to fit
    /// its argument.
    /// </summary>
    public void Bind(object hook, Type hookType, BindingPlan[] bindings, BuildSite ctx)
    {
        foreach (var b in bindings) BindOne(hook, hookType, b, ctx);
    }

    void BindOne(object hook, Type hookType, BindingPlan b, BuildSite ctx)
    {
        object? fixedArg = b.FixedArgument;
        // The queued lambda captures the variable, not its value, so a result delivered late, but
        // before the lambda runs, is the one bound.
        if (b.ArgumentEachCopy) fixedArg = _values.Convert(b.ArgumentNode, b.Parameters[0].ParameterType, ctx, b.Label + ".arg", late => fixedArg = late);
        _refs.Later(() =>
        {
            // No target: the object being configured.
            var targetRef = b.Target;
            // A number is an object id and is looked up in TiledIds; anything else goes to Find as
            // text, so 12 and "12" take different paths.
            var go = targetRef == null ? ctx.Self
                : targetRef is JsonValue jv && jv.TryGetValue<int>(out var tid)
                ? (_refs.TiledIds.TryGetValue(tid, out var tg) ? tg : throw new ContentException(ctx.File, ctx.ObjectName, b.Label, "no object with id " + tid))
                : _refs.Find(targetRef.ToString(), ctx);
            // With optional scene references, a missing '@' target drops just this binding; a
            // missing target of another form still throws.
            if (go == null && _refs.SceneRefsOptional && targetRef!.ToString().StartsWith('@')) return;
            if (go == null) throw new ContentException(ctx.File, ctx.ObjectName, b.Label, "missing reference '" + targetRef + "'");
            object target = b.ComponentType == null ? go
                : go.GetComponent(b.ComponentType) ?? throw new ContentException(ctx.File, ctx.ObjectName, b.Label, "'" + go.Name + "' has no " + b.ComponentName);
            var mi = b.Method;
            if (hookType == typeof(EventHook))
            {
                var h = (EventHook)hook;
                // A plain hook gives its listeners nothing, so the method either takes no
                // parameter or gets the value fixed in content.
                if (b.Parameters.Length == 0) h.AddListener((Action)Delegate.CreateDelegate(typeof(Action), target, mi));
                else h.AddListener(HookDelegates.BindFixed(target, mi, b.Parameters[0].ParameterType, fixedArg));
            }
            else
            {
                var typed = HookDelegates.Of(hookType, hookType.GetGenericArguments()[0]);
                Delegate d;
                // Only this form hands the hook's argument to the method. The other two are
                // wrapped to discard it, because the hook accepts only listeners of its own
                // Action<T> type.
                if (b.PassesArgument) d = Delegate.CreateDelegate(typed.ActionType, target, mi);
                else if (b.Parameters.Length == 0) d = typed.Ignoring((Action)Delegate.CreateDelegate(typeof(Action), target, mi));
                else d = typed.Ignoring(HookDelegates.BindFixed(target, mi, b.Parameters[0].ParameterType, fixedArg));
                typed.AddListener(hook, d);
            }
        });
    }
}
