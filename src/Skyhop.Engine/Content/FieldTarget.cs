namespace Skyhop.Engine.Content;

/// <summary>Where a reference found later goes: a component's field.</summary>
internal readonly record struct FieldTarget(Component Component, FieldSlot Slot);
