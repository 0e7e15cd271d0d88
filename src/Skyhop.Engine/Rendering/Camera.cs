using System.Numerics;

namespace Skyhop.Engine.Rendering;

/// <summary>
/// The view onto the world: orthographic, centred on its object. The view is
/// <see cref="orthographicSize"/> high on each side of the centre, and grows taller on narrow windows so
/// that at least <see cref="minVisibleWidth"/> of the world stays in sight across, but no taller than
/// <see cref="maxVisibleHeight"/>: a tall or square window then shows less across rather than sky above the level.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the view's height in world units: 180 art pixels from top to bottom.</summary>
    public const float DefaultOrthographicSize = 5.625f;
    /// <summary>Half the view's height in world units.</summary>
    public float orthographicSize = DefaultOrthographicSize;
    /// <summary>World units that stay visible across however narrow the window; 0 lets the view narrow with it.</summary>
    public float minVisibleWidth;
    /// <summary>World units the view may grow to on narrow windows, at most (never below the <see cref="orthographicSize"/> view); 0: no limit.</summary>
    public float maxVisibleHeight;
    public Color32 backgroundColor = new(120, 190, 255);

    /// <summary>The camera tagged "MainCamera", else the first camera; kept by the draw list, so finding it costs nothing.</summary>
    public static Camera? Main(Runtime rt) => rt.Drawables.MainCamera;

    internal override void OnActiveStateChanged(bool active) => Runtime.Drawables.SetShown(this, active);

    /// <summary>Half the view's height in world units on a window of the given width / height.</summary>
    public float HalfHeight(float aspect)
    {
        float h = orthographicSize;
        if (minVisibleWidth > 0 && aspect > 0 && h * aspect * 2 < minVisibleWidth) h = minVisibleWidth / (2 * aspect);
        if (maxVisibleHeight > 0) h = MathF.Max(orthographicSize, MathF.Min(h, maxVisibleHeight / 2));
        return h;
    }

    /// <summary>Half the view's width in world units, for a screen of the given aspect.</summary>
    public float HalfWidth(float aspect) => HalfHeight(aspect) * aspect;

    /// <summary>Screen pixels per world unit on a window of <paramref name="w"/> x <paramref name="h"/> pixels.</summary>
    public float PixelsPerUnit(int w, int h) => h / (2 * HalfHeight(w / (float)Math.Max(1, h)));

    /// <summary>A screen position (pixels, y down from the top) to the world.</summary>
    public Vector2 ScreenToWorld(Vector2 screenPx, int w, int h)
    {
        var ppu = PixelsPerUnit(w, h);
        var p = Transform.Position;
        return new Vector2(p.X + (screenPx.X - w / 2f) / ppu, p.Y - (screenPx.Y - h / 2f) / ppu);
    }

    /// <summary>A world position to screen pixels, y up from the bottom (as interface rectangles are measured).</summary>
    public Vector2 WorldToScreen(Vector2 world, int w, int h)
    {
        var ppu = PixelsPerUnit(w, h);
        var p = Transform.Position;
        return new Vector2(w / 2f + (world.X - p.X) * ppu, h / 2f + (world.Y - p.Y) * ppu);
    }
}
