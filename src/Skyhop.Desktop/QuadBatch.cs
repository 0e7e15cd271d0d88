using System.Numerics;
using Raylib_cs;

namespace Skyhop.Desktop;

/// <summary>How the quads waiting in raylib's batch are put on the screen.</summary>
internal enum Blending : byte
{
    /// <summary>Straight alpha: sprites, interface, text.</summary>
    Alpha,
    /// <summary>Colours already multiplied by their alpha (the cached tile pictures).</summary>
    Premultiplied,
    /// <summary>No blending at all: pictures without a see-through pixel overwrite what is behind.</summary>
    Opaque,
}

/// <summary>
/// Every quad the game puts on screen goes through here, so the game knows what waits in raylib's batch:
/// raylib starts a new GL draw for each change of texture and sends the whole batch for each change of
/// blending, and on a software rasteriser each of those costs about as much as a few hundred sprites. So
/// blending is changed only when it really changes, and the frame's quads, pixels filled and GL draws are
/// counted for the run's report (the benchmark's bare loop draws the same). Raylib has one window and one
/// batch in a process, so this is static as they are: it belongs to the window, never to a game session.
/// </summary>
internal static class QuadBatch
{
    static uint _texture;
    static bool _pending;
    static Blending _blending;
    static float _width, _height;

    /// <summary>What this frame drew so far.</summary>
    public static int Quads { get; private set; }
    /// <summary>Screen pixels covered by this frame's quads (a full-window quad adds the window's area).</summary>
    public static double Pixels { get; private set; }
    /// <summary>The pixels filled this frame in windows of its size.</summary>
    public static double Screenfuls => _width * _height > 0 ? Pixels / ((double)_width * _height) : 0;
    /// <summary>GL draws this frame: one per run of quads with the same texture and blending.</summary>
    public static int Draws { get; private set; }

    /// <summary>Starts a frame of <paramref name="width"/> x <paramref name="height"/> pixels with straight alpha blending.</summary>
    public static void BeginFrame(int width, int height)
    {
        _width = width;
        _height = height;
        Quads = 0;
        Pixels = 0;
        Draws = 0;
        _texture = 0;
        _pending = false;
        Apply(Blending.Alpha);
    }

    /// <summary>A textured quad, as <see cref="Raylib.DrawTexturePro"/> draws it.</summary>
    public static void Draw(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint)
    {
        Use(texture.Id, 1, rotation == 0 ? Covered(dest.X - origin.X, dest.Y - origin.Y, dest.Width, dest.Height) : dest.Width * dest.Height);
        Raylib.DrawTexturePro(texture, source, dest, origin, rotation, tint);
    }

    /// <summary>
    /// Quads that raylib draws itself (text, plain rectangles, triangle fans) from texture
    /// <paramref name="textureId"/>: counts them. Call before drawing them.
    /// </summary>
    public static void Use(uint textureId, int quads, double pixels)
    {
        if (textureId != _texture)
        {
            if (_pending) Draws++;
            _texture = textureId;
        }
        _pending = true;
        Quads += quads;
        Pixels += pixels;
    }

    /// <summary>Draws to come use <paramref name="blending"/>; sends what waits only when that changes anything.</summary>
    public static void SetBlending(Blending blending)
    {
        if (blending != _blending) Apply(blending);
    }

    static void Apply(Blending blending)
    {
        if (_pending)
        {
            Draws++;
            _pending = false;
            _texture = 0;
        }
        Rlgl.DrawRenderBatchActive();
        switch (blending)
        {
            case Blending.Opaque:
                Rlgl.DisableColorBlend();
                break;
            case Blending.Premultiplied:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
                break;
            default:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                break;
        }
        _blending = blending;
    }

    /// <summary>Sends what waits now (raylib would otherwise draw the next quad with the wrong texture).</summary>
    public static void Flush()
    {
        if (_pending) Draws++;
        _pending = false;
        _texture = 0;
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Ends the frame's drawing (before EndDrawing): what waits is one more GL draw.</summary>
    public static void EndFrame()
    {
        if (_pending) Draws++;
        _pending = false;
        SetBlending(Blending.Alpha);
    }

    static double Covered(float x, float y, float w, float h)
    {
        float x0 = MathF.Max(0, MathF.Min(x, x + w)), x1 = MathF.Min(_width, MathF.Max(x, x + w));
        float y0 = MathF.Max(0, MathF.Min(y, y + h)), y1 = MathF.Min(_height, MathF.Max(y, y + h));
        return x1 > x0 && y1 > y0 ? (double)(x1 - x0) * (y1 - y0) : 0;
    }
}
