/*
 * Holds the objects of one object layer, in a list handed over by the reader.
 */
namespace Skyhop.Engine.Content.Tiled;

public sealed class TiledObjectLayer : TiledLayer
{
    internal TiledObjectLayer(IReadOnlyList<TiledObject> objects) => Objects = objects;

    /// <summary>Objects in file order.</summary>
    public IReadOnlyList<TiledObject> Objects { get; }
}
