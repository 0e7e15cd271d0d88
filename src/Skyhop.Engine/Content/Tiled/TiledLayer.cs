namespace Skyhop.Engine.Content.Tiled;

/// <summary>Common part of all layer kinds.</summary>
public abstract class TiledLayer
{
    public int Id { get; internal set; }
    public string Name { get; internal set; } = "";
    /// <summary>The layer's class as set in the editor (empty when none).</summary>
    public string Class { get; internal set; } = "";
    public bool Visible { get; internal set; } = true;
    public float Opacity { get; internal set; } = 1;
    /// <summary>Offset in pixels.</summary>
    public float OffsetX { get; internal set; }
    public float OffsetY { get; internal set; }
    /// <summary>Scroll factor against the camera: 1 moves with the world, 0 stays fixed on screen.</summary>
    public float ParallaxX { get; internal set; } = 1;
    public float ParallaxY { get; internal set; } = 1;
    /// <summary>Multiplied with everything the layer draws, <c>#AARRGGBB</c>/<c>#RRGGBB</c>; null when none.</summary>
    public string? TintColor { get; internal set; }
    public TiledProperties Properties { get; internal set; } = TiledProperties.Empty;

    internal TiledLayer WithEffective(float ox, float oy, float px, float py, float opacity, bool visible)
    {
        var copy = (TiledLayer)MemberwiseClone();
        copy.OffsetX = ox;
        copy.OffsetY = oy;
        copy.ParallaxX = px;
        copy.ParallaxY = py;
        copy.Opacity = opacity;
        copy.Visible = visible;
        return copy;
    }

    public override string ToString() => $"{GetType().Name} '{Name}' (id {Id})";
}
