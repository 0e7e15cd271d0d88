using System.Numerics;

namespace Skyhop.Engine.Rendering;

/// <summary>One sprite to draw in world space.</summary>
public struct SpriteDraw
{
    public string Sprite;
    public int Frame;
    public Vector2 Position;   // world units, the sprite's pivot
    public float Rotation;     // degrees, counter-clockwise
    public Vector2 Scale;      // 1 = art size (16 px a unit); negative x mirrors
    public Color32 Color;
}

/// <summary>A component that draws many small sprites of its own (grass blades, leaves).</summary>
public abstract class SpriteBatch : Component
{
    public int sortingOrder;
    public abstract ReadOnlySpan<SpriteDraw> Draws { get; }

    internal override void OnActiveStateChanged(bool active) => Runtime.Drawables.SetShown(this, DrawableKind.Batch, active);
}
