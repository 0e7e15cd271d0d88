using System.Numerics;
using Skyhop.Engine.Rendering;
using Skyhop.Engine.Tests.Core;
using Skyhop.Engine.UI;

namespace Skyhop.Engine.Tests.UI;

/// <summary>How the interface and the view follow the window's shape.</summary>
public class ScreenShapeTests
{
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(800, 600, 0.625f)]     // narrower than the reference: its width fits
    [InlineData(720, 1280, 0.5625f)]   // tall: the width fits, the height has room to spare
    [InlineData(2560, 720, 1f)]        // very wide: the height fits
    public void An_expanding_canvas_always_fits_its_whole_reference_rectangle(int w, int h, float scale)
    {
        var canvas = new Canvas { screenMatchMode = ScreenMatchMode.Expand };
        Assert.Equal(scale, canvas.ScaleFactor(w, h), 4);
        Assert.True(1280 * scale <= w + 0.01f && 720 * scale <= h + 0.01f);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 10, 20, 100, 60, -40, -10, 60, 50)]
    [InlineData(0f, 0f, 10, 20, 100, 60, 10, 20, 110, 80)]
    [InlineData(1f, 1f, 0, 0, 100, 60, -100, -60, 0, 0)]
    public void Offsets_are_the_corners_from_the_anchors(float px, float py, float ax, float ay, float w, float h,
        float minX, float minY, float maxX, float maxY)
    {
        var r = new RectTransform { pivot = new(px, py), anchoredPosition = new(ax, ay), sizeDelta = new(w, h) };
        Assert.Equal(new Vector2(minX, minY), r.offsetMin);
        Assert.Equal(new Vector2(maxX, maxY), r.offsetMax);
        // Setting one corner keeps the other where it was.
        r.offsetMin = new Vector2(3, 4);
        Assert.Equal(new Vector2(maxX, maxY), r.offsetMax);
        Assert.Equal(new Vector2(3, 4), r.offsetMin);
        r.offsetMax = new Vector2(-5, -6);
        Assert.Equal(new Vector2(3, 4), r.offsetMin);
        Assert.Equal(new Vector2(-5, -6), r.offsetMax);
    }

    [Theory]
    [InlineData(1280, 720, 20, 5.625f)]   // 20 units across already
    [InlineData(1920, 1080, 20, 5.625f)]
    [InlineData(800, 600, 20, 7.5f)]      // 4:3 would show 15 units: the view grows taller instead
    [InlineData(720, 1280, 20, 17.7778f)]
    [InlineData(720, 1280, 0, 5.625f)]    // no least width: the view narrows with the window
    public void The_view_keeps_its_least_width_on_narrow_windows(int w, int h, float minWidth, float halfHeight)
    {
        var rt = Rt.New();
        var go = rt.CreateObject("Camera");
        var cam = go.AddComponent<Camera>();
        cam.minVisibleWidth = minWidth;
        rt.Activate(go);
        float aspect = w / (float)h;
        Assert.Equal(halfHeight, cam.HalfHeight(aspect), 3);
        Assert.True(cam.HalfWidth(aspect) * 2 >= minWidth - 0.001f);
        // World and screen agree both ways.
        var world = new Vector2(3.5f, -2f);
        var screen = cam.WorldToScreen(world, w, h);
        var back = cam.ScreenToWorld(new Vector2(screen.X, h - screen.Y), w, h);
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
    }

    [Theory]
    // window, highest view -> half the view's height (the least width is 20 units)
    [InlineData(720, 1280, 18, 9f)]       // on end: the view grows only to the level's height
    [InlineData(1000, 1000, 18, 9f)]
    [InlineData(800, 600, 18, 7.5f)]      // 4:3 needs less than that
    [InlineData(1280, 720, 8, 5.625f)]    // a level lower than the view: never zoomed in past 16:9
    [InlineData(720, 1280, 0, 17.7778f)]  // no limit
    public void A_narrow_window_grows_the_view_no_taller_than_its_limit(int w, int h, float maxHeight, float halfHeight)
    {
        var rt = Rt.New();
        var go = rt.CreateObject("Camera");
        var cam = go.AddComponent<Camera>();
        cam.minVisibleWidth = 20;
        cam.maxVisibleHeight = maxHeight;
        rt.Activate(go);
        Assert.Equal(halfHeight, cam.HalfHeight(w / (float)h), 3);
    }

    [Fact]
    public void A_canvas_drawn_in_its_parents_turn_scales_its_own_elements_and_keeps_its_place_among_its_siblings()
    {
        // A tall window: the outer canvas fits 1280 units across (0.5625), the inner one 640 (1.125).
        var rt = Rt.New();
        rt.Input.ScreenWidth = 720;
        rt.Input.ScreenHeight = 1280;
        var outer = rt.CreateObject("Outer");
        outer.AddComponent<Canvas>().screenMatchMode = ScreenMatchMode.Expand;
        GameObject Button(string name, Transform parent, float size)
        {
            var go = rt.CreateObject(name, parent);
            go.AddComponent<RectTransform>().sizeDelta = new Vector2(size, size);
            go.AddComponent<Button>();
            return go;
        }
        var under = Button("Under", outer.Transform, 400);
        var inner = rt.CreateObject("Inner", outer.Transform);
        var canvas = inner.AddComponent<Canvas>();
        (canvas.screenMatchMode, canvas.referenceWidth, canvas.overrideSorting) = (ScreenMatchMode.Expand, 640, false);
        var inside = Button("Inside", inner.Transform, 100);
        var over = Button("Over", outer.Transform, 20);
        rt.Activate(outer);
        rt.Frames(1);

        Assert.Equal([outer.GetComponent<Canvas>()!], rt.Drawables.Canvases);
        Assert.Same(outer.GetComponent<Canvas>(), canvas.Sorting);
        var centre = new Vector2(360, 640);
        // In the middle: the later sibling over it; 50 px out, the inner button (56 px across each way at its own
        // scale, 28 at the outer one), which covers the earlier sibling; 100 px out, that one.
        Assert.Same(over.GetComponent<Button>(), rt.Pointer.HitTest(centre));
        Assert.Same(inside.GetComponent<Button>(), rt.Pointer.HitTest(centre + new Vector2(50, 0)));
        Assert.Same(under.GetComponent<Button>(), rt.Pointer.HitTest(centre + new Vector2(100, 0)));
    }
}
