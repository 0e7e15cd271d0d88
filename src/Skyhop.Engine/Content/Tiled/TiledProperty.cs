namespace Skyhop.Engine.Content.Tiled;

/// <summary>
/// One custom property. <see cref="Value"/> by <see cref="Type"/>: <c>string</c> string, <c>int</c> long,
/// <c>float</c> double, <c>bool</c> bool, <c>color</c> string <c>#AARRGGBB</c> (empty when unset),
/// <c>file</c> string resolved against the folder of the file that holds it (empty when unset),
/// <c>object</c> <see cref="TiledObjectRef"/> (id 0: none), <c>class</c> <see cref="TiledProperties"/>
/// of its members, <c>list</c> <see cref="IReadOnlyList{T}"/> of unnamed <see cref="TiledProperty"/>.
/// </summary>
public sealed class TiledProperty
{
    public TiledProperty(string name, string type, string? propertyType, object? value)
    {
        Name = name;
        Type = type;
        PropertyType = propertyType;
        Value = value;
    }

    public string Name { get; }
    public string Type { get; }
    /// <summary>The custom class or enum the property was declared with; null when none.</summary>
    public string? PropertyType { get; }
    public object? Value { get; }

    public override string ToString() => $"{Name}: {Type} = {Value}";
}

/// <summary>The value of an object property: the id of an object in the same map (0 for none).</summary>
public readonly record struct TiledObjectRef(int Id);
