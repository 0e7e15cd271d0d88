using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Rendering;

namespace Skyhop.Game.Tests;

public class WindFieldTests
{
    [Fact]
    public void Only_the_blades_near_the_view_move_and_are_drawn_however_long_the_ground()
    {
        GameFixture.ResetStatics();
        using var rt = new Runtime { CatchComponentErrors = false };
        rt.Scenes.CreateEmpty("wind");
        var ground = rt.CreateObject("Ground");
        var tm = ground.AddComponent<Tilemap>();
        const int Width = 5000; // a flat ground one tile thick: one row of tops
        tm.width = Width; tm.height = 1; tm.tiles = Enumerable.Repeat(0, Width).ToArray();
        rt.Activate(ground);
        var camGo = rt.CreateObject("Main Camera");
        camGo.Tag = Tags.MainCamera;
        var cam = camGo.AddComponent<Camera>();
        camGo.Transform.Position = new Vector3(100, 0, 0);
        rt.Activate(camGo);
        var wind = rt.CreateObject("Wind").AddComponent<WindField>();
        rt.Activate(wind.GameObject);
        for (int f = 0; f < 3; f++) rt.Frame(1 / 60.0);

        float half = cam.HalfWidth(rt.Input.ScreenWidth / (float)rt.Input.ScreenHeight);
        Assert.Equal(Width * 2, wind.BladeCount);
        Assert.InRange(wind.MovingBlades, 2 * (2 * half), 2 * (2 * half + 6));
        AssertDrawnNear(100);

        camGo.Transform.Position = new Vector3(4000, 0, 0); // the far end: its blades sway there
        for (int f = 0; f < 3; f++) rt.Frame(1 / 60.0);
        AssertDrawnNear(4000);
        var draws = wind.Draws.ToArray();
        Assert.Contains(draws, d => d.Rotation != 0);

        void AssertDrawnNear(float x)
        {
            var blades = wind.Draws.ToArray().Where(d => d.Sprite == wind.bladeSprite).ToArray();
            Assert.Equal(wind.MovingBlades, blades.Length);
            Assert.All(blades, d => Assert.InRange(d.Position.X, x - half - 3, x + half + 3));
        }
    }
}
