using System.Numerics;
using Raylib_cs;
using Skyhop.Engine;
using Camera = Skyhop.Engine.Rendering.Camera;

namespace Skyhop.Desktop;

/// <summary>This frame's drawing area and camera: its size in pixels, world to screen, and the part of the world in view.</summary>
internal sealed class ScreenView
{
    public int W, H;
    public ScreenMap Map;
    /// <summary>The world rectangle on screen, in world units.</summary>
    public float Left, Right, Bottom, Top;
    public Color Background;

    /// <summary>World units: a camera whose half-height is not above this has none, and the default is used.</summary>
    const float MinOrthographicSize = 0.01f;

    public void SetUp(Camera? cam, int width, int height)
    {
        W = Math.Max(1, width);
        H = Math.Max(1, height);
        // A narrow window shows a taller view, so the camera's least visible width stays in sight.
        float size = cam != null && cam.orthographicSize > MinOrthographicSize ? cam.HalfHeight(W / (float)H) : Camera.DefaultOrthographicSize;
        var pos = cam != null ? cam.Transform.DrawPosition : Vector3.Zero;
        var bg = cam?.backgroundColor ?? new Color32(0, 0, 0);
        Background = new Color(bg.R, bg.G, bg.B, (byte)255);

        float ppu = H / (2 * size);
        // The camera moves in whole screen pixels, so everything still on screen stays put instead of shimmering.
        float ox = MathF.Round(W * 0.5f - pos.X * ppu);
        float oy = MathF.Round(H * 0.5f + pos.Y * ppu);
        Map = new ScreenMap(ppu, ox, oy);
        Left = -ox / ppu;
        Right = (W - ox) / ppu;
        Top = oy / ppu;
        Bottom = (oy - H) / ppu;
    }
}
