using System.Collections.Concurrent;
using System.ComponentModel.DataAnnotations;
using System.Reflection;

namespace Skyhop.Engine.Content;

/// <summary>A component field or property that content may set, looked up once per type and name.</summary>
internal sealed class FieldSlot
{
    static readonly ConcurrentDictionary<(Type, string), FieldSlot?> Cache = new();

    public required FieldInfo? Field;
    public required PropertyInfo? Property;
    public required Type Type;
    /// <summary>"Component.field", as faults name it.</summary>
    public required string Label;
    public required bool IsHook;
    /// <summary>The range a number set here must keep, when the field declares one.</summary>
    public required RangeAttribute? Range;
    /// <summary>A size, radius or time: no number of it is below 0.</summary>
    public required bool NotNegative;
    /// <summary>Names a sprite ("sheet/sprite"), or none when empty.</summary>
    public required bool NamesSprite;

    /// <summary>The field's own name, as content writes it.</summary>
    public string Name => Field?.Name ?? Property!.Name;

    public object? Get(object c) => Field != null ? Field.GetValue(c) : Property!.GetValue(c);
    public void Set(object c, object? v) { if (Field != null) Field.SetValue(c, v); else Property!.SetValue(c, v); }

    /// <summary>The public field or writable property <paramref name="name"/> of a component type, or null.</summary>
    public static FieldSlot? Of(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        var (type, name) = key;
        var fi = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        var pi = fi == null ? type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) : null;
        if (fi == null && (pi == null || !pi.CanWrite || pi.DeclaringType == typeof(Component))) return null;
        var ft = fi?.FieldType ?? pi!.PropertyType;
        var member = fi as MemberInfo ?? pi!;
        return new FieldSlot
        {
            Field = fi, Property = pi, Type = ft, Label = type.Name + "." + name,
            IsHook = IsHookType(ft),
            Range = member.GetCustomAttribute<RangeAttribute>(),
            NotNegative = member.IsDefined(typeof(NotNegativeAttribute)),
            NamesSprite = member.IsDefined(typeof(SpriteNameAttribute)),
        };
    });

    public static bool IsHookType(Type t) => t == typeof(EventHook) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(EventHook<>));
}
