using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Rendering;

namespace Skyhop.Game.Tests;

public class CameraTests
{
    /// <summary>
    /// At a speed of 100 towards the goal, one step of 0.02 s would carry the value past it from
    /// either side. The result is then set to the goal and the speed to 0, so no leftover speed
    /// swings it back.
    /// </summary>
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
        // Two separate velocities, so that the second call does not start from the first one's
        // result.
        float v0 = 2, v1 = 2;
        var a = CamScript.SmoothDamp(0, 5, ref v0, 0f, 0.02f);
        var b = CamScript.SmoothDamp(0, 5, ref v1, 0.0001f, 0.02f);

        Assert.False(float.IsNaN(a));
        // Exact equality shows that a smooth time of 0 is raised to 0.0001, which keeps a division
        // by it from giving NaN.
        Assert.Equal(b, a);
        Assert.Equal(v1, v0);
    }

    [Fact]
    public void SmoothDamp_approaches_without_passing()
    {
        float x = 0, v = 0, last = 0;
        // 200 steps of 0.02 s make 4 s, over thirteen smooth times, enough to settle within two
        // decimals.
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

        // Five seconds of frames, long against both smooth times. The goal is the target's x 4 and
        // its y 2 + 1.5 = 3.5.
        for (int i = 0; i < 300; i++) rt.Frame(1 / 60.0);

        Assert.Equal(4f, go.Transform.Position.X, 2);
        Assert.Equal(3.5f, go.Transform.Position.Y, 2);
        // The camera keeps its own depth; taking over the target's z of 0 would fail here.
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
        // Layers and factors are two lists matched by index, so each layer added needs its factor
        // at the same place.
        px.Camadas.Add(layer);
        px.multiplicadores.Add(0.5f);
        rt.Activate(bg);
        Assert.Equal(0f, layer.Transform.Position.X);  // placed on wake

        rt.Frame(0.02);  // exactly one physics step, nothing left over
        // The layer is put back to 0 so that the easing has a known start. Its goal is 10 * 0.5 =
        // 5.
        camGo.Transform.Position = new Vector3(10, 0, 0);
        layer.Transform.Position = new Vector3(0, 2, 0);
        rt.Time.TimeScale = timeScale;
        rt.Frame(dt);

        // The share covered is 20 * dt, at most 1, times 5: 0.03 s gives 0.6 * 5 = 3, and 0.1 s
        // would give 2 but is capped at 1, which lands on 5.
        Assert.Equal(expectedX, layer.Transform.Position.X, 3);
        Assert.Equal(2f, layer.Transform.Position.Y);
    }

    [Theory]
    // the view centre's height (the view 11.25 high) -> heights of three layers placed at 2, shares 1, 0.5 and 0
    [InlineData(5.625f, 2f, 2f, 2f)]    // the view on the map's bottom edge: as placed
    [InlineData(9.625f, 6f, 4f, 2f)]    // 4 units up: all of it, half of it, none of it
    public void Far_layers_rise_with_their_share_of_the_views_climb(float viewY, float near, float half, float far)
    {
        using var rt = new Runtime();
        var camGo = rt.CreateObject("Main Camera");
        camGo.Tag = Tags.MainCamera;
        camGo.AddComponent<Camera>();
        camGo.AddComponent<Cam>();
        camGo.Transform.Position = new Vector3(8, viewY, -10);
        rt.Activate(camGo);
        var bg = rt.CreateObject("Background");
        var px = bg.AddComponent<Parallaxe>();
        foreach (var share in new[] { 1f, 0.5f, 0f })
        {
            var layer = rt.CreateObject("Layer");
            layer.Transform.Position = new Vector3(0, 2, 0);
            rt.Activate(layer);
            px.Camadas.Add(layer);
            px.multiplicadores.Add(share);
        }
        bg.AddComponent<ParallaxHeight>();
        rt.Activate(bg);

        rt.Frame(0.02);

        Assert.Equal([near, half, far], px.Camadas.Select(l => MathF.Round(l.Transform.Position.Y, 3)));
        Assert.Equal([8f, 4f, 0f], px.Camadas.Select(l => MathF.Round(l.Transform.Position.X, 3))); // across, as ever
    }

    /// <summary>A main camera, a target at <paramref name="target"/> and a virtual camera for it (not yet following), over a 40-wide level <paramref name="levelHeight"/> high (0: none).</summary>
    static (Runtime Rt, Transform View, Transform Target, VirtualCamera Vcam) Followed(Vector3 target, int levelHeight)
    {
        var rt = new Runtime();
        if (levelHeight > 0)
        {
            var level = rt.CreateObject("Ground");
            var tiles = level.AddComponent<Tilemap>();
            tiles.width = 40; tiles.height = levelHeight; tiles.tiles = new int[40 * levelHeight];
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
        rt.Activate(vcamGo);
        return (rt, main.Transform, t.Transform, vcam);
    }

    /// <summary>Where a virtual camera framing the target at the view's centre puts the main camera, over a 40 x 18 level when asked.</summary>
    static Vector3 FramedView(Vector3 target, bool withLevel, int frames)
    {
        var (rt, view, t, vcam) = Followed(target, withLevel ? 18 : 0);
        using var _ = rt;
        vcam.screenX = 0.5f; vcam.screenY = 0.5f;
        vcam.SetFollow(t);
        for (int i = 0; i < frames; i++) rt.Frame(1 / 60.0);
        return view.Position;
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

    /// <summary>
    /// A view following a target whose height is given by the time, with a climbing level's settings (the
    /// target framed 0.9 units below the centre), over a 40 x 40 level at 60 frames a second; the target's
    /// height and the view centre's after every frame.
    /// </summary>
    static List<(float Target, float View)> Climb(Func<float, float> height, float seconds, float settleSeconds = 0.15f, float fallDampingY = 0.12f, float riseDampingY = -1f)
    {
        var (rt, view, t, vcam) = Followed(new Vector3(20, height(0), 0), 40);
        using var _ = rt;
        vcam.screenX = 0.5f; vcam.screenY = 0.42f;
        vcam.deadZoneHeight = 0.1f; vcam.dampingY = 0.5f;
        vcam.riseRoom = 0.25f; vcam.fallDampingY = fallDampingY; vcam.riseDampingY = riseDampingY; vcam.settleSeconds = settleSeconds;
        vcam.SetFollow(t);
        var heights = new List<(float, float)>();
        for (int f = 1; f <= seconds * 60; f++)
        {
            t.Position = new Vector3(20, height(f / 60f), 0);
            rt.Frame(1 / 60.0);
            heights.Add((t.Position.Y, view.Position.Y));
        }
        return heights;
    }

    /// <summary>Units the view's centre sits above a target it frames (0.42 of the 11.25 high view from the bottom).</summary>
    const float FramedAbove = 0.9f;

    [Fact]
    public void A_jump_does_not_bob_a_climbing_view()
    {
        // Standing at height 10, one full jump (12 units a second up, 29.43 down) after a second, then standing again.
        static float Jump(float s) => s < 1 || s > 1.815f ? 10 : 10 + 12 * (s - 1) - 14.715f * (s - 1) * (s - 1);
        var run = Climb(Jump, 3);

        Assert.True(run.Max(r => r.Target) > 12.4f, "the jump stayed low");
        Assert.All(run, r => Assert.Equal(10 + FramedAbove, r.View, 2));
    }

    [Theory]
    // seconds the target must stand to be framed -> where the view ends up after standing 3 s at 13
    [InlineData(0.15f, 13 + FramedAbove)]    // framed where it stands
    [InlineData(0f, 13 + FramedAbove - 2.8125f)]  // the dead zone alone: it only keeps the target inside the rise room
    public void A_climbing_view_frames_the_height_the_target_comes_to_stand_on(float settleSeconds, float view)
    {
        var run = Climb(s => s < 1 ? 10 : 13, 4, settleSeconds);

        Assert.Equal(10 + FramedAbove, run[50].View, 2);
        Assert.Equal(view, run[^1].View, 2);
    }

    [Theory]
    // damping of a fall -> the target stays in the middle 60 % of the view all the way down
    [InlineData(0.12f, true)]
    [InlineData(-1f, false)]   // as slow as the climb: the view lags out of the middle
    public void A_climbing_view_follows_a_fall_at_once(float fallDampingY, bool framed)
    {
        // Standing at 30, then falling at 25 units a second (the hero's fastest) to 3, near the level's bottom.
        var run = Climb(s => s < 1 ? 30 : MathF.Max(3, 30 - 25 * (s - 1)), 4, fallDampingY: fallDampingY);

        bool inMiddle = run.All(r => MathF.Abs(r.Target - r.View) <= 0.3f * 11.25f);
        Assert.Equal(framed, inMiddle);
        Assert.InRange(run[^1].View, 5.625f, 5.635f); // the view stops at the level's bottom edge
    }

    [Theory]
    // damping of a rise past the rise room -> the target stays in the middle 60 % of the view all the way up
    [InlineData(0.15f, true)]
    [InlineData(-1f, false)]   // as slow as a step up: a spring pad's throw leaves the middle
    public void A_climbing_view_follows_a_throw_up_quickly_when_told_to(float riseDampingY, bool framed)
    {
        // Standing at 8, stepped up onto a pad at 9 and thrown from it at once, before the view framed that
        // height: up at 20 units a second onto a ledge 6 higher.
        static float Throw(float s) => s < 1 ? 8 : s < 1.05f ? 9 : MathF.Max(9 + 20 * (s - 1.05f) - 14.715f * (s - 1.05f) * (s - 1.05f), s > 1.7f ? 15 : 9);
        var run = Climb(Throw, 3, riseDampingY: riseDampingY);

        Assert.True(run.Max(r => r.Target) > 15.5f, "the throw stayed low");
        bool inMiddle = run.All(r => MathF.Abs(r.Target - r.View) <= 0.3f * 11.25f);
        Assert.Equal(framed, inMiddle);
    }

    [Theory]
    [InlineData(1280, 720)]   // 16:9
    [InlineData(2560, 720)]   // a wide window: leaves must not wrap inside the view
    [InlineData(720, 720)]
    public void Wind_leaves_wrap_at_the_edge_of_the_view_for_any_window_shape(int width, int height)
    {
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
