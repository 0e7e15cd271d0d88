/*
 * Puts boxes on a moving belt in a small physics world and checks the speed they reach. Belt and
 * Box build and activate the bodies, Run advances the runtime at 60 frames a second, and the tests
 * then read velocity and position. Two ways of being moved are covered: friction for a crate, and
 * carried velocity for a rider without friction.
 */
using System.Numerics;
using Skyhop.Engine.Physics;

namespace Skyhop.Engine.Tests.Core;

/// <summary>A static belt (a body with a surface velocity) carrying what stands on it.</summary>
public class BeltTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each one starts with an empty
    /// world.
    /// </summary>
    readonly Runtime _rt = Rt.New();

    /// <summary>A 20 m belt whose top is y = 0.</summary>
    Rigidbody2D Belt(Vector2 surface)
    {
        var go = _rt.CreateObject("belt");
        go.Transform.Position = new Vector3(0, -0.5f, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = BodyKind.Static;
        rb.surfaceVelocity = surface;
        rb.carriesRiders = true;
        // A collider 1 high around y = -0.5 puts the top at 0, which is where the boxes start.
        go.AddComponent<BoxCollider2D>().size = new Vector2(20, 1);
        _rt.Activate(go);
        return rb;
    }

    /// <summary>
    /// A box of 1 × 1 with its centre at 0.5 rests on the belt from the first frame and has no fall
    /// to settle. A rider differs only in its name and ridesCarriers.
    /// </summary>
    Rigidbody2D Box(float friction, bool rider = false)
    {
        var go = _rt.CreateObject(rider ? "rider" : "crate");
        go.Transform.Position = new Vector3(0, 0.5f, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.ridesCarriers = rider;
        go.AddComponent<BoxCollider2D>().size = new Vector2(1, 1);
        go.GetComponent<BoxCollider2D>()!.friction = friction;
        _rt.Activate(go);
        return rb;
    }

    void Run(double seconds)
    {
        // The cast cuts off part frames; 0.5 s is 30 frames.
        for (int i = 0; i < (int)(seconds * 60); i++) _rt.Frame(1 / 60.0);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(-3f)]
    public void A_box_with_friction_goes_the_belts_way_at_the_belts_speed(float speed)
    {
        var belt = Belt(new Vector2(speed, 0));
        var crate = Box(friction: 0.5f);
        Run(1);

        Assert.Equal(speed, crate.Velocity.X, 1);
        // Dividing by the signed speed gives seconds of full-speed travel and checks direction
        // too: at -3, a box at -2.4 gives 0.8, while one that went the wrong way gives a negative
        // number.
        Assert.InRange(crate.Transform.Position.X / speed, 0.5f, 1f); // up to speed within half a second
        Assert.Equal(new Vector3(0, -0.5f, 0), belt.Transform.Position); // the belt itself stays put
    }

    [Theory]
    [InlineData(-2f)]   // turned round
    [InlineData(0f)]    // stopped: the box comes to rest on it
    public void A_belt_changed_drives_at_its_new_speed_from_the_next_step(float after)
    {
        var belt = Belt(new Vector2(2, 0));
        var crate = Box(friction: 0.5f);
        Run(1);
        belt.surfaceVelocity = new Vector2(after, 0);
        Run(1);

        Assert.Equal(after, crate.Velocity.X, 1);
    }

    [Fact]
    public void A_rider_without_friction_takes_the_belt_as_carried_motion_and_keeps_it_in_the_air()
    {
        Belt(new Vector2(2.5f, 0));
        var rider = Box(friction: 0, rider: true);
        Run(0.5);
        // The carried velocity is compared exactly, as it should be the belt's own value rather
        // than one approached through friction.
        Assert.Equal(new Vector2(2.5f, 0), rider.CarriedVelocity);
        Assert.Equal(2.5f, rider.Velocity.X, 2);

        // Sets only the upward part and keeps X, so sideways speed after the hop comes from the
        // ride.
        rider.Velocity = new Vector2(rider.Velocity.X, 5); // a hop
        Run(0.1);
        // At rest the centre is at 0.5, so above 0.7 the rider has left the belt and the next
        // check is made in the air.
        Assert.True(rider.Transform.Position.Y > 0.7f, "still on the belt");
        Assert.Equal(2.5f, rider.Velocity.X, 2);
    }
}
