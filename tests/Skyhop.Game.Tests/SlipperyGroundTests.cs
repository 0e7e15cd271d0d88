using System.Numerics;

namespace Skyhop.Game.Tests;

/// <summary>Ice: on slippery ground the hero's run eases in and out at the ground's grip; elsewhere it is as always.</summary>
public class SlipperyGroundTests
{
    static GameFixture OnGround(float? grip)
    {
        var f = new GameFixture();
        if (grip is float g) f.Ground.AddComponent<Slippery>().grip = g;
        f.Frames(2);
        return f;
    }

    static void Hold(GameFixture f, float stickX, double seconds)
    {
        f.Stick.JoystickVec = new Vector2(stickX, 0);
        f.Seconds(seconds);
    }

    [Theory]
    // grip (none: plain ground), seconds right, seconds released -> speed after the run, after the release
    [InlineData(null, 0.25, 0.25, 6f, 0f)]
    [InlineData(8f, 0.25, 0.25, 2f, 0f)]    // 2 units a second gained, then lost again
    [InlineData(8f, 1.0, 0.25, 6f, 4f)]     // full speed after 0.75 s; still sliding after the release
    [InlineData(8f, 1.0, 1.0, 6f, 0f)]      // and then stopped, not sliding back
    [InlineData(16f, 0.25, 0.25, 4f, 0f)]
    public void The_run_eases_in_and_out_at_the_grounds_grip(float? grip, double run, double released, float afterRun, float afterRelease)
    {
        using var f = OnGround(grip);
        Hold(f, 1, run);
        Assert.Equal(afterRun, f.Body.Velocity.X, 2);
        Hold(f, 0, released);
        Assert.Equal(afterRelease, f.Body.Velocity.X, 2);
    }

    [Fact]
    public void A_slide_carries_the_hero_on_after_the_stick_is_let_go_and_turning_takes_as_long()
    {
        using (var f = OnGround(8f))
        {
            Hold(f, 1, 1.0);
            float letGo = f.PlayerGo.Transform.Position.X;
            Hold(f, 0, 1.0);
            // 6 units a second lost at 8 a second: 0.75 s and 2.25 units of slide.
            Assert.InRange(f.PlayerGo.Transform.Position.X - letGo, 2.0f, 2.5f);
        }
        using (var f = OnGround(8f))
        {
            Hold(f, 1, 1.0);
            Hold(f, -1, 0.75);
            Assert.Equal(0f, f.Body.Velocity.X, 2); // half-way through the turn
            Hold(f, -1, 0.75);
            Assert.Equal(-6f, f.Body.Velocity.X, 2);
        }
    }

    [Fact]
    public void Off_the_ice_the_run_answers_the_stick_at_once_again()
    {
        using var f = OnGround(8f);
        Hold(f, 1, 1.0);

        f.Ground.SetActive(false); // in the air: the frame after the feet find nothing
        Hold(f, 0, 2 / 60.0);
        Assert.Equal(0f, f.Body.Velocity.X);
    }
}
