using Raylib_cs;

namespace Skyhop.Desktop;

/// <summary>
/// Where the sky's picture goes on screen. It is stretched over the view, but its rows grow no taller than
/// in a 16:9 view of the same width: a taller view (a window on end) shows it at the bottom, behind the
/// ground and the far layers, and its top colour above, so its bands do not swell into stripes.
/// </summary>
internal static class SkyRows
{
    /// <summary>Height over width of the view the sky's picture is made for (16:9), and of every wider one.</summary>
    const float PictureHeightPerWidth = 9f / 16f;

    /// <summary>The screen rows the picture itself covers in a view of <paramref name="w"/> x <paramref name="h"/> pixels; above them, its top row.</summary>
    internal static (float Top, float Height) Placement(int w, int h)
    {
        float height = MathF.Min(h, w * PictureHeightPerWidth);
        return (h - height, height);
    }

    /// <summary>Draws screen rows [<paramref name="y0"/>, <paramref name="y1"/>) of the sky over a view of <paramref name="w"/> x <paramref name="h"/> pixels.</summary>
    public static void Draw(SpriteTex st, int frame, float y0, float y1, int w, int h, bool flipX, Color tint)
    {
        var (top, height) = Placement(w, h);
        if (y0 < top)
        {
            float end = MathF.Min(y1, top);
            st.DrawRegion(frame, new Rectangle(0, 0, st.Width, 1), new Rectangle(0, y0, w, end - y0), flipX, false, tint);
            y0 = end;
        }
        float rowsPerPixel = st.Height / height;
        if (y1 > y0)
            st.DrawRegion(frame, new Rectangle(0, (y0 - top) * rowsPerPixel, st.Width, (y1 - y0) * rowsPerPixel),
                new Rectangle(0, y0, w, y1 - y0), flipX, false, tint);
    }
}
