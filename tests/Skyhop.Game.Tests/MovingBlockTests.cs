/*
 * Checks the scripted blocks: patrolling, flying and rising ones, switches that react to a side,
 * and the hazard that turns on jumps. Most tests put one block into a fixture with AddBlock, set
 * its fields before the next frame, and then place the character in and out of its area by writing
 * its position, since entering the area is what wakes a block or fires its hook. Frames or seconds
 * are then run, and the block's position, body type, rotation or hook counts are compared. The
 * solid switch is the exception: there a dynamic character really jumps against it.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Physics;

namespace Skyhop.Game.Tests;

public class MovingBlockTests
{
    /// <summary>A kinematic 1 x 1 block with a trigger area, carrying <typeparamref name="T"/>, away from the character.</summary>
    static T AddBlock<T>(GameFixture f, Vector2 at, bool body = true) where T : Component, new()
    {
        var go = f.Rt.CreateObject(typeof(T).Name);
        go.Transform.Position = new Vector3(at, 0);
        if (body)
        {
            // The rising block turns this body dynamic while it moves; with a gravity scale of 0
            // gravity does not pull it off its course.
            var rb = go.AddComponent<Rigidbody2D>();
            rb.bodyType = BodyKind.Kinematic;
            rb.gravityScale = 0;
        }
        go.AddComponent<BoxCollider2D>().isTrigger = true;
        // The script goes on after the body and the collider, and the object is activated last, so
        // the script finds both in place. Its public fields are still at their defaults when this
        // returns; callers set them before running a frame.
        var c = go.AddComponent<T>();
        f.Rt.Activate(go);
        return c;
    }

    /// <summary>
    /// Point takes only x and y, so the position is written a second time to keep the depth, which
    /// the first patrol test compares.
    /// </summary>
    static List<GameObject> Points(GameFixture f, params Vector3[] at) =>
        at.Select((p, i) => { var go = RidingTests.Point(f, "P" + i, new Vector2(p.X, p.Y)); go.Transform.Position = p; return go; }).ToList();

    /// <summary>Walks the character into the block's area and back out again.</summary>
    static void Visit(GameFixture f, Component block)
    {
        // Frames are run at both places so that the block sees an entry and then an exit. Without
        // the way back, a second Visit would not be a new entry.
        var home = f.PlayerGo.Transform.Position;
        f.PlayerGo.Transform.Position = block.Transform.Position;
        f.Frames(3);
        f.PlayerGo.Transform.Position = home;
        f.Frames(3);
    }

    [Fact]
    public void Patrol_block_with_one_point_travels_snaps_onto_it_and_pauses_there_again_and_again()
    {
        using var f = new GameFixture();
        var block = AddBlock<PatrolScript>(f, new Vector2(0, 4));
        (block.pointsToPatrol, block.speed, block.timePatrolling, block.functional) = (Points(f, new Vector3(3, 4, 0.1f)), 2, 0.25f, true);
        // The 3 units at speed 2 take 1.5 s, which leaves 2.5 of the 4 s for about ten pauses of
        // 0.25 s. The range allows for frames lost on arrival and between pauses.
        int pauses = f.CountPauses(block, 4);

        Assert.Equal(new Vector3(3, 4, 0.1f), block.Transform.Position); // exactly on the point, depth included
        Assert.InRange(pauses, 8, 11); // one every 0.25 s once there
    }

    [Theory]
    [InlineData(60)]
    [InlineData(300)]
    public void Patrol_block_pause_lasts_its_seconds_at_any_frame_rate(int fps)
    {
        // The same seconds are run in 60 or 300 steps each, so a pause counted in frames would
        // come out five times too long or too short in one of the rows.
        using var f = new GameFixture();
        var block = AddBlock<PatrolScript>(f, new Vector2(0, 4));
        (block.pointsToPatrol, block.speed, block.timePatrolling, block.functional) = (Points(f, new Vector3(0, 4, 0), new Vector3(4, 4, 0)), 2, 1f, true);
        f.Frames(2, 1.0 / fps); // arrives on the first point at once
        // The index already names the next point, 1, while the block still rests on point 0.
        Assert.Equal(1, block.currentPatrol);

        // 0.9 s falls inside the pause of 1 s and the 0.2 s that follow end beyond it, so the two
        // checks close in on its end from both sides.
        f.Seconds(0.9, 1.0 / fps);
        Assert.Equal(0f, block.rb!.Velocity.X);
        f.Seconds(0.2, 1.0 / fps);
        Assert.True(block.rb.Velocity.X > 1, "still pausing after 1.1 s at " + fps + " fps");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_entry_into_a_patrol_block_fires_its_hook_and_the_surprise(bool surprise)
    {
        using var f = new GameFixture();
        var block = AddBlock<PatrolScript>(f, new Vector2(4, 1));
        (block.pointsToPatrol, block.speed, block.surprisePlayer) = (Points(f, new Vector3(4, 1, 0)), 1, surprise);
        int active = 0, surprised = 0;
        block.onGetActive.AddListener(() => active++);
        f.Player.SurprisedFeel.AddListener(() => surprised++);
        f.Frames(2);
        Assert.False(block.functional);

        // The first visit makes the block functional. The other four check that the hooks do not
        // depend on that change but fire again on each entry.
        for (int i = 0; i < 5; i++) Visit(f, block);

        Assert.True(block.functional);
        Assert.Equal((5, surprise ? 5 : 0), (active, surprised));
    }

    [Fact]
    public void Flying_block_waits_for_the_character_then_flies_its_loop_and_rests_two_pauses_at_the_start()
    {
        using var f = new GameFixture();
        var block = AddBlock<FlyingBlock>(f, new Vector2(0, 4));
        (block.pointsToPatrol, block.speed, block.timePatrolling) = (Points(f, new(0, 4, 0), new(2, 4, 0), new(2, 6, 0)), 4, 0.2f);
        f.Seconds(0.5);
        Assert.Equal(new Vector3(0, 4, 0), block.Transform.Position); // not touched yet

        var arrivals = new List<(int Point, float At)>();
        int last = block.currentPatrol;
        for (int i = 0; i < 60 * 6; i++)
        {
            // The character steps into the area in the first frames and out again.
            f.PlayerGo.Transform.Position = i < 3 ? new Vector3(0, 4, 0) : new Vector3(-5, 0.5f, 0);
            f.Frames(1);
            // The index moves on when a point is done with, so the old value in last is the point
            // reached, and the time is noted beside it.
            if (block.currentPatrol == last) continue;
            arrivals.Add((last, (float)f.Rt.Time.Time));
            last = block.currentPatrol;
        }

        // A, B, C, back on A at once (a pause), A again (a second pause), then B, C ...
        Assert.Equal([0, 1, 2, 0, 1, 2, 0], arrivals.Select(a => a.Point).Take(7));
        // Flying back from (2, 6) to (0, 4) at speed 4 would take about 0.7 s. A gap of 0.2 s,
        // compared to one decimal, leaves room for a pause only, so the block is put back on the
        // start, not flown there.
        Assert.Equal(0.2f, arrivals[3].At - arrivals[2].At, 1);
        Assert.True(arrivals[4].At - arrivals[3].At > 0.4f, "left the start after one pause only");
    }

    [Fact]
    public void Rising_block_rises_once_touched_and_keeps_its_place_on_the_target_after_it()
    {
        using var f = new GameFixture();
        var block = AddBlock<UppingBlock>(f, new Vector2(4, 1));
        var rb = block.GetComponent<Rigidbody2D>()!;
        (block.target, block.speed) = (Points(f, new Vector3(4, 3, 0))[0], 2);
        // Left alone for half a second, the block must not move: functional was not set, so it
        // waits for a touch.
        f.Seconds(0.5);
        Assert.Equal(new Vector3(4, 1, 0), block.Transform.Position);

        f.PlayerGo.Transform.Position = new Vector3(4, 1, 0);
        f.Frames(3);
        Assert.Equal(BodyKind.Dynamic, rb.BodyType);
        f.PlayerGo.Transform.Position = new Vector3(-4, 0.5f, 0);
        // Rising 2 units at speed 2 takes one second, so two seconds leave time to arrive and turn
        // static. The character is moved away first, so the later Visit is a fresh entry.
        f.Seconds(2);
        Assert.Equal((new Vector3(4, 3, 0), BodyKind.Static), (block.Transform.Position, rb.BodyType));

        Visit(f, block); // woken again: dynamic for a moment, then back on the target, static
        f.Seconds(0.5);
        Assert.Equal((new Vector3(4, 3, 0), BodyKind.Static), (block.Transform.Position, rb.BodyType));
    }

    [Fact]
    public void Rising_block_level_with_or_above_its_target_is_placed_on_it_at_once()
    {
        using var f = new GameFixture();
        // The block starts 2 above its target and 2 to its left, so the check covers the sideways
        // move as well as the height. It is functional from the start and needs no touch.
        var block = AddBlock<UppingBlock>(f, new Vector2(4, 5));
        (block.target, block.speed, block.functional) = (Points(f, new Vector3(6, 3, 0))[0], 2, true);
        f.Frames(5);
        Assert.Equal(new Vector3(6, 3, 0), block.Transform.Position);
    }

    /// <summary>
    /// Half the block is 0.5, so offsets of 0.51 lie just past an edge. The last two rows make sure
    /// that an unknown side or the wrong contact mode stays silent even with the character in a
    /// place that would otherwise count.
    /// </summary>
    public static TheoryData<Side, CollisionType, Vector2, bool> SideCases => new()
    {
        // side, mode, character position relative to the 1 x 1 block, fires
        { Side.Up, CollisionType.Trigger, new(0, 0.51f), true },
        { Side.Up, CollisionType.Trigger, new(0, 0.5f), false },   // strictly more than half the height
        { Side.Up, CollisionType.Trigger, new(0.45f, 0.9f), true },  // from whichever direction it came
        { Side.Down, CollisionType.Trigger, new(0, -0.51f), true },
        { Side.Down, CollisionType.Trigger, new(0, 0.51f), false },
        { Side.Left, CollisionType.Trigger, new(-0.51f, 0), true },
        { Side.Left, CollisionType.Trigger, new(0.51f, 0), false },
        { Side.Right, CollisionType.Trigger, new(0.51f, 0), true },
        { (Side)7, CollisionType.Trigger, new(0, 0.9f), false },    // no such side
        { Side.Up, CollisionType.Collision, new(0, 0.51f), false }, // a trigger entry does not count in Collision mode
    };

    [Theory]
    [MemberData(nameof(SideCases))]
    public void Side_block_fires_only_for_the_chosen_side_and_contact_mode(Side side, CollisionType mode, Vector2 rel, bool fires)
    {
        using var f = new GameFixture();
        var block = AddBlock<SideBlock>(f, new Vector2(5, 2), body: false);
        (block.mySide, block.myType) = (side, mode);
        int switched = 0;
        block.onSwitchBlocks.AddListener(() => switched++);
        f.Frames(2);

        // The offset is added to the block's centre, (5, 2): a row with (0, 0.5) puts the
        // character at y = 2.5. These numbers are exact in float, so that row really tests the
        // limit itself.
        f.PlayerGo.Transform.Position = new Vector3(5 + rel.X, 2 + rel.Y, 0);
        f.Frames(3);

        Assert.Equal(fires ? 1 : 0, switched);
    }

    [Theory]
    [InlineData(false, "on on on")]
    [InlineData(true, "on back on")] // a lever: every second touch turns back what the first did
    public void A_switch_that_toggles_fires_its_back_hook_on_every_second_touch(bool toggles, string fired)
    {
        using var f = new GameFixture();
        var block = AddBlock<SideBlock>(f, new Vector2(5, 2), body: false);
        (block.mySide, block.myType, block.toggles) = (Side.Up, CollisionType.Trigger, toggles);
        var seen = new List<string>();
        block.onSwitchBlocks.AddListener(() => seen.Add("on"));
        block.onSwitchBack.AddListener(() => seen.Add("back"));
        f.Frames(2);

        for (int touch = 0; touch < 3; touch++)
        {
            // 0.9 above the centre counts as the upper side. The move to x = 0 afterwards leaves
            // the area, which makes the next round a new touch.
            f.PlayerGo.Transform.Position = new Vector3(5, 2.9f, 0);
            f.Frames(3);
            f.PlayerGo.Transform.Position = new Vector3(0, 2, 0);
            f.Frames(3);
        }

        Assert.Equal(fired, string.Join(" ", seen));
    }

    [Theory]
    [InlineData(CollisionType.Collision, true)]
    [InlineData(CollisionType.Trigger, false)]   // a solid touch does not count in Trigger mode
    public void Solid_side_block_fires_on_a_head_bump_from_below(CollisionType mode, bool fires)
    {
        using var f = new GameFixture(dynamicBody: true);
        var go = f.Rt.CreateObject("Switch");
        go.Transform.Position = new Vector3(0, 2.2f, 0);
        // Built by hand because AddBlock makes its collider a trigger, and a trigger would let the
        // head pass through without a solid contact.
        go.AddComponent<BoxCollider2D>();
        var block = go.AddComponent<SideBlock>();
        (block.mySide, block.myType) = (Side.Down, mode);
        f.Rt.Activate(go);
        int switched = 0;
        block.onSwitchBlocks.AddListener(() => switched++);
        // Gives the dynamic body time to settle on the ground before it is asked to jump.
        f.Frames(30);

        f.Player.Jump();
        f.Seconds(1);

        Assert.Equal(fires ? 1 : 0, switched);
    }

    [Fact]
    public void Rotating_hazard_turns_a_quarter_clockwise_per_jump_request_once_the_character_came_near()
    {
        using var f = new GameFixture();
        var hazard = AddBlock<RotatingEnemie>(f, new Vector2(5, 2));
        int turns = 0;
        hazard.onRotateFeel.AddListener(() => turns++);
        f.Frames(2);

        f.Player.Jump(); // not active yet
        // The hazard already hears the jump request but ignores it until the character has entered
        // its area.
        Assert.Equal(0f, hazard.Transform.Rotation);

        Visit(f, hazard);
        for (int i = 0; i < 3; i++) { f.Player.Jump(); f.Frames(2); } // refused jumps count too: the character is in the air or not
        // Three turns of -90 degrees add up to -270; the angle is not wrapped round to 90.
        Assert.Equal((-270f, 3), (hazard.Transform.Rotation, turns));

        // Once switched off, the hazard must no longer react to the player's jumps, so the angle
        // stays where it was.
        hazard.GameObject.SetActive(false);
        f.Player.Jump();
        Assert.Equal(-270f, hazard.Transform.Rotation);
    }

    [Fact]
    public void Rotating_hazard_active_from_the_start_turns_on_the_first_jump_but_not_on_a_stomp()
    {
        using var f = new GameFixture();
        var hazard = AddBlock<RotatingEnemie>(f, new Vector2(5, 2));
        hazard.isFunctional = true;
        var enemy = AddBlock<Enemy>(f, new Vector2(-5, 2));
        f.Frames(2);

        f.Player.Jump();
        f.Player.causeDamage(enemy);

        // One quarter turn in all: the jump gave it, and the stomp through causeDamage added none.
        Assert.Equal(-90f, hazard.Transform.Rotation);
    }
}
