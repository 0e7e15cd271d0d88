/*
 * Checks camera motion: the SmoothDamp helper on its own, then CamScript following a target, and
 * Parallaxe moving background layers. The helper tests call it directly with fixed steps and pass
 * the velocity back in by reference. The other two build a small Runtime without the game fixture,
 * activate the objects once their fields are set, and read the positions after running frames.
 */
using System.Numerics;
using Skyhop.Engine;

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
}
