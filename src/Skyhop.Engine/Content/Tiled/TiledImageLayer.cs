namespace Skyhop.Engine.Content.Tiled;

public sealed class TiledImageLayer : TiledLayer
{
    /// <summary>Image path resolved against the map's folder; empty when the layer has no image.</summary>
    public string Image { get; internal set; } = "";
    public bool RepeatX { get; internal set; }
    public bool RepeatY { get; internal set; }
}
