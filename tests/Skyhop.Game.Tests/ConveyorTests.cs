using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Physics;
using Skyhop.Engine.Rendering;

namespace Skyhop.Game.Tests;

/// <summary>The hero on conveyor ground: carried by the belt on top of its own run, and on plain ground as ever.</summary>
public class ConveyorTests
{
    /// <summary>A 10 m belt lying on the fixture's ground from x = 0 to 10, its top at y = 0.5.</summary>
    static Conveyor Belt(GameFixture f, float speed)
    {
        var go = f.Rt.CreateObject("Belt");
        go.Layer = GameFixture.GroundLayer;
        go.Transform.Position = new Vector3(5, 0.25f, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = BodyKind.Static;
        go.AddComponent<BoxCollider2D>().size = new Vector2(10, 0.5f);
        var conveyor = go.AddComponent<Conveyor>();
        conveyor.speed = speed;
        conveyor.belt = go.AddComponent<SpriteRenderer>();
        conveyor.pictureSpeed = 2;
        f.Rt.Activate(go);
        return conveyor;
    }

    static GameFixture OnBelt(float speed, out Conveyor belt)
    {
        var f = new GameFixture(dynamicBody: true);
        belt = Belt(f, speed);
        f.PlayerGo.Transform.Position = new Vector3(5, 1, 0);
        f.Frames(10); // settled on the belt
        return f;
    }

    [Theory]
    [InlineData(3f, 0f, 3f)]     // standing still: carried
    [InlineData(3f, 1f, 9f)]     // running with the belt
    [InlineData(3f, -1f, -3f)]   // running against it: slower, still on the way
    [InlineData(-2f, 0f, -2f)]
    public void The_belt_carries_the_hero_on_top_of_its_run(float speed, float stick, float expected)
    {
        using var f = OnBelt(speed, out _);
        f.Stick.JoystickVec = new Vector2(stick, 0);
        var x = f.PlayerGo.Transform.Position.X;
        f.Seconds(0.5);

        Assert.Equal(expected, f.Body.Velocity.X, 2);
        Assert.Equal(expected * 0.5f, f.PlayerGo.Transform.Position.X - x, 0.25f);
        Assert.True(f.Player.isGrounded);
    }

    [Fact]
    public void Reversed_the_belt_carries_the_other_way_and_its_picture_runs_the_other_way()
    {
        using var f = OnBelt(3, out var belt);
        int reversed = 0;
        belt.onReverse.AddListener(() => reversed++);
        Assert.False(belt.belt!.flipX);
        Assert.Equal(1.5f, belt.belt.animationSpeed);

        belt.Reverse();
        f.Seconds(0.5);

        Assert.Equal(1, reversed);
        Assert.Equal(-3, f.Body.Velocity.X, 2);
        Assert.True(belt.belt.flipX);
        Assert.Equal(1.5f, belt.belt.animationSpeed);
    }

    [Fact]
    public void A_jump_off_the_belt_keeps_its_speed_until_the_hero_lands_on_plain_ground()
    {
        // Off the left end of a belt running left, onto the fixture's plain ground.
        using var f = OnBelt(-3, out _);
        f.PlayerGo.Transform.Position = new Vector3(0.6f, 1, 0);
        f.Frames(5);
        f.Player.Jump();
        f.Frames(10);
        Assert.False(f.Player.isGrounded);
        Assert.Equal(-3, f.Body.Velocity.X, 2);

        f.Seconds(2.5);
        Assert.True(f.Player.isGrounded);
        Assert.True(f.PlayerGo.Transform.Position.X < 0, "still on the belt");
        Assert.Equal(0, f.Body.Velocity.X, 2); // plain ground: the hero stands still again
    }
}
