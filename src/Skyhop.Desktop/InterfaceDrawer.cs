using Raylib_cs;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using UiImage = Skyhop.Engine.UI.Image;

namespace Skyhop.Desktop;

/// <summary>The interface pass: canvases over the world, each tree parent first, siblings in order.</summary>
internal sealed class InterfaceDrawer
{
    readonly ScreenView _view;
    readonly ImageDrawer _images;
    readonly TextDrawer _texts;

    Canvas[] _canvases = new Canvas[8];

    int _canvasCount;

    /// <summary>Outer and inner rings of the focus marker, in screen pixels per canvas scale: thick enough to see at a glance.</summary>
    const float FocusRing = 4f, FocusGap = 3f;
    static readonly Color FocusOuter = new(28, 26, 51, 255), FocusInner = new(255, 255, 255, 255);

    readonly FocusNavigator? _focus;
    Rectangle _focusBox;
    float _focusScale;
    bool _focusSeen;

    public InterfaceDrawer(RenderAssets assets, ScreenView view, FocusNavigator? focus = null)
    {
        _view = view;
        _focus = focus;
        _images = new ImageDrawer(assets);
        _texts = new TextDrawer(assets.Font);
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
                if (c is UiImage img) _images.DrawImage(img, box, scale);
                else if (c is Text txt) _texts.DrawText(txt, box, scale);
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i].GameObject, scale, root: false);
    }
}
