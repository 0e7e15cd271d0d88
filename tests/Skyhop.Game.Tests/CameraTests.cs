using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Rendering;

namespace Skyhop.Game.Tests;

public class CameraTests
{
    [Theory]
    [InlineData(0f, 1f, 100f)]
    [InlineData(1f, 0f, -100f)]
    public void SmoothDamp_stops_at_the_goal_instead_of_overshooting(float current, float goal, float velocity)
    {
        var v = velocity;
        var x = CamScript.SmoothDamp(current, goal, ref v, 0.1f, 0.02f);

        Assert.Equal(goal, x);
        Assert.Equal(0f, v);
    }

    [Fact]
    public void SmoothDamp_with_zero_smooth_time_is_the_smallest_smooth_time()
    {
        float v0 = 2, v1 = 2;
        var a = CamScript.SmoothDamp(0, 5, ref v0, 0f, 0.02f);
        var b = CamScript.SmoothDamp(0, 5, ref v1, 0.0001f, 0.02f);

        Assert.False(float.IsNaN(a));
        Assert.Equal(b, a);
        Assert.Equal(v1, v0);
    }

    [Fact]
    public void SmoothDamp_approaches_without_passing()
    {
        float x = 0, v = 0, last = 0;
        for (int i = 0; i < 200; i++)
        {
            x = CamScript.SmoothDamp(x, 10, ref v, 0.3f, 0.02f);
            Assert.True(x >= last && x <= 10f, "step " + i + ": " + x);
            last = x;
        }
        Assert.Equal(10f, x, 2);
    }

    [Fact]
    public void CamScript_follows_the_target_with_its_height_offset()
    {
        using var rt = new Runtime();
        var target = rt.CreateObject("Target");
        target.Transform.Position = new Vector3(4, 2, 0);
        rt.Activate(target);
        var go = rt.CreateObject("Camera");
        go.Transform.Position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<CamScript>();
        cam.target = target;
        cam.yDiff = 1.5f;
        cam.smoothX = 0.1f;
        cam.smoothY = 0.2f;
        rt.Activate(go);

        for (int i = 0; i < 300; i++) rt.Frame(1 / 60.0);

        Assert.Equal(4f, go.Transform.Position.X, 2);
        Assert.Equal(3.5f, go.Transform.Position.Y, 2);
        Assert.Equal(-10f, go.Transform.Position.Z);
    }

    [Theory]
    // frame length, time scale -> layer x after one frame (camera jumped from 0 to 10, layer factor 0.5)
    [InlineData(0.02, 1f, 2f)]     // eased by 20 * 0.02 = 0.4 of the way
    [InlineData(0.03, 1f, 3f)]
    [InlineData(0.04, 0.5f, 4f)]   // the easing uses unscaled time
    [InlineData(0.1, 1f, 5f)]      // the factor is capped at the whole way
    public void Parallax_layers_ease_towards_their_share_of_the_camera(double dt, float timeScale, float expectedX)
    {
        using var rt = new Runtime();
        var camGo = rt.CreateObject("Camera");
        camGo.AddComponent<Cam>();
        rt.Activate(camGo);
        var layer = rt.CreateObject("Layer");
        layer.Transform.Position = new Vector3(3, 2, 0);
        rt.Activate(layer);
        var bg = rt.CreateObject("Background");
        var px = bg.AddComponent<Parallaxe>();
        px.Camadas.Add(layer);
        px.multiplicadores.Add(0.5f);
        rt.Activate(bg);
        Assert.Equal(0f, layer.Transform.Position.X);  // placed on wake

        rt.Frame(0.02);  // exactly one physics step, nothing left over
        camGo.Transform.Position = new Vector3(10, 0, 0);
        layer.Transform.Position = new Vector3(0, 2, 0);
        rt.Time.TimeScale = timeScale;
        rt.Frame(dt);

        Assert.Equal(expectedX, layer.Transform.Position.X, 3);
        Assert.Equal(2f, layer.Transform.Position.Y);
    }

    /// <summary>A main camera driven by a virtual camera that frames the target at the view's centre, over a 40 x 18 level when asked.</summary>
    static Vector3 FramedView(Vector3 target, bool withLevel, int frames)
    {
        using var rt = new Runtime();
        if (withLevel)
        {
            var level = rt.CreateObject("Ground");
            var tiles = level.AddComponent<Tilemap>();
            tiles.width = 40; tiles.height = 18; tiles.tiles = new int[40 * 18];
            rt.Activate(level);
        }
        var main = rt.CreateObject("Main Camera");
        main.Tag = "MainCamera";
        main.AddComponent<Camera>();
        rt.Activate(main);
        var t = rt.CreateObject("Target");
        t.Transform.Position = target;
        rt.Activate(t);
        var vcamGo = rt.CreateObject("vcam");
        var vcam = vcamGo.AddComponent<VirtualCamera>();
        vcam.screenX = 0.5f; vcam.screenY = 0.5f;
        rt.Activate(vcamGo);
        vcam.SetFollow(t.Transform);
        for (int i = 0; i < frames; i++) rt.Frame(1 / 60.0);
        return main.Transform.Position;
    }

    [Theory]
    // target x, y -> where the view's centre settles in a 40 x 18 level (a 1280 x 720 screen shows 20 x 11.25)
    [InlineData(20f, 9f, 20f, 9f)]          // in the middle: the view frames the target
    [InlineData(-3f, 9f, 10f, 9f)]          // past the left end: the view's left edge stays on the level's
    [InlineData(55f, 9f, 30f, 9f)]          // past the right end: no sky beyond the last column
    [InlineData(20f, -8f, 20f, 5.625f)]     // below the bottom
    [InlineData(20f, 40f, 20f, 12.375f)]    // above the top
    public void Virtual_camera_keeps_the_view_inside_the_level(float tx, float ty, float camX, float camY)
    {
        var p = FramedView(new Vector3(tx, ty, 0), withLevel: true, frames: 120);

        Assert.Equal(camX, p.X, 3);
        Assert.Equal(camY, p.Y, 3);
    }

    [Fact]
    public void Virtual_camera_without_a_level_follows_anywhere()
    {
        var p = FramedView(new Vector3(-50, 30, 0), withLevel: false, frames: 1);

        Assert.Equal(-50f, p.X, 3);
        Assert.Equal(30f, p.Y, 3);
    }

    [Theory]
    [InlineData(1280, 720)]   // 16:9
    [InlineData(2560, 720)]   // a wide window: leaves must not wrap inside the view
    [InlineData(720, 720)]
    public void Wind_leaves_wrap_at_the_edge_of_the_view_for_any_window_shape(int width, int height)
    {
        GameFixture.ResetStatics();
        using var rt = new Runtime { CatchComponentErrors = false };
        rt.Scenes.CreateEmpty("wind");
        rt.Input.ScreenWidth = width;
        rt.Input.ScreenHeight = height;
        var camGo = rt.CreateObject("Main Camera");
        camGo.Tag = Tags.MainCamera;
        var cam = camGo.AddComponent<Camera>();
        rt.Activate(camGo);
        var windGo = rt.CreateObject("Wind");
        var wind = windGo.AddComponent<WindField>();
        rt.Activate(windGo);
        rt.Frame(0.02);

        float left = -(cam.orthographicSize * width / height + 1);
        var last = wind.Draws.ToArray();
        for (int frame = 0; frame < 3000; frame++)
        {
            rt.Frame(0.02);
            var now = wind.Draws;
            for (int i = 0; i < now.Length; i++)
                if (now[i].Position.X < last[i].Position.X - 5)
                {
                    Assert.Equal(left, now[i].Position.X, 3);
                    return;
                }
            last = now.ToArray();
        }
        Assert.Fail("no leaf wrapped");
    }
}
