using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Skyhop.Engine.Content;

/// <summary>
/// What building one object of a template takes, worked out from its JSON the first time it is built and
/// reused for every copy: its settings, its components with their field values already converted (numbers,
/// texts, vectors, colours, templates), and what must still be done per copy (lists, references, event
/// hooks). A level of ten thousand coins reads the coin's JSON once.
/// </summary>
internal sealed class NodePlan
{
    public string Name = "Object";
    public string? Tag;
    public int? Layer;
    public bool? Active;
    public Vector3? Position, Scale;
    public float? Rotation;
    public Vector2? Size;
    public ComponentPlan[] Components = Array.Empty<ComponentPlan>();
    public JsonObject[] Children = Array.Empty<JsonObject>();

    /// <summary>A node that places another template: that template merged with this node's settings.</summary>
    public JsonObject? Merged;
    public string? MergedKey, MergedFile;
    public JsonObject? Overrides;
}

internal sealed class ComponentPlan
{
    public required Type Type;
    public required FieldPlan[] Fields;
}

internal enum FieldKind : byte
{
    /// <summary>The same converted value for every copy.</summary>
    Shared,
    /// <summary>Converted for each copy: lists and arrays (each copy owns its own) and references.</summary>
    EachCopy,
    /// <summary>An event hook: its bindings, bound for each copy.</summary>
    Hook,
    /// <summary>The component's enabled flag.</summary>
    Enabled,
}

internal readonly struct FieldPlan
{
    public required FieldKind Kind { get; init; }
    public FieldSlot? Slot { get; init; }
    public object? Value { get; init; }
    public JsonNode? Node { get; init; }
    public BindingPlan[]? Bindings { get; init; }
}

/// <summary>One binding of an event hook: which component's method it calls, with which argument.</summary>
internal sealed class BindingPlan
{
    public required string Label;
    /// <summary>"#self" when null.</summary>
    public JsonNode? Target;
    public Type? ComponentType;
    public required string ComponentName;
    public required MethodInfo Method;
    public required ParameterInfo[] Parameters;
    /// <summary>The hook's own argument is passed on.</summary>
    public bool PassesArgument;
    /// <summary>The argument fixed in content, converted once; or, when it is a reference, its node.</summary>
    public object? FixedArgument;
    public JsonNode? ArgumentNode;
    public bool ArgumentEachCopy;
}
