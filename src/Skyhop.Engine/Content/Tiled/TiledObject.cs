using System.Numerics;

namespace Skyhop.Engine.Content.Tiled;

/// <summary>
/// A placed object: rectangle (the default), point, ellipse, capsule, polygon, polyline, text, or a tile.
/// Position and size in pixels; rotation in degrees clockwise about (X, Y).
/// </summary>
public sealed class TiledObject
{
    // Where (X, Y) sits on the object's box, as a fraction of its size: (0,0) top-left, (0,1) bottom-left.
    internal Vector2 Anchor;

    public int Id { get; internal set; }
    public string Name { get; internal set; } = "";
    /// <summary>The object's class: <c>type</c>, else <c>class</c>; for tile objects without one, the tile's.</summary>
    public string Type { get; internal set; } = "";
    public float X { get; internal set; }
    public float Y { get; internal set; }
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    public float Rotation { get; internal set; }
    public bool Visible { get; internal set; } = true;
    /// <summary>The tile of a tile object (empty otherwise).</summary>
    public TiledTile Tile { get; internal set; }
    public bool IsTile => !Tile.IsEmpty;
    public bool IsPoint { get; internal set; }
    public bool IsEllipse { get; internal set; }
    public bool IsCapsule { get; internal set; }
    /// <summary>Vertices relative to (X, Y); null unless the object is a polygon.</summary>
    public IReadOnlyList<Vector2>? Polygon { get; internal set; }
    /// <summary>Vertices relative to (X, Y); null unless the object is a polyline.</summary>
    public IReadOnlyList<Vector2>? Polyline { get; internal set; }
    /// <summary>The text of a text object; null otherwise.</summary>
    public string? Text { get; internal set; }
    /// <summary>Resolved path of the template (<c>.tj</c>) the object was placed from; null if none.</summary>
    public string? Template { get; internal set; }
    /// <summary>The object's properties over its template's and (tile objects) its tile's.</summary>
    public TiledProperties Properties { get; internal set; } = TiledProperties.Empty;

    /// <summary>
    /// The unrotated bounding box in map pixels (y down) whatever the anchor: tile objects sit on their
    /// bottom-left corner in orthogonal maps unless their tileset's object alignment says otherwise,
    /// every other shape on its top-left.
    /// </summary>
    public (Vector2 TopLeft, Vector2 Size) RectangleTopLeft()
        => (new Vector2(X - Anchor.X * Width, Y - Anchor.Y * Height), new Vector2(Width, Height));

    public override string ToString() => $"object '{Name}' (id {Id})";
}
