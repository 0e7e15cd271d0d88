using System.Text.Json.Nodes;

namespace Skyhop.Engine.Content;

/// <summary>One field of a component's plan: the value ready to set, or what is converted or bound per copy.</summary>
internal readonly struct FieldPlan
{
    public required FieldKind Kind { get; init; }
    /// <summary>The file that wrote the field: the object's own, or its base's.</summary>
    public required string File { get; init; }
    public FieldSlot? Slot { get; init; }
    public object? Value { get; init; }
    public JsonNode? Node { get; init; }
    public BindingPlan[]? Bindings { get; init; }
}
