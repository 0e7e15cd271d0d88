namespace Skyhop.Engine.Content;

/// <summary>How a planned field is set on each copy.</summary>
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
