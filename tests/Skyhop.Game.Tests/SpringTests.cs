/*
 * Drops or steers a hero onto a spring pad in a running scene and checks how high its feet get and
 * how often the pad's events fire. Each test makes its own fixture, adds one pad to it, and
 * subscribes to the pad's events before any frame runs. The throw height is checked against launch
 * speed and gravity alone, so a jump that added to the throw or cut it short would show as a wrong
 * peak.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Physics;

namespace Skyhop.Game.Tests;

/// <summary>A spring pad throwing the hero up: higher than any jump, not cut and not taken over by a jump.</summary>
public class SpringTests
{
    /// <summary>
    /// A throw at speed v peaks at v² / 2g: 10² / 19.62 is about 5.1 m, the height the tests expect
    /// within 0.3 m.
    /// </summary>
    const float Launch = 10f, Gravity = 9.81f;
    /// <summary>The pad's top: a 1 m pad, half a metre tall, on the fixture's ground at x = 3, its trigger area the 0.3 m over it.</summary>
    const float PadTop = 0.5f;

    /// <summary>
    /// Centred at half its height, the pad stands on y = 0 with its top at the given height. PadTop
    /// matches only the default of 0.5, so heights measured from it hold only for that pad.
    /// </summary>
    static Spring Pad(GameFixture f, float x = 3, float height = 0.5f)
    {
        var go = f.Rt.CreateObject("Spring");
        go.Layer = GameFixture.GroundLayer;
        go.Transform.Position = new Vector3(x, height / 2, 0);
        go.AddComponent<BoxCollider2D>().size = new Vector2(1, height);
        var area = go.AddComponent<BoxCollider2D>();
        (area.isTrigger, area.size, area.offset) = (true, new Vector2(0.9f, 0.3f), new Vector2(0, height / 2 + 0.15f));
        var s = go.AddComponent<Spring>();
        s.launchSpeed = Launch;
        s.restSeconds = 0.3f;
        f.Rt.Activate(go);
        return s;
    }

    /// <summary>The hero dropped onto the pad from a little above; returns the highest its feet reach over the pad.</summary>
    static float DropOnPad(GameFixture f, Action<int>? eachFrame = null, int frames = 150)
    {
        f.PlayerGo.Transform.Position = new Vector3(3, PadTop + 1.5f, 0);
        float top = float.MinValue;
        for (int i = 0; i < frames; i++)
        {
            // Runs before the frame is stepped, so input given here already counts in that frame.
            eachFrame?.Invoke(i);
            f.Frames(1);
            top = MathF.Max(top, f.Feet.Transform.Position.Y - PadTop);
        }
        return top;
    }

    static GameFixture Fixture() => new(dynamicBody: true, configurePlayer: p => { p.jumpBuffer = 0.09f; p.jumpCut = 0.5f; });

    [Fact]
    public void Landing_on_the_pad_throws_the_hero_as_high_as_its_speed_takes_it_once_a_landing()
    {
        using var f = Fixture();
        var pad = Pad(f);
        int bounces = 0, rests = 0;
        pad.onBounce.AddListener(() => bounces++);
        pad.onRest.AddListener(() => rests++);

        // The run has to end before a second landing: a throw at 10 m/s takes about 2 s to come
        // back down, and a longer run would count another bounce.
        var top = DropOnPad(f, frames: 80);

        Assert.Equal(Launch * Launch / (2 * Gravity), top, 0.3f);
        Assert.Equal(1, bounces);
        Assert.Equal(1, rests);
    }

    [Theory]
    [InlineData("a jump pressed just before landing")]
    [InlineData("a jump pressed on landing")]
    [InlineData("the button let go on the way up")]
    public void A_jump_neither_replaces_nor_cuts_the_throw(string press)
    {
        using var f = Fixture();
        Pad(f);
        bool pressed = false;
        var top = DropOnPad(f, i =>
        {
            var falling = f.Body.Velocity.Y < 0;
            var nearPad = f.Feet.Transform.Position.Y - PadTop;
            // The labels must match the InlineData text exactly; one that matches no case presses
            // nothing and passes as a plain drop.
            switch (press)
            {
                case "a jump pressed just before landing" when !pressed && falling && nearPad < 0.3f:
                case "a jump pressed on landing" when !pressed && falling && nearPad < 0.05f:
                    f.Player.Jump();
                    pressed = true;
                    break;
                // Holds for many frames, so the release is repeated until the upward speed falls
                // to 5.
                case "the button let go on the way up" when f.Body.Velocity.Y > Launch / 2:
                    f.Player.JumpRelease();
                    break;
            }
        }, frames: 80);

        Assert.Equal(Launch * Launch / (2 * Gravity), top, 0.3f);
    }

    [Fact]
    public void A_hero_rising_past_the_pad_is_thrown_once_it_comes_down_onto_it()
    {
        // A low hop from beside the pad, over its edge and down onto it without leaving its area.
        using var f = Fixture();
        var pad = Pad(f);
        int bounces = 0;
        pad.onBounce.AddListener(() => bounces++);
        f.Player.speed = 2;
        f.PlayerGo.Transform.Position = new Vector3(1.6f, 0.5f, 0);
        f.Frames(5);
        f.Stick.JoystickVec = new Vector2(1, 0);
        // Rises about 3.5² / 19.62 = 0.62 m, enough to clear the 0.5 m pad yet stay below the top
        // of its trigger area at 0.8 m.
        f.Body.Velocity = new Vector2(0, 3.5f);
        float top = float.MinValue;
        for (int i = 0; i < 100; i++)
        {
            f.Frames(1);
            if (f.PlayerGo.Transform.Position.X > 2.7f) f.Stick.JoystickVec = Vector2.Zero;
            top = MathF.Max(top, f.Feet.Transform.Position.Y - PadTop);
        }

        Assert.Equal(1, bounces);
        Assert.Equal(Launch * Launch / (2 * Gravity), top, 0.3f);
    }

    [Fact]
    public void Running_into_the_side_of_a_pad_throws_nothing()
    {
        using var f = Fixture();
        // The trigger area sits on top, from 1.2 to 1.5 m, and ends 0.05 m short of each side, so
        // a body stopped by the side stays out of it.
        var pad = Pad(f, height: 1.2f);
        int bounces = 0;
        pad.onBounce.AddListener(() => bounces++);
        f.Stick.JoystickVec = new Vector2(1, 0);
        f.Seconds(1);

        Assert.Equal(0, bounces);
        Assert.True(f.Player.isGrounded);
        Assert.True(f.PlayerGo.Transform.Position.X < 3, "the hero went through the pad");
    }

    [Fact]
    public void A_hero_that_is_down_is_not_thrown()
    {
        using var f = Fixture();
        var pad = Pad(f);
        int bounces = 0;
        pad.onBounce.AddListener(() => bounces++);
        f.Player.myState = playerState.Dead;

        DropOnPad(f, frames: 60);

        Assert.Equal(0, bounces);
    }
}
