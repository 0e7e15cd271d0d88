using System.Numerics;
using Raylib_cs;
using DrawMode = Raylib_cs.DrawMode;

namespace Skyhop.Desktop;

/// <summary>
/// Radial fills of the interface, such as the timer's clock face: a pie swept clockwise from
/// 12 o'clock over a picture or a plain panel, its rim running along the panel's edges.
/// </summary>
internal sealed class PieDrawer
{
    // Pie corners of a radial fill: up to six rim points.
    readonly Vector2[] _pie = new Vector2[8];

    /// <summary>
    /// A pie of <paramref name="fill"/> of the box, clockwise from 12 o'clock, textured with the sprite's
    /// first frame (or plain when <paramref name="st"/> is null). The rim runs along the box's edges, so
    /// the fan has the box corners the sweep passes as extra points; each triangle is cut to the part of
    /// the frame the texture holds.
    /// </summary>
    public void DrawPie(SpriteTex? st, Rectangle box, float fill, Color tint)
    {
        if (fill <= 0 || box.Width <= 0 || box.Height <= 0) return;
        float hw = box.Width * 0.5f, hh = box.Height * 0.5f;
        var centre = new Vector2(box.X + hw, box.Y + hh);
        float end = MathF.Min(fill, 1f) * MathF.Tau;
        float corner = MathF.Atan2(hw, hh);
        int n = 0;
        _pie[n++] = centre + Rim(0, hw, hh);
        Span<float> corners = [corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner];
        foreach (var a in corners) if (a < end) _pie[n++] = centre + Rim(a, hw, hh);
        _pie[n++] = centre + Rim(end, hw, hh);

        // The kept part of the frame on screen, and how screen points map to texture coordinates.
        var kept = box;
        // Plain: every point takes the shapes' white pixel.
        var shapes = Raylib.GetShapesTexture();
        var white = Raylib.GetShapesTextureRectangle();
        uint texture = shapes.Id;
        float texW = Math.Max(1, shapes.Width), texH = Math.Max(1, shapes.Height), u0 = white.X + 0.5f, v0 = white.Y + 0.5f, du = 0, dv = 0;
        if (st != null && st.Frames.Length > 0)
        {
            var k = st.Frames[0];
            var o = st.Offsets[0];
            if (k.Width <= 0 || k.Height <= 0) return;
            float sx = box.Width / st.Width, sy = box.Height / st.Height;
            kept = new Rectangle(box.X + o.X * sx, box.Y + o.Y * sy, k.Width * sx, k.Height * sy);
            texture = st.Texture.Id;
            texW = st.Texture.Width;
            texH = st.Texture.Height;
            u0 = k.X; v0 = k.Y; du = 1 / sx; dv = 1 / sy;
        }

        QuadBatch.Use(texture, n - 1, kept.Width * kept.Height * MathF.Min(fill, 1f));
        Rlgl.CheckRenderBatchLimit(3 * 5 * (n - 1));
        // The texture after Begin: starting a new kind of primitive resets the batch to the default texture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Span<Vector2> poly = stackalloc Vector2[12];
        Span<Vector2> scratch = stackalloc Vector2[12];
        for (int i = 0; i + 1 < n; i++)
        {
            // Counter-clockwise on screen, as raylib culls the other winding.
            poly[0] = centre; poly[1] = _pie[i + 1]; poly[2] = _pie[i];
            int m = ClipToBox(poly, 3, scratch, kept);
            for (int j = 1; j + 1 < m; j++)
            {
                Vertex(poly[0]);
                Vertex(poly[j]);
                Vertex(poly[j + 1]);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // raylib gives the next quad the default texture when the primitive kind changes and the texture
        // does not (the next sprite may well come from this sheet): start it in a fresh batch.
        QuadBatch.Flush();

        void Vertex(Vector2 p)
        {
            Rlgl.TexCoord2f((u0 + (p.X - kept.X) * du) / texW, (v0 + (p.Y - kept.Y) * dv) / texH);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    /// <summary>Cuts a convex polygon (in <paramref name="poly"/>, keeping its winding) to an axis-aligned box; returns its new point count.</summary>
    internal static int ClipToBox(Span<Vector2> poly, int count, Span<Vector2> scratch, Rectangle box)
    {
        count = ClipEdge(poly, count, scratch, 0, box.X);
        count = ClipEdge(scratch, count, poly, 1, box.X + box.Width);
        count = ClipEdge(poly, count, scratch, 2, box.Y);
        return ClipEdge(scratch, count, poly, 3, box.Y + box.Height);
    }

    // One side of the box: 0 keeps x >= v, 1 x <= v, 2 y >= v, 3 y <= v.
    static int ClipEdge(Span<Vector2> src, int count, Span<Vector2> dst, int side, float v)
    {
        int m = 0;
        for (int i = 0; i < count; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % count];
            float da = Distance(a, side, v), db = Distance(b, side, v);
            if (da >= 0) dst[m++] = a;
            if ((da >= 0) != (db >= 0)) dst[m++] = a + (b - a) * (da / (da - db));
        }
        return m;
    }

    static float Distance(Vector2 p, int side, float v) => side switch
    {
        0 => p.X - v,
        1 => v - p.X,
        2 => p.Y - v,
        _ => v - p.Y,
    };

    /// <summary>Where a ray from the box's centre at <paramref name="angle"/> (clockwise from up) leaves it.</summary>
    internal static Vector2 Rim(float angle, float hw, float hh)
    {
        var (s, c) = MathF.SinCos(angle);
        var d = new Vector2(s, -c);
        float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return d * MathF.Min(tx, ty);
    }
}
