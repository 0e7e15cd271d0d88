/*
 * Puts the player on a block driven by one of the game's moving-block components and checks that
 * it is carried, set down and launched with the block's motion. Block builds the platform with its
 * route points and activates it; the tests then place the player 0.5 above the block's top and
 * step the fixture. Time has to pass before the first measurement, because the rider must first
 * settle and pick up the block's speed. Positions are compared relative to the block, velocities
 * through the player's body.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Physics;

namespace Skyhop.Game.Tests;

/// <summary>The character standing on each kind of moving block: carried without sliding, jitter or hops.</summary>
public class RidingTests
{
    /// <summary>
    /// The two patrol kinds run the same PatrolScript and differ only in the route they are given.
    /// </summary>
    public enum Kind { PatrolAcross, PatrolUpAndDown, FlyingLoop, Rising }

    /// <summary>
    /// Half the collider's height: a block centred at y = 2 has its top at 2.25, and the player is
    /// placed at 2.75.
    /// </summary>
    const float BlockHalfHeight = 0.25f;

    /// <summary>A 3 m block on the ground layer at <paramref name="at"/>, driven by the component of <paramref name="kind"/>.</summary>
    static GameObject Block(GameFixture f, Kind kind, Vector2 at, params Vector2[] route)
    {
        var go = f.Rt.CreateObject(kind.ToString());
        go.Layer = GameFixture.GroundLayer;
        go.Transform.Position = new Vector3(at, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = BodyKind.Kinematic;
        rb.gravityScale = 0;
        go.AddComponent<BoxCollider2D>().size = new Vector2(3, BlockHalfHeight * 2);
        // ToList runs the lazy Select here, so each point is created and activated once, before
        // the block that refers to it.
        var points = route.Select((p, i) => Point(f, "P" + i, p)).ToList();
        switch (kind)
        {
            case Kind.PatrolAcross or Kind.PatrolUpAndDown:
                var ps = go.AddComponent<PatrolScript>();
                (ps.pointsToPatrol, ps.speed, ps.timePatrolling, ps.functional) = (points, 2, 0.3f, true);
                break;
            case Kind.FlyingLoop:
                var fb = go.AddComponent<FlyingBlock>();
                (fb.pointsToPatrol, fb.speed, fb.timePatrolling, fb.functional) = (points, 2, 0.3f, true);
                break;
            case Kind.Rising:
                // Only the first point counts for this kind: it is the target, not the start.
                var ub = go.AddComponent<UppingBlock>();
                (ub.target, ub.speed, ub.functional) = (points[0], 2, true);
                // The body becomes dynamic here, so the gravity scale of 0 set above is what keeps
                // the block from falling.
                rb.bodyType = BodyKind.Dynamic;
                break;
        }
        // Activated last, so the component begins with its route and speed already set.
        f.Rt.Activate(go);
        return go;
    }

    internal static GameObject Point(GameFixture f, string name, Vector2 at)
    {
        var p = f.Rt.CreateObject(name);
        p.Transform.Position = new Vector3(at, 0);
        f.Rt.Activate(p);
        return p;
    }

    public static TheoryData<Kind, Vector2[]> Routes => new()
    {
        { Kind.PatrolAcross, [new(0, 2), new(5, 2)] },
        { Kind.PatrolUpAndDown, [new(0, 2), new(0, 5)] },
        // The last leg ends in a jump back to the start, which leaves the rider behind: ride the first two.
        { Kind.FlyingLoop, [new(0, 2), new(4, 4), new(4, 6)] },
        { Kind.Rising, [new(0, 5)] },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Character_standing_on_a_moving_block_moves_with_it(Kind kind, Vector2[] route)
    {
        using var f = new GameFixture(dynamicBody: true);
        // A rising block starts 3 below its target, here at (0, 2) for (0, 5); the other kinds
        // start on their first point.
        var block = Block(f, kind, route[0] - (kind == Kind.Rising ? new Vector2(0, 3) : Vector2.Zero), route);
        var start = block.Transform.Position;
        var top = block.Transform.Position.Y + BlockHalfHeight;
        f.PlayerGo.Transform.Position = new Vector3(block.Transform.Position.X + 0.5f, top + 0.5f, 0);
        f.Frames(20); // settle on the block
        // The settled offset is the reference for drift, so the small drop onto the block is not
        // counted.
        var offset = f.PlayerGo.Transform.Position - block.Transform.Position;

        // The flying block's first two legs are about 4.47 and 2 long, some 3.2 s at speed 2 even
        // without pauses. The 20 settling frames and 2.6 s come to about 2.9 s, which ends before
        // the jump back.
        double seconds = kind == Kind.FlyingLoop ? 2.6 : 6;
        float worst = 0, worstStep = 0;
        var last = f.PlayerGo.Transform.Position - block.Transform.Position;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            f.Frames(1);
            var now = f.PlayerGo.Transform.Position - block.Transform.Position;
            // Distance from the settled offset catches a slow slide; the distance from the
            // previous frame below catches a jolt that later evens out.
            worst = MathF.Max(worst, Vector3.Distance(now, offset));
            worstStep = MathF.Max(worstStep, Vector3.Distance(now, last));
            last = now;
            Assert.True(f.Player.isGrounded, "lost the block at frame " + i + ", offset " + now);
        }

        // A patrol comes back and may be near its start when the time is up, so it is exempt from
        // the distance check.
        Assert.True(Vector3.Distance(block.Transform.Position, start) > 1 || kind is Kind.PatrolAcross or Kind.PatrolUpAndDown, "the block did not move");
        Assert.True(worst < 0.05f, kind + ": drifted " + worst + " from its place on the block");
        Assert.True(worstStep < 0.02f, kind + ": jittered " + worstStep + " in one frame");
    }

    [Fact]
    public void Rising_block_comes_to_rest_on_its_target_without_throwing_the_rider_up()
    {
        using var f = new GameFixture(dynamicBody: true);
        var block = Block(f, Kind.Rising, new Vector2(0, 1), new Vector2(0, 3));
        f.PlayerGo.Transform.Position = new Vector3(0, 1 + BlockHalfHeight + 0.5f, 0);
        // The climb of 2 units at speed 2 takes about 1 s, which leaves some 2 s for a bounce to
        // show.
        f.Seconds(3);

        Assert.Equal(new Vector3(0, 3, 0), block.Transform.Position);
        Assert.Equal(BodyKind.Static, block.GetComponent<Rigidbody2D>()!.BodyType);
        Assert.True(f.Player.isGrounded);
        Assert.Equal(3 + BlockHalfHeight + 0.5f, f.PlayerGo.Transform.Position.Y, 1);
        Assert.True(MathF.Abs(f.Body.Velocity.Y) < 0.1f, "vy " + f.Body.Velocity.Y);
    }

    [Theory]
    [InlineData(Kind.PatrolAcross, 2f, 0f)]
    [InlineData(Kind.Rising, 0f, 2f)]
    public void Jump_from_a_moving_block_is_a_normal_jump_plus_the_block_motion(Kind kind, float blockVx, float blockVy)
    {
        using var f = new GameFixture(dynamicBody: true);
        var start = new Vector2(-6, 1);
        // The test runs about 3.8 s, or 7.5 units at speed 2, so routes of 8 and 12 units keep the
        // block moving to the end.
        var block = kind == Kind.Rising ? Block(f, kind, start, start + new Vector2(0, 8)) : Block(f, kind, start, start + new Vector2(12, 0));
        f.PlayerGo.Transform.Position = new Vector3(start.X, start.Y + BlockHalfHeight + 0.5f, 0);
        f.Seconds(1); // under way
        Assert.Equal(blockVx, f.Body.Velocity.X, 2);

        f.Player.Jump();
        // Read before another frame runs, so gravity has not yet slowed the jump.
        var takeOff = f.Body.Velocity;
        f.Frames(10);

        // The jump force acts as an impulse: force over mass is its speed, and a rising block adds
        // its own 2 on top.
        Assert.Equal(blockVy + f.Player.Jumpforce / f.Body.Mass, takeOff.Y, 2);
        Assert.False(f.Player.isGrounded);
        Assert.Equal(blockVx, f.Body.Velocity.X, 2); // the block's run stays with the jump
        // Straight up from a block that keeps going the same way: down on the block again, at the same place.
        var before = f.PlayerGo.Transform.Position.X - block.Transform.Position.X;
        f.Seconds(2.6);
        Assert.True(f.Player.isGrounded, "still in the air");
        Assert.Equal(before, f.PlayerGo.Transform.Position.X - block.Transform.Position.X, 1);
    }

    [Fact]
    public void Standing_still_on_a_moving_block_neither_walks_nor_turns()
    {
        using var f = new GameFixture(dynamicBody: true);
        Block(f, Kind.PatrolAcross, new Vector2(0, 1), new Vector2(0, 1), new Vector2(-6, 1));
        f.PlayerGo.Transform.Position = new Vector3(0, 1 + BlockHalfHeight + 0.5f, 0);
        f.Seconds(1);

        // Being carried left comes first: without it, the idle animation and unturned scale below
        // would prove nothing.
        Assert.True(f.Body.Velocity.X < -1f, "not carried: vx " + f.Body.Velocity.X);
        Assert.False(f.Anim.GetBool("Walk"));
        Assert.Equal(1f, f.PlayerGo.Transform.LocalScale.X);
    }
}
