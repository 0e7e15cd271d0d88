namespace Skyhop.Engine.Content.Tiled;

public sealed class TiledGroupLayer : TiledLayer
{
    internal TiledGroupLayer(IReadOnlyList<TiledLayer> layers) => Layers = layers;

    /// <summary>Child layers in file order, with their own (not yet combined) offsets and factors.</summary>
    public IReadOnlyList<TiledLayer> Layers { get; }
}
