using System.Numerics;

namespace Skyhop.Engine.Rendering;

/// <summary>The view onto the world: orthographic, centred on its object.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the view's height in world units: 180 art pixels from top to bottom.</summary>
    public const float DefaultOrthographicSize = 5.625f;
    /// <summary>Half the view's height in world units.</summary>
    public float orthographicSize = DefaultOrthographicSize;
    public Color32 backgroundColor = new(120, 190, 255);

    public static Camera? Main(Runtime rt)
    {
        var go = rt.FindWithTag(Tags.MainCamera);
        return go?.GetComponent<Camera>() ?? rt.FindFirst<Camera>();
    }

    /// <summary>World units visible across, for a screen of the given aspect.</summary>
    public float HalfWidth(float aspect) => orthographicSize * aspect;

    public Vector2 ScreenToWorld(Vector2 screenPx, int w, int h)
    {
        var ppu = h / (2 * orthographicSize);
        var p = Transform.Position;
        return new Vector2(p.X + (screenPx.X - w / 2f) / ppu, p.Y - (screenPx.Y - h / 2f) / ppu);
    }
}
