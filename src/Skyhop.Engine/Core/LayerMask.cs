namespace Skyhop.Engine;

/// <summary>A set of physics layers, bit n for layer n. Content writes it as a list of layer names.</summary>
public readonly record struct LayerMask(int Value)
{
    public bool Contains(int layer) => (Value & (1 << layer)) != 0;
    public static implicit operator int(LayerMask m) => m.Value;
}
