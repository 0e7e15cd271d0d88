using System.Numerics;
using Skyhop.Engine;
using Skyhop.Game;

namespace Skyhop.Desktop;

/// <summary>
/// Where the hero and the camera are in one frame, as the window draws them: world units between the last
/// two physics steps, and the hero's place in window pixels (y down) through the same whole-pixel view the
/// renderer sets up. Taking one allocates nothing.
/// </summary>
internal readonly struct FrameSample
{
    public readonly int Scene;
    public readonly double Time;
    public readonly bool HasHero, HasCamera;
    public readonly Vector2 Hero, HeroScreen, Camera;

    FrameSample(int scene, double time, bool hasHero, Vector2 hero, Vector2 heroScreen, bool hasCamera, Vector2 camera)
    {
        Scene = scene; Time = time;
        HasHero = hasHero; Hero = hero; HeroScreen = heroScreen;
        HasCamera = hasCamera; Camera = camera;
    }

    /// <summary>This frame's sample for a window of <paramref name="width"/> x <paramref name="height"/> pixels; <paramref name="view"/> is scratch.</summary>
    public static FrameSample Take(Runtime rt, ScreenView view, int width, int height)
    {
        var cam = Skyhop.Engine.Rendering.Camera.Main(rt);
        view.SetUp(cam, width, height);
        var p = rt.Player;
        bool hasHero = p != null;
        var hero = hasHero ? p!.Transform.DrawPosition : default;
        var screen = new Vector2(view.Map.X(hero.X), view.Map.Y(hero.Y));
        var c = cam != null ? cam.Transform.DrawPosition : default;
        return new FrameSample(rt.Scenes.Active.BuildIndex, rt.Time.Time, hasHero, new Vector2(hero.X, hero.Y), screen,
            cam != null, new Vector2(c.X, c.Y));
    }
}
