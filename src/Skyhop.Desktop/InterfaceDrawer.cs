using System.Numerics;
using Raylib_cs;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using DrawMode = Raylib_cs.DrawMode;
using UiImage = Skyhop.Engine.UI.Image;

namespace Skyhop.Desktop;

/// <summary>The interface pass: canvases over the world, each tree parent first, siblings in order.</summary>
internal sealed class InterfaceDrawer
{
    readonly RenderAssets _assets;
    readonly ScreenView _view;
    readonly Font _font;

    Canvas[] _canvases = new Canvas[8];

    int _canvasCount;

    // Pie corners of a radial fill: up to six rim points.
    readonly Vector2[] _pie = new Vector2[8];

    /// <summary>Outer and inner rings of the focus marker, in screen pixels per canvas scale: thick enough to see at a glance.</summary>
    const float FocusRing = 4f, FocusGap = 3f;
    static readonly Color FocusOuter = new(28, 26, 51, 255), FocusInner = new(255, 255, 255, 255);

    readonly FocusNavigator? _focus;
    Rectangle _focusBox;
    float _focusScale;
    bool _focusSeen;

    public InterfaceDrawer(RenderAssets assets, ScreenView view, FocusNavigator? focus = null)
    {
        _assets = assets;
        _view = view;
        _focus = focus;
        _font = assets.Font;
    }

    /// <summary>Canvases gathered this frame.</summary>
    public int CanvasCount => _canvasCount;

    public void Clear() => _canvasCount = 0;

    /// <summary>The next canvas in drawing order.</summary>
    public void AddCanvas(Canvas c)
    {
        if (_canvasCount == _canvases.Length) Array.Resize(ref _canvases, _canvases.Length * 2);
        _canvases[_canvasCount++] = c;
    }

    /// <summary>Every canvas over the world, each tree parent first, siblings in order.</summary>
    public void Draw()
    {
        QuadBatch.SetBlending(Blending.Alpha);
        for (int i = 0; i < _canvasCount; i++)
        {
            var canvas = _canvases[i];
            float scale = canvas.ScaleFactor(_view.W, _view.H);
            _focusSeen = false;
            DrawNode(canvas.GameObject, scale, root: true);
            // Over everything of its canvas, so no neighbour hides the marker.
            if (_focusSeen) DrawFocus(_focusBox, _focusScale);
        }
    }

    /// <summary>The keyboard and gamepad focus: a dark ring and a white ring just outside the button.</summary>
    static void DrawFocus(Rectangle box, float scale)
    {
        float ring = MathF.Max(2, MathF.Round(FocusRing * scale)), gap = MathF.Max(1, MathF.Round(FocusGap * scale));
        var inner = new Rectangle(box.X - gap - ring, box.Y - gap - ring, box.Width + 2 * (gap + ring), box.Height + 2 * (gap + ring));
        var outer = new Rectangle(inner.X - ring, inner.Y - ring, inner.Width + 2 * ring, inner.Height + 2 * ring);
        QuadBatch.Use(Raylib.GetShapesTexture().Id, 8, 2 * ring * (outer.Width + outer.Height + inner.Width + inner.Height));
        Raylib.DrawRectangleLinesEx(outer, ring, FocusOuter);
        Raylib.DrawRectangleLinesEx(inner, ring, FocusInner);
    }

    void DrawNode(GameObject go, float scale, bool root)
    {
        if (!go.ActiveInHierarchy || !go.IsAlive) return;
        // A canvas further down draws itself in its own turn, or here with a scale of its own.
        if (!root && go.GetComponent<Canvas>() is { } nested && nested.Enabled)
        {
            if (nested.overrideSorting) return;
            scale = nested.ScaleFactor(_view.W, _view.H);
        }
        var rect = go.GetComponent<RectTransform>();
        if (rect != null)
        {
            var (min, size) = rect.Rect;
            // Canvas units (y up from the bottom-left) to whole screen pixels (y down).
            float x0 = MathF.Round(min.X * scale), x1 = MathF.Round((min.X + size.X) * scale);
            float y0 = MathF.Round(_view.H - (min.Y + size.Y) * scale), y1 = MathF.Round(_view.H - min.Y * scale);
            var box = new Rectangle(x0, y0, x1 - x0, y1 - y0);
            if (_focus != null && _focus.Visible && _focus.Focused is { } f && f.GameObject == go) { _focusBox = box; _focusScale = scale; _focusSeen = true; }
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.Enabled) continue;
                if (c is UiImage img) DrawImage(img, box, scale);
                else if (c is Text txt) DrawText(txt, box, scale);
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i].GameObject, scale, root: false);
    }

    static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    void DrawImage(UiImage img, Rectangle box, float scale)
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
            if (img.imageType == ImageType.Filled && img.fillMethod == FillMethod.Radial360) DrawPie(null, box, img.fillAmount, tint);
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
                    if (f > 0) DrawPie(st, box, f, tint);
                }
                break;
            }
        }
    }

    /// <summary>
    /// A pie of <paramref name="fill"/> of the box, clockwise from 12 o'clock, textured with the sprite's
    /// first frame (or plain when <paramref name="st"/> is null). The rim runs along the box's edges, so
    /// the fan has the box corners the sweep passes as extra points; each triangle is cut to the part of
    /// the frame the texture holds.
    /// </summary>
    void DrawPie(SpriteTex? st, Rectangle box, float fill, Color tint)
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

    /// <summary>raylib's built-in font is drawn crisp at whole multiples of its 10 px size.</summary>
    const float FontBasePixels = 10f;
    /// <summary>Text this many pixels tall or more gets a 2-pixel shadow, smaller text a 1-pixel one.</summary>
    const float BigTextPixels = 30;

    internal static float FontPixels(int fontSize, float scale)
    {
        float px = fontSize * scale;
        if (px < FontBasePixels) return MathF.Max(1, MathF.Round(px));
        return MathF.Round(px / FontBasePixels, MidpointRounding.AwayFromZero) * FontBasePixels;
    }

    void DrawText(Text txt, Rectangle box, float scale)
    {
        var s = txt.text;
        if (s.Length == 0 || txt.color.A == 0) return;
        float size = FontPixels(txt.fontSize, scale);
        if (txt.wrap) { DrawWrapped(txt, box, size); return; }
        if (txt.cut)
        {
            var cut = Laid(txt, box, size);
            DrawLine(txt, cut.Lines[0], cut.Widths[0], box, box.Y + (box.Height - size) * 0.5f, size);
            return;
        }
        var m = Raylib.MeasureTextEx(_font, s, size, size / FontBasePixels);
        float y = box.Y + (box.Height - m.Y) * 0.5f;
        DrawLine(txt, s, m.X, box, y, size);
    }

    /// <summary>The lines of a wrapped (or cut) text, kept until its text, its box's width or its size changes.</summary>
    sealed class WrapCache
    {
        public int Version = -1;
        public float Width = -1, Size = -1;
        public readonly List<string> Lines = new(4);
        public readonly List<float> Widths = new(4);
    }

    readonly Dictionary<Text, WrapCache> _wraps = new();
    float _measureSize;

    /// <summary>A wrapped text broken into lines, or a cut one cut to its line, as it fits <paramref name="box"/>.</summary>
    WrapCache Laid(Text txt, Rectangle box, float size)
    {
        if (!_wraps.TryGetValue(txt, out var cache))
        {
            ForgetDeadWraps();
            _wraps[txt] = cache = new WrapCache();
        }
        if (cache.Version != txt.Version || cache.Width != box.Width || cache.Size != size)
        {
            _measureSize = size;
            _measure ??= MeasureLine;
            if (txt.wrap) TextWrap.Lines(txt.text, box.Width, _measure, cache.Lines);
            else
            {
                cache.Lines.Clear();
                cache.Lines.Add(TextWrap.Cut(txt.text, box.Width, _measure));
            }
            cache.Widths.Clear();
            foreach (var line in cache.Lines) cache.Widths.Add(MeasureLine(line));
            (cache.Version, cache.Width, cache.Size) = (txt.Version, box.Width, size);
        }
        return cache;
    }

    void DrawWrapped(Text txt, Rectangle box, float size)
    {
        var cache = Laid(txt, box, size);
        float step = MathF.Round(size * txt.lineSpacing);
        for (int i = 0; i < cache.Lines.Count; i++)
        {
            float y = box.Y + i * step;
            if (y + size > box.Y + box.Height + 0.5f) break; // what the box cannot hold is not drawn
            DrawLine(txt, cache.Lines[i], cache.Widths[i], box, y, size);
        }
    }

    Func<string, float>? _measure;
    float MeasureLine(string line) => line.Length == 0 ? 0 : Raylib.MeasureTextEx(_font, line, _measureSize, _measureSize / 10f).X;

    readonly List<Text> _deadWraps = new();

    /// <summary>Texts of a level that was left are forgotten when a new wrapped or cut text first shows.</summary>
    void ForgetDeadWraps()
    {
        foreach (var t in _wraps.Keys) if (!t.IsAlive) _deadWraps.Add(t);
        foreach (var t in _deadWraps) _wraps.Remove(t);
        _deadWraps.Clear();
    }

    void DrawLine(Text txt, string s, float width, Rectangle box, float y, float size)
    {
        float spacing = size / FontBasePixels;
        float x = txt.alignment switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.X + box.Width - width,
            _ => box.X + (box.Width - width) * 0.5f,
        };
        var pos = new Vector2(MathF.Round(x), MathF.Round(y));
        bool shadowed = txt.shadow && txt.shadowColor.A > 0;
        QuadBatch.Use(_font.Texture.Id, shadowed ? 2 * s.Length : s.Length, (shadowed ? 2 : 1) * width * size);
        if (shadowed)
        {
            float off = size >= BigTextPixels ? 2 : 1;
            var sc = txt.shadowColor;
            var shadow = new Color(sc.R, sc.G, sc.B, (byte)(sc.A * txt.color.A / 255));
            Raylib.DrawTextEx(_font, s, pos + new Vector2(off, off), size, spacing, shadow);
        }
        Raylib.DrawTextEx(_font, s, pos, size, spacing, new Color(txt.color.R, txt.color.G, txt.color.B, txt.color.A));
    }
}
