using Raylib_cs;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using UiImage = Skyhop.Engine.UI.Image;

namespace Skyhop.Desktop;

/// <summary>
/// The interface's pictures and panels: plain boxes in a colour (dimmers, bars), pictures kept to their
/// aspect, nine-sliced frames and filled bars, a button's pressed picture and greyed tint.
/// </summary>
internal sealed class ImageDrawer
{
    readonly RenderAssets _assets;
    readonly PieDrawer _pies = new();

    public ImageDrawer(RenderAssets assets) => _assets = assets;

    static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    /// <summary>One image of the interface in its box on screen.</summary>
    public void DrawImage(UiImage img, Rectangle box, float scale)
    {
        if (box.Width <= 0 || box.Height <= 0) return;
        var button = img.GetComponent<Button>();
        string key = img.sprite;
        var color = img.color;
        if (button != null && button.Enabled)
        {
            if (button.IsPressed && button.pressedSprite.Length > 0) key = button.pressedSprite;
            if (!button.interactable) color = Multiply(color, button.disabledTint);
        }
        var tint = new Color(color.R, color.G, color.B, color.A);
        if (tint.A == 0) return;

        // No picture: a plain panel in the image's colour (dimmers, bars).
        if (key.Length == 0)
        {
            if (img.imageType == ImageType.Filled) box = FillBox(img, box);
            if (img.imageType == ImageType.Filled && img.fillMethod == FillMethod.Radial360) _pies.DrawPie(null, box, img.fillAmount, tint);
            else
            {
                QuadBatch.Use(Raylib.GetShapesTexture().Id, 1, box.Width * box.Height);
                Raylib.DrawRectangleRec(box, tint);
            }
            return;
        }
        if (!_assets.TryGet(key, out var st)) return;
        var whole = new Rectangle(0, 0, st.Width, st.Height);
        switch (img.imageType)
        {
            case ImageType.Sliced:
                DrawSliced(st, box, img.border, img.pixelScale * scale, tint);
                break;
            case ImageType.Filled:
                DrawFilled(img, st, box, tint);
                break;
            default:
                if (img.preserveAspect && st.Width > 0 && st.Height > 0) box = Fit(box, st.Width / (float)st.Height);
                st.DrawRegion(img.Frame, whole, box, false, false, tint);
                break;
        }
    }

    /// <summary>The largest rectangle of the given aspect centred in <paramref name="box"/>, on whole pixels.</summary>
    static Rectangle Fit(Rectangle box, float aspect)
    {
        float w = box.Width, h = box.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        float x = MathF.Round(box.X + (box.Width - w) * 0.5f), y = MathF.Round(box.Y + (box.Height - h) * 0.5f);
        return new Rectangle(x, y, MathF.Round(w), MathF.Round(h));
    }

    /// <summary>Nine-slice: corners keep their art size (times <paramref name="pixel"/> screen pixels an art pixel), edges and middle stretch.</summary>
    static void DrawSliced(SpriteTex st, Rectangle box, int border, float pixel, Color tint)
    {
        float b = Math.Clamp(border, 0, Math.Min(st.Width, st.Height) / 2);
        float bs = MathF.Round(b * pixel);
        // A box smaller than two corners squeezes them rather than overlapping.
        float room = MathF.Min(box.Width, box.Height) * 0.5f;
        if (bs > room) bs = MathF.Floor(room);
        if (b == 0 || bs <= 0)
        {
            st.DrawRegion(0, new Rectangle(0, 0, st.Width, st.Height), box, false, false, tint);
            return;
        }
        Span<float> sx = [0, b, st.Width - b, st.Width];
        Span<float> sy = [0, b, st.Height - b, st.Height];
        Span<float> dx = [box.X, box.X + bs, box.X + box.Width - bs, box.X + box.Width];
        Span<float> dy = [box.Y, box.Y + bs, box.Y + box.Height - bs, box.Y + box.Height];
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
            {
                float dw = dx[c + 1] - dx[c], dh = dy[r + 1] - dy[r];
                float sw = sx[c + 1] - sx[c], sh = sy[r + 1] - sy[r];
                if (dw <= 0 || dh <= 0 || sw <= 0 || sh <= 0) continue;
                st.DrawRegion(0, new Rectangle(sx[c], sy[r], sw, sh), new Rectangle(dx[c], dy[r], dw, dh), false, false, tint);
            }
    }

    /// <summary>The part of the box a horizontal (from the left) or vertical (from the bottom) fill covers.</summary>
    static Rectangle FillBox(UiImage img, Rectangle box)
    {
        float f = img.fillAmount;
        return img.fillMethod switch
        {
            FillMethod.Horizontal => new Rectangle(box.X, box.Y, MathF.Round(box.Width * f), box.Height),
            FillMethod.Vertical => new Rectangle(box.X, box.Y + box.Height - MathF.Round(box.Height * f), box.Width, MathF.Round(box.Height * f)),
            _ => box,
        };
    }

    void DrawFilled(UiImage img, SpriteTex st, Rectangle box, Color tint)
    {
        float f = img.fillAmount;
        switch (img.fillMethod)
        {
            case FillMethod.Horizontal:
            {
                var dest = FillBox(img, box);
                if (dest.Width <= 0) return;
                st.DrawRegion(0, new Rectangle(0, 0, st.Width * (dest.Width / box.Width), st.Height), dest, false, false, tint);
                break;
            }
            case FillMethod.Vertical:
            {
                var dest = FillBox(img, box);
                if (dest.Height <= 0) return;
                float part = dest.Height / box.Height;
                st.DrawRegion(0, new Rectangle(0, st.Height * (1 - part), st.Width, st.Height * part), dest, false, false, tint);
                break;
            }
            default:
            {
                // The whole picture dimmed, then the filled part of the clock face over it.
                var whole = new Rectangle(0, 0, st.Width, st.Height);
                var dim = new Color((byte)(tint.R * 2 / 5), (byte)(tint.G * 2 / 5), (byte)(tint.B * 2 / 5), (byte)(tint.A * 3 / 5));
                if (f >= 1) st.DrawRegion(0, whole, box, false, false, tint);
                else
                {
                    st.DrawRegion(0, whole, box, false, false, dim);
                    if (f > 0) _pies.DrawPie(st, box, f, tint);
                }
                break;
            }
        }
    }
}
