using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Rendering;

namespace Skyhop.Game.Tests;

public class WindFieldTests
{
    [Fact]
    public void Only_the_blades_near_the_view_move_and_are_drawn_however_long_the_ground()
    {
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

    [Theory]
    [InlineData(200, 255, 200)] // the meadow's green
    [InlineData(150, 200, 255)] // a frosty blue
    public void Blades_take_the_tint_of_their_world_between_it_and_white(int r, int g, int b)
    {
        using var rt = new Runtime { CatchComponentErrors = false };
        rt.Scenes.CreateEmpty("wind");
        var ground = rt.CreateObject("Ground");
        var tm = ground.AddComponent<Tilemap>();
        tm.width = 30; tm.height = 1; tm.tiles = Enumerable.Repeat(0, 30).ToArray();
        rt.Activate(ground);
        var camGo = rt.CreateObject("Main Camera");
        camGo.Tag = Tags.MainCamera;
        camGo.AddComponent<Camera>();
        camGo.Transform.Position = new Vector3(15, 0, 0);
        rt.Activate(camGo);
        var wind = rt.CreateObject("Wind").AddComponent<WindField>();
        wind.bladeTint = new Color32((byte)r, (byte)g, (byte)b);
        wind.leafCount = 0;
        rt.Activate(wind.GameObject);
        rt.Frame(1 / 60.0);

        var colours = wind.Draws.ToArray().Select(d => d.Color).ToArray();
        Assert.True(colours.Length > 20, "only " + colours.Length + " blades drawn");
        Assert.All(colours, c =>
        {
            Assert.InRange(c.R, r, 255);
            Assert.InRange(c.G, g, 255);
            Assert.InRange(c.B, b, 255);
        });
        Assert.True(colours.Min(c => c.R) < r + (255 - r) / 4, "no blade near the tint itself");
        Assert.True(colours.Distinct().Count() > 10, "the blades are all one shade");
    }
}
