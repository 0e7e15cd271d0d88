/*
 * Turns one JSON value into a value for a field of a given type, or throws a ContentException with
 * the file, object and field. Convert tries the types one after another: plain values come back at
 * once and lists go through ConvertList, which calls Convert again for their entries. A reference
 * to another object comes back as null and is queued with the resolver, which gets a setter or
 * target to fill in later. Checked is a separate step on a converted value that applies the
 * field's own limits. The converter and its hook binder hold the same library and resolver and
 * work on each other's behalf.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Skyhop.Engine.Rendering;

namespace Skyhop.Engine.Content;

/// <summary>
/// Turns content's JSON values into the values of fields: numbers, texts, enums, vectors, colours, layers,
/// templates, animator controllers, lists; references to other objects are handed to the resolver, and
/// lists of event hooks to the hook binder. Every fault names the file, the object and the field.
/// </summary>
internal sealed class ValueConverter
{
    readonly ContentLibrary _lib;
    readonly ReferenceResolver _refs;

    public ValueConverter(ContentLibrary lib, ReferenceResolver refs)
    {
        _lib = lib;
        _refs = refs;
        // The binder is given this converter while it is still being built, so the two fields
        // above must be set first.
        Hooks = new HookBinder(lib, this, refs);
    }

    public HookBinder Hooks { get; }

    /// <summary>
    /// Reads a number, flag or text strictly, with two allowances: a float is read through double,
    /// and an int may be written as a whole number with a fraction part.
    /// </summary>
    public static T Get<T>(JsonNode? n, BuildSite ctx, string field)
    {
        try
        {
            if (typeof(T) == typeof(float) && n is JsonValue fv && fv.TryGetValue<double>(out var d))
            {
                var f = (float)d;
                // A double too large for float turns into infinity in the cast, so 1e39 is refused
                // here instead of reaching the field.
                if (float.IsFinite(f)) return (T)(object)f;
                throw new ContentException(ctx.File, ctx.ObjectName, field, Show(n) + " is out of range for a number");
            }
            if (n is JsonValue v && v.TryGetValue<T>(out var r)) return r;
            // Accepts 3.0 as 3 while 3.5 falls through to the error. The size test keeps the cast
            // within the int range.
            if (typeof(T) == typeof(int) && n is JsonValue v3 && v3.TryGetValue<double>(out var d3) && d3 == Math.Floor(d3) && Math.Abs(d3) <= int.MaxValue) return (T)(object)(int)d3;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException) { }
        // Reached for null, for a value of the wrong kind and after a swallowed exception, so
        // these share one message.
        throw new ContentException(ctx.File, ctx.ObjectName, field, "expected " + Describe(typeof(T)) + ", got " + Show(n));
    }

    /// <summary>
    /// Cuts the JSON text to 40 characters, so a large value cannot flood an error message.
    /// </summary>
    public static string Show(JsonNode? n) => n == null ? "null" : n.ToJsonString().Length > 40 ? n.ToJsonString()[..40] + "..." : n.ToJsonString();

    static string Describe(Type t) =>
        t == typeof(int) ? "a whole number" : t == typeof(float) || t == typeof(double) ? "a number" :
        t == typeof(bool) ? "true or false" : t == typeof(string) ? "a text" : t.Name;

    /// <summary>
    /// Takes a layer number or a known name. The range 0 to 31 matches the bits of the int mask
    /// that Convert builds; a number outside it is looked up by its text as a name and normally
    /// ends in the error.
    /// </summary>
    public int LayerOf(JsonNode? n, BuildSite ctx, string field)
    {
        if (n is JsonValue v && v.TryGetValue<int>(out var i) && i is >= 0 and <= 31) return i;
        var s = n?.ToString();
        if (s != null && _lib.Layers.TryGetValue(s, out var l)) return l;
        throw new ContentException(ctx.File, ctx.ObjectName, field, "unknown layer " + Show(n) + " (known: " + string.Join(", ", _lib.Layers.Keys) + ")");
    }

    /// <summary>Converts a JSON value to a field's type. References are deferred: <paramref name="lateSet"/>
    /// or <paramref name="target"/> receives them.</summary>
    public object? Convert(JsonNode? n, Type t, BuildSite ctx, string field, Action<object?>? lateSet, FieldTarget? target = null, float defaultZ = 0)
    {
        if (t == typeof(int)) return Get<int>(n, ctx, field);
        if (t == typeof(float)) return Get<float>(n, ctx, field);
        if (t == typeof(double)) return (double)Get<float>(n, ctx, field);
        if (t == typeof(bool)) return Get<bool>(n, ctx, field);
        if (t == typeof(string))
        {
            // Only a JSON text will do: the number 5 is refused, not turned into "5".
            if (n is JsonValue sv && sv.GetValueKind() == JsonValueKind.String) return sv.GetValue<string>();
            throw new ContentException(ctx.File, ctx.ObjectName, field, "expected a text, got " + Show(n));
        }
        if (t.IsEnum)
        {
            if (n is JsonValue ev)
            {
                // A number must be one of the enum's defined values; names are matched without
                // regard to case.
                if (ev.TryGetValue<int>(out var iv) && Enum.IsDefined(t, iv)) return Enum.ToObject(t, iv);
                if (ev.TryGetValue<string>(out var es) && Enum.TryParse(t, es, true, out var r)) return r;
            }
            throw new ContentException(ctx.File, ctx.ObjectName, field, "expected one of " + string.Join(", ", Enum.GetNames(t)) + ", got " + Show(n));
        }
        if (t == typeof(Vector2) || t == typeof(Vector3))
        {
            // A Vector2 takes exactly two numbers. A Vector3 may leave out z and then gets
            // defaultZ: [1, 2] with a defaultZ of 5 gives (1, 2, 5).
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
            // Each layer sets one bit: [0, 3] gives 1 | 8 = 9, and an empty list gives a mask of
            // 0. A single layer works without a list, so 3 alone gives 8.
            if (n is JsonArray la) { int m = 0; foreach (var e in la) m |= 1 << LayerOf(e, ctx, field); return new LayerMask(m); }
            return new LayerMask(1 << LayerOf(n, ctx, field));
        }
        if (t == typeof(Template))
        {
            var key = n is JsonValue tv && tv.TryGetValue<string>(out var ts) ? ts : throw new ContentException(ctx.File, ctx.ObjectName, field, "expected a template name, got " + Show(n));
            // A fault blamed on the current file is thrown again with this object and field, which
            // the library does not know. A fault in another file passes through unchanged, so it
            // keeps pointing there.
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
            // An explicit null means no reference, so nothing is queued.
            if (n == null) return null;
            _refs.Defer(n, t, ctx, field, lateSet, target);
            // Null is a placeholder here: the resolver delivers the object later through lateSet
            // or target. Callers must not take it as the final value.
            return null;
        }
        // Stands after the tests for single types, and other generic types fall through to the
        // error below.
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
            return ConvertList(n, t, ctx, field);
        throw new ContentException(ctx.File, ctx.ObjectName, field, "fields of type " + t.Name + " cannot be set from content");
    }

    public static bool IsReference(Type t) => t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// Builds a List of the entry type in either case and copies it to an array at the end if the
    /// field is one. Errors name the entry, as in field[2].
    /// </summary>
    object ConvertList(JsonNode? n, Type t, BuildSite ctx, string field)
    {
        var et = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
        // A text that starts with a bracket, such as "[1, 2]", is read as a list too. If it does
        // not parse, n stays the text and the next check reports it.
        if (n is JsonValue jv && jv.TryGetValue<string>(out var js) && js.TrimStart().StartsWith('['))
        {
            try { n = JsonNode.Parse(js); } catch (JsonException) { }
        }
        if (n is not JsonArray arr) throw new ContentException(ctx.File, ctx.ObjectName, field, "expected a list, got " + Show(n));
        // Checked before any entry is converted, so an oversized list costs no work.
        if (arr.Count > ObjectBuilder.MaxListLength) throw new ContentException(ctx.File, ctx.ObjectName, field, "a list has at most " + ObjectBuilder.MaxListLength + " entries, this one " + arr.Count);
        var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(et))!;
        bool hooks = FieldSlot.IsHookType(et);
        for (int i = 0; i < arr.Count; i++)
        {
            // Each setter needs its own copy: a for loop has one i for the whole loop, and a
            // setter run later would see its final value.
            int idx = i;
            if (hooks)
            {
                // A list of hooks: each entry is a hook's own list of bindings.
                var hook = Activator.CreateInstance(et)!;
                Hooks.Bind(hook, et, Hooks.Plan(et, arr[i], ctx, field + "[" + i + "]"), ctx);
                list.Add(hook);
                continue;
            }
            // Adds the slot before converting, so that index idx exists when the value or a late
            // setter writes to it. Value types need a default instance because their list cannot
            // hold null.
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
                // The setters queued in the loop above write to the temporary list, which an array
                // field does not keep. Each entry that is not null is therefore resolved again and
                // stored in the array; null entries stay null.
                if (captured != null) _refs.Later(() => result.SetValue(_refs.Resolve(captured, et, ctx, field + "[" + idx + "]"), idx));
            }
        return result;
    }

    /// <summary>
    /// What the field itself asks of a value set from content: a number within its declared range, a size
    /// or time not below 0, a sprite the art has. Anything else is a content error.
    /// </summary>
    public object? Checked(FieldSlot slot, object? converted, JsonNode? value, BuildSite ctx)
    {
        // Only numbers are held to the range; a vector, a text or null passes by.
        var range = slot.Range;
        if (range != null && converted is int or float or double)
        {
            double x = System.Convert.ToDouble(converted, System.Globalization.CultureInfo.InvariantCulture);
            double min = System.Convert.ToDouble(range.Minimum, System.Globalization.CultureInfo.InvariantCulture);
            double max = System.Convert.ToDouble(range.Maximum, System.Globalization.CultureInfo.InvariantCulture);
            // Both ends are allowed. The test is written as a negation so that NaN, which fails
            // any comparison, is refused too.
            if (!(x >= min && x <= max))
                throw new ContentException(ctx.File, ctx.ObjectName, slot.Label, Show(value) + " is out of range (" + range.Minimum + " to " + range.Maximum + ")");
        }
        if (slot.NotNegative) NotNegative(converted, value, ctx, slot.Label);
        // With no sprites in the library there is nothing to compare with, so names go unchecked.
        if (slot.NamesSprite && _lib.Sprites is { Count: > 0 } sprites) SpriteCheck.Name(converted as string, sprites, ctx, slot.Label);
        return converted;
    }

    /// <summary>A size, radius or time: a number below 0, or a vector with one, is a content error.</summary>
    public static T NotNegative<T>(T converted, JsonNode? value, BuildSite ctx, string field)
    {
        // Values of other types, null included, count as not negative and are returned unchanged.
        // Zero is accepted, and one component below 0 is enough to refuse a Vector2.
        bool negative = converted switch
        {
            float f => f < 0, double d => d < 0, int i => i < 0,
            Vector2 v => v.X < 0 || v.Y < 0,
            _ => false,
        };
        if (negative) throw new ContentException(ctx.File, ctx.ObjectName, field, "expected 0 or more, got " + Show(value));
        return converted;
    }

    /// <summary>Values every copy may share: nothing a copy could change in place, and no references.</summary>
    public static bool IsShared(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Color32)
        || t == typeof(LayerMask) || t == typeof(Template) || t == typeof(AnimatorController);
}
