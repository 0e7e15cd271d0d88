/*
 * Checks contacts, triggers, overlap queries and collider bounds by running a real Runtime for
 * short stretches of simulated time. Box builds an object that is not yet active, Listen attaches
 * a probe that records strings such as "TriggerEnter:zone", and Run steps the frames after the
 * test has activated its objects. The assertions then compare the recorded calls or query the
 * physics world directly. Probes with a Hook also change the world from inside a callback, which
 * is where event order and pending events matter most.
 */
using System.Numerics;
using Skyhop.Engine.Physics;

namespace Skyhop.Engine.Tests.Core;

public class PhysicsTests
{
    readonly Runtime _rt = Rt.New();

    /// <summary>
    /// The position is the centre of the box: a ground of height 1 at y = 0 has its top at 0.5.
    /// Without a Rigidbody2D the collider is static. The caller must activate the object itself,
    /// after adding any probes or settings.
    /// </summary>
    GameObject Box(string name, Vector2 at, Vector2 size, bool dynamic = false, bool trigger = false, int layer = 0)
    {
        var go = _rt.CreateObject(name);
        go.Transform.Position = new Vector3(at, 0);
        go.Layer = layer;
        if (dynamic) go.AddComponent<Rigidbody2D>();
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = trigger;
        return go;
    }

    static ContactProbe Listen(GameObject go)
    {
        var p = go.AddComponent<ContactProbe>();
        return p;
    }

    /// <summary>
    /// Steps in frames of 1/60 s, so Run(2) is about 120 frames. Time.TimeScale still applies to
    /// them, and a scale of 0 lets frames pass without a physics step.
    /// </summary>
    void Run(double seconds)
    {
        for (double t = 0; t < seconds; t += 1 / 60.0) _rt.Frame(1 / 60.0);
    }

    [Fact]
    public void Falling_box_on_static_box_collision_enter_once_on_both_and_comes_to_rest()
    {
        var ground = Box("ground", new(0, 0), new(4, 1));
        var faller = Box("faller", new(0, 2), new(1, 1), dynamic: true);
        var g = Listen(ground);
        var f = Listen(faller);
        _rt.Activate(ground);
        _rt.Activate(faller);

        Run(2);

        // The exact list also rules out an exit or a second enter while the box settles.
        Assert.Equal(new[] { "CollisionEnter:faller" }, g.Calls);
        Assert.Equal(new[] { "CollisionEnter:ground" }, f.Calls);
        // The ground's top is at 0.5 and half the box is 0.5, so the centre should rest near 1.0;
        // the range leaves room for the solver's small error.
        Assert.InRange(faller.Transform.Position.Y, 0.95f, 1.05f); // resting on top, not sunk through
    }

    [Fact]
    public void Collision_normal_points_from_receiver_to_other()
    {
        var ground = Box("ground", new(0, 0), new(4, 1));
        var faller = Box("faller", new(0, 2), new(1, 1), dynamic: true);
        Vector2 fromFaller = default, fromGround = default;
        faller.AddComponent<ContactProbe>().Hook = null;
        _rt.Activate(ground);
        _rt.Activate(faller);
        // Added after activation but before the first step, so no contact can have been missed.
        var fl = faller.AddComponent<NormalProbe>();
        var gl = ground.AddComponent<NormalProbe>();
        Run(2);
        fromFaller = fl.Normal; fromGround = gl.Normal;
        // Y points up, so the faller sees the ground below it as negative and the ground sees the
        // faller as positive; each receiver gets the normal from its own side.
        Assert.True(fromFaller.Y < -0.9f, "faller normal " + fromFaller);
        Assert.True(fromGround.Y > 0.9f, "ground normal " + fromGround);
    }

    /// <summary>
    /// Keeps the latest normal. If no collision arrives it stays zero, which fails both checks in
    /// the test.
    /// </summary>
    class NormalProbe : Component
    {
        public Vector2 Normal;
        protected internal override void OnCollisionEnter(Collision collision) => Normal = collision.Normal;
    }

    [Fact]
    public void Body_falling_through_trigger_enter_and_exit_once_each_on_both_sides()
    {
        var zone = Box("zone", new(0, 0), new(2, 1), trigger: true);
        var faller = Box("faller", new(0, 2), new(0.5f, 0.5f), dynamic: true);
        var z = Listen(zone);
        var f = Listen(faller);
        _rt.Activate(zone);
        _rt.Activate(faller);

        Run(1.5);

        // The zone ends at y = -0.5, so below -1 the body has fully left it and the exit is due.
        Assert.True(faller.Transform.Position.Y < -1, "body should have fallen through the trigger");
        Assert.Equal(new[] { "TriggerEnter:faller", "TriggerExit:faller" }, z.Calls);
        Assert.Equal(new[] { "TriggerEnter:zone", "TriggerExit:zone" }, f.Calls);
    }

    /// <summary>
    /// What a probe does to the world from inside its own contact callback.
    /// </summary>
    public enum Change { DestroyOther, DestroySelf, MoveOther, AddCollider, DisableOther }

    [Theory]
    [InlineData(Change.DestroyOther)]
    [InlineData(Change.DestroySelf)]
    [InlineData(Change.MoveOther)]
    [InlineData(Change.AddCollider)]
    [InlineData(Change.DisableOther)]
    public void Callback_that_changes_the_world_does_not_throw(Change change)
    {
        var ground = Box("ground", new(0, 0), new(4, 1));
        var faller = Box("faller", new(0, 2), new(1, 1), dynamic: true);
        // The zone spans y 1.1 to 1.3. A faller resting on the ground spans 0.5 to 1.5, so it
        // meets both, and the hook runs from trigger callbacks as well as collision callbacks.
        var zone = Box("zone", new(0, 1.2f), new(2, 0.2f), trigger: true);
        Action<ContactProbe, GameObject> hook = (self, other) =>
        {
            switch (change)
            {
                case Change.DestroyOther: _rt.Destroy(other); break;
                case Change.DestroySelf: _rt.Destroy(self.GameObject); break;
                case Change.MoveOther: other.Transform.Position = new Vector3(10, 10, 0); break;
                // Once: a collider added on every contact would itself begin contacts without end.
                case Change.AddCollider: if (self.GameObject.GetComponent<CircleCollider2D>() == null) self.GameObject.AddComponent<CircleCollider2D>(); break;
                case Change.DisableOther: other.SetActive(false); break;
            }
        };
        // With all three listening, the change is made from either side of a contact, to static
        // and to moving bodies.
        foreach (var go in new[] { ground, faller, zone }) Listen(go).Hook = hook;
        _rt.Activate(ground);
        _rt.Activate(faller);
        _rt.Activate(zone);

        // Only the absence of an exception is checked, since the final state differs from case to
        // case.
        var ex = Record.Exception(() => Run(2));
        Assert.Null(ex);
    }

    [Fact]
    public void Destroyed_body_leaves_the_world_and_delivers_nothing_more()
    {
        var ground = Box("ground", new(0, 0), new(4, 1));
        var faller = Box("faller", new(0, 2), new(1, 1), dynamic: true);
        var g = Listen(ground);
        _rt.Activate(ground);
        _rt.Activate(faller);
        // Destroyed before any step has run, so the ground must never hear of it.
        _rt.Destroy(faller);
        Run(2);
        Assert.Empty(g.Calls);
        Assert.False(_rt.Physics.OverlapCircle(new(0, 2), 0.2f, -1));
    }

    /// <summary>
    /// A negative gap means the circle reaches into the box. A mask holds one bit per layer, so 1
    /// &lt;&lt; 3 selects layer 3, and -1 has all bits set.
    /// </summary>
    public static TheoryData<string, float, int, int, bool> Overlaps => new()
    {
        // case, gap from the box's top face, box layer, query mask, hit
        { "overlapping, layer in mask", -0.05f, 3, 1 << 3, true },
        { "overlapping, mask of several layers", -0.05f, 3, (1 << 3) | (1 << 5), true },
        { "overlapping, layer not in mask", -0.05f, 3, 1 << 4, false },
        { "overlapping, empty mask", -0.05f, 3, 0, false },
        { "gap of 0.05", 0.05f, 3, 1 << 3, false },
        { "gap of 0.05, every layer", 0.05f, 3, -1, false },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void OverlapCircle_respects_layer_mask_and_distance(string name, float gap, int layer, int mask, bool hit)
    {
        _ = name;
        var box = Box("box", new(0, 0), new(1, 1), layer: layer);
        _rt.Activate(box);
        const float r = 0.1f;
        // The top face is at 0.5. A gap of -0.05 puts the centre at 0.55 and the circle's lowest
        // point at 0.45, inside the box; a gap of 0.05 puts that point at 0.55, clear of it.
        var centre = new Vector2(0, 0.5f + gap + r);
        // Asked before any step, so activation alone must make the collider visible to queries.
        Assert.Equal(hit, _rt.Physics.OverlapCircle(centre, r, mask));
        _rt.Frame(GameTime.FixedStep); // same after a step
        Assert.Equal(hit, _rt.Physics.OverlapCircle(centre, r, mask));
        if (hit) Assert.Same(box.GetComponent<BoxCollider2D>(), _rt.Physics.OverlapCircleFirst(centre, r, mask));
    }

    [Theory]
    [InlineData("trigger")]
    [InlineData("inactive")]
    [InlineData("disabled")]
    public void OverlapCircle_ignores_triggers_and_switched_off_colliders(string what)
    {
        var box = Box("box", new(0, 0), new(1, 1), trigger: what == "trigger");
        _rt.Activate(box);
        if (what == "inactive") box.SetActive(false);
        if (what == "disabled") box.GetComponent<BoxCollider2D>()!.Enabled = false;
        // The circle sits at the centre of the box, so only the trigger flag or the switch-off can
        // explain a miss.
        Assert.False(_rt.Physics.OverlapCircle(Vector2.Zero, 0.2f, -1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Static_collider_moved_by_code_is_found_at_its_new_place(bool byItsParent)
    {
        var box = Box("box", new(0, 0), new(1, 1));
        var parent = _rt.CreateObject("parent");
        // The parent stands at the origin, so attaching the box does not move it, and moving the
        // parent to x = 5 later carries the box there too.
        box.Transform.SetParent(parent.Transform);
        _rt.Activate(parent);
        (byItsParent ? parent : box).Transform.Position = new Vector3(5, 0, 0);
        _rt.Frame(GameTime.FixedStep);
        Assert.True(_rt.Physics.OverlapCircle(new(5, 0), 0.2f, -1));
        // Checks that the collider was moved and did not leave a copy at its old place.
        Assert.False(_rt.Physics.OverlapCircle(new(0, 0), 0.2f, -1));
    }

    [Fact]
    public void An_unloaded_level_takes_its_bodies_along_and_a_kept_body_goes_on_meeting_the_next_level()
    {
        var kept = Box("kept", new(0, 3), new(1, 1), dynamic: true);
        var keptProbe = Listen(kept);
        _rt.DontDestroyOnLoad(kept);
        _rt.Activate(kept);
        // The pickups stand at x = 10 to 59, away from the kept body, and give the unload many
        // bodies to remove while one stays.
        for (int i = 0; i < 50; i++) _rt.Activate(Box("coin" + i, new(10 + i, 0), new(0.5f, 0.5f), trigger: true));
        _rt.Activate(Box("oldGround", new(0, 0), new(4, 1)));
        Run(2);
        Assert.Contains("CollisionEnter:oldGround", keptProbe.Calls);

        _rt.Scenes.CreateEmpty("Next");
        // No frame has run since the scene change, so the old bodies must leave the world during
        // the change itself.
        Assert.False(_rt.Physics.OverlapCircle(new(0, 0), 0.2f, -1), "the old ground went with its level");
        Assert.False(_rt.Physics.OverlapCircle(new(10, 0), 0.2f, -1), "and its pickups");
        // A dynamic body moved by code must carry its physics body along, or it would fall where
        // the old ground used to be.
        kept.Transform.Position = new Vector3(20, 3, 0);
        _rt.Activate(Box("newGround", new(20, 0), new(4, 1)));
        Run(2);
        Assert.Contains("CollisionEnter:newGround", keptProbe.Calls);
        Assert.InRange(kept.Transform.Position.Y, 0.95f, 1.05f);
    }

    /// <summary>
    /// Each case builds its own collider. The quarter turn swaps width and height: a 2 x 0.5 box
    /// measures 0.5 x 2.
    /// </summary>
    public static TheoryData<string, Func<GameObject, Collider>, float, Vector2> ShapeSizes => new()
    {
        // case, collider, rotation (degrees), size of its bounds
        { "1 x 1 box", go => go.AddComponent<BoxCollider2D>(), 0, new(1, 1) },
        { "2 x 0.5 box", go => { var b = go.AddComponent<BoxCollider2D>(); b.size = new(2, 0.5f); return b; }, 0, new(2, 0.5f) },
        { "box turned a quarter", go => { var b = go.AddComponent<BoxCollider2D>(); b.size = new(2, 0.5f); return b; }, 90, new(0.5f, 2) },
        { "circle of radius 0.5", go => go.AddComponent<CircleCollider2D>(), 0, new(1, 1) },
        { "capsule 0.8 x 1", go => { var c = go.AddComponent<CapsuleCollider2D>(); c.size = new(0.8f, 1); return c; }, 0, new(0.8f, 1) },
    };

    [Theory]
    [MemberData(nameof(ShapeSizes))]
    public void Collider_bounds_measure_the_shape_itself_without_the_physics_skin(string name, Func<GameObject, Collider> make, float rotation, Vector2 size)
    {
        _ = name;
        var go = _rt.CreateObject("shape");
        go.Transform.Position = new Vector3(3, 4, 0);
        go.Transform.LocalRotation = rotation;
        var col = make(go);
        _rt.Activate(go);

        var (min, max) = col.Bounds;

        // Compared to four decimals, so even a thin margin added around the shape would show.
        Assert.Equal(size.X, max.X - min.X, 4);
        Assert.Equal(size.Y, max.Y - min.Y, 4);
        Assert.Equal(3f, (min.X + max.X) / 2, 4);
    }

    [Theory]
    [InlineData(false)] // a moving trigger through a trigger that stands still
    [InlineData(true)]  // two moving triggers
    public void Trigger_areas_detect_each_other_once_per_entry_and_exit(bool bothMove)
    {
        var zone = Box("zone", new(0, 0), new(2, 1), trigger: true, dynamic: bothMove);
        // Without gravity the zone stays in place. Otherwise both would fall at the same rate and
        // never meet.
        if (bothMove) zone.GetComponent<Rigidbody2D>()!.gravityScale = 0;
        var faller = Box("faller", new(0, 2), new(0.5f, 0.5f), dynamic: true, trigger: true);
        var z = Listen(zone);
        var f = Listen(faller);
        _rt.Activate(zone);
        _rt.Activate(faller);

        Run(1.5);

        Assert.True(faller.Transform.Position.Y < -1, "the trigger should have fallen through the other");
        Assert.Equal(new[] { "TriggerEnter:faller", "TriggerExit:faller" }, z.Calls);
        Assert.Equal(new[] { "TriggerEnter:zone", "TriggerExit:zone" }, f.Calls);
    }

    /// <summary>
    /// Four ways act on the zone's side of the overlap and two on the body's; both sides must hear
    /// the exit in each.
    /// </summary>
    public enum Leave { DeactivateZone, DestroyZone, DisableZoneCollider, DeactivateZoneParent, DeactivateBody, DisableBodyCollider }

    [Theory]
    [InlineData(Leave.DeactivateZone)]
    [InlineData(Leave.DestroyZone)]
    [InlineData(Leave.DisableZoneCollider)]
    [InlineData(Leave.DeactivateZoneParent)]
    [InlineData(Leave.DeactivateBody)]
    [InlineData(Leave.DisableBodyCollider)]
    public void Switching_off_one_side_of_an_overlap_sends_the_exit_at_once_on_both_sides_even_while_paused(Leave how)
    {
        var parent = _rt.CreateObject("parent");
        var zone = _rt.CreateObject("zone", parent.Transform);
        zone.AddComponent<BoxCollider2D>().isTrigger = true;
        var z = Listen(zone);
        // The ground's top is at -0.5, so the body comes to rest with its centre near -0.25, still
        // inside the zone. The overlap therefore lasts until the test ends it.
        var ground = Box("ground", new(0, -1), new(4, 1));
        var body = Box("body", new(0, 0), new(0.5f, 0.5f), dynamic: true);
        var b = Listen(body);
        _rt.Activate(parent);
        _rt.Activate(ground);
        _rt.Activate(body);
        Run(0.5);
        Assert.Equal(new[] { "TriggerEnter:body" }, z.Calls);

        _rt.Time.TimeScale = 0; // no physics step runs: the exit cannot wait for one
        switch (how)
        {
            case Leave.DeactivateZone: zone.SetActive(false); break;
            case Leave.DestroyZone: _rt.Destroy(zone); break;
            case Leave.DisableZoneCollider: zone.GetComponent<BoxCollider2D>()!.Enabled = false; break;
            case Leave.DeactivateZoneParent: parent.SetActive(false); break;
            case Leave.DeactivateBody: body.SetActive(false); break;
            case Leave.DisableBodyCollider: body.GetComponent<BoxCollider2D>()!.Enabled = false; break;
        }

        // No frame runs after the switch, so the exit must be sent from within the call that
        // switched the side off, even to a probe on the object being destroyed or deactivated.
        Assert.Equal(new[] { "TriggerEnter:body", "TriggerExit:body" }, z.Calls);
        // The body also records its contact with the ground, so only its trigger calls are
        // compared.
        Assert.Equal(new[] { "TriggerEnter:zone", "TriggerExit:zone" }, b.Calls.Where(c => c.StartsWith("Trigger")));
        _rt.Time.TimeScale = 1;
        Run(0.5);
        Assert.Equal(2, z.Calls.Count); // no second exit from the next steps
        Assert.Equal(2, b.Calls.Count(c => c.StartsWith("Trigger")));
    }

    [Fact]
    public void Trigger_switched_off_and_on_again_is_entered_again()
    {
        var zone = Box("zone", new(0, 0), new(2, 2), trigger: true);
        var z = Listen(zone);
        // Its top is at -1, the lower edge of the zone, so the body rests near y = -0.75 and stays
        // within the zone throughout.
        var ground = Box("ground", new(0, -1.5f), new(4, 1));
        var body = Box("body", new(0, 0), new(0.5f, 0.5f), dynamic: true);
        _rt.Activate(zone);
        _rt.Activate(ground);
        _rt.Activate(body);
        Run(0.3);

        zone.SetActive(false);
        Run(0.3);
        zone.SetActive(true);
        Run(0.3);

        // The resting body does not need to leave and come back: switching the zone on counts as a
        // new entry.
        Assert.Equal(new[] { "TriggerEnter:body", "TriggerExit:body", "TriggerEnter:body" }, z.Calls);
    }

    [Fact]
    public void Entry_switched_off_before_it_was_heard_is_heard_by_nobody()
    {
        // The body falls into two trigger areas in the same step; the first one heard switches the other
        // off. The other then hears nothing, or its entry and its exit, never a lone exit.
        var one = Box("one", new(0, 0), new(2, 1), trigger: true);
        var two = Box("two", new(0, 0), new(2, 1), trigger: true);
        var faller = Box("faller", new(0, 1.2f), new(0.5f, 0.5f), dynamic: true);
        var probes = new[] { Listen(one), Listen(two) };
        var b = Listen(faller);
        GameObject? switchedOff = null;
        // The hooks mirror each other because the test does not assume which area is heard first.
        // The null check lets only the first call switch anything, as a hook also runs on later
        // contacts and exits.
        probes[0].Hook = (_, _) => { if (switchedOff == null) { switchedOff = two; two.SetActive(false); } };
        probes[1].Hook = (_, _) => { if (switchedOff == null) { switchedOff = one; one.SetActive(false); } };
        _rt.Activate(one);
        _rt.Activate(two);
        _rt.Activate(faller);

        Run(0.5);

        Assert.NotNull(switchedOff);
        // Looks at the area that was switched off, whichever it was.
        var off = probes[switchedOff == one ? 0 : 1].Calls;
        // The body must agree with that rule: it hears nothing of that area, or both its entry and
        // its exit.
        var heardByBody = b.Calls.Where(c => c.EndsWith(":" + switchedOff.Name)).ToList();
        Assert.True(off.Count == 0 || off.SequenceEqual(new[] { "TriggerEnter:faller", "TriggerExit:faller" }), string.Join(", ", off));
        Assert.True(heardByBody.Count == 0 || heardByBody.Count == 2, string.Join(", ", heardByBody));
    }

    [Fact]
    public void Trigger_areas_entered_or_left_in_one_step_are_heard_in_the_order_they_were_made()
    {
        // A replay must hear them in the order the recorded run did, in any process: not in an order of the
        // set that keeps the overlaps, which follows hash codes of the process's own.
        var areas = Enumerable.Range(0, 24).Select(i => Box("area" + i, new(0.01f * i, 0), new(2, 2), trigger: true)).ToList();
        // The areas are shifted by 0.01 each, the last one by 0.23, so the body at the origin
        // overlaps all 24 from the first step.
        foreach (var a in areas) _rt.Activate(a);
        var body = Box("body", new(0, 0), new(1, 1), dynamic: true);
        var heard = Listen(body);
        _rt.Activate(body);

        _rt.Frame(1 / 50.0);
        // Disabling the body's own collider ends all the overlaps in one call, which makes the
        // order of the exits visible too.
        body.GetComponent<BoxCollider2D>()!.Enabled = false;

        var order = areas.Select(a => a.Name).ToList();
        // Exits follow the order of creation as entries do, not the reverse: 24 enters, then 24
        // exits.
        Assert.Equal(order.Select(n => "TriggerEnter:" + n).Concat(order.Select(n => "TriggerExit:" + n)), heard.Calls);
    }
}
