/*
 * Runs a runtime at 300 frames a second and compares where objects are drawn with where they
 * actually are. Runner builds a gravity-free body whose Mover sets its velocity again in each
 * physics step, and the tests hang jumps or walking on the same two callbacks. Positions are read
 * after each single frame, because a fault in the drawing may show in one frame only.
 */
using System.Numerics;
using Skyhop.Engine.Physics;

namespace Skyhop.Engine.Tests.Core;

/// <summary>Drawing between physics steps: smooth at any frame rate, and never smeared across a teleport.</summary>
public class StepMotionTests
{
    const double Frame300 = 1 / 300.0;
    const float Speed = 6f; // world units a second
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no objects or gravity setting
    /// carry over.
    /// </summary>
    readonly Runtime _rt = Rt.New();

    /// <summary>Runs a callback in a chosen part of the frame.</summary>
    sealed class Mover : Component
    {
        public Action? InFixedUpdate, InUpdate;
        protected internal override void FixedUpdate() => InFixedUpdate?.Invoke();
        protected internal override void Update() => InUpdate?.Invoke();
    }

    (GameObject Go, Rigidbody2D Body, Mover Mover) Runner()
    {
        _rt.Physics.Gravity = Vector2.Zero;
        var go = _rt.CreateObject("runner");
        var body = go.AddComponent<Rigidbody2D>();
        go.AddComponent<CircleCollider2D>().radius = 0.4f;
        var mover = go.AddComponent<Mover>();
        // Kept at a constant speed, as a running character is.
        mover.InFixedUpdate = () => body.Velocity = new Vector2(Speed, 0);
        _rt.Activate(go);
        return (go, body, mover);
    }

    [Fact]
    public void A_body_at_constant_speed_is_drawn_further_on_by_the_same_step_every_frame()
    {
        var (go, _, _) = Runner();
        _rt.Frames(30, Frame300);
        float lastDrawn = go.Transform.DrawPosition.X, lastActual = go.Transform.Position.X;
        int framesStill = 0;
        for (int f = 0; f < 120; f++)
        {
            _rt.Frame(Frame300);
            float drawn = go.Transform.DrawPosition.X, actual = go.Transform.Position.X;
            // 6 units a second for 1/300 s is 0.02 units a frame; drawing the raw physics position
            // would give 0 in some frames and a whole step in others.
            Assert.Equal(Speed * (float)Frame300, drawn - lastDrawn, 3);
            // Never ahead of the physics, and at most one step behind it.
            Assert.InRange(actual - drawn, -1e-4f, Speed * GameTime.FixedStep + 1e-4f);
            // Exact comparison works because a frame without a step leaves the position untouched.
            if (actual == lastActual) framesStill++;
            (lastDrawn, lastActual) = (drawn, actual);
        }
        Assert.True(framesStill > 60, "the physics itself moved only every few frames, " + framesStill + " of 120 stood still");
    }

    public enum Teleport { BetweenSteps, InsideAStep }

    [Theory]
    [InlineData(Teleport.BetweenSteps)]
    [InlineData(Teleport.InsideAStep)]
    public void A_teleported_body_is_never_drawn_between_its_old_and_new_place(Teleport when)
    {
        var (go, _, mover) = Runner();
        _rt.Frames(30, Frame300);
        const float Target = 50f;
        bool done = false;
        // The callbacks run again and again, so the flag limits the jump to one.
        void Jump() { if (!done) { done = true; go.Transform.Position = new Vector3(Target, 0, 0); } }
        if (when == Teleport.InsideAStep)
        {
            // The old callback is held in a local, since calling mover.InFixedUpdate from its own
            // replacement would recurse without end.
            var keepSpeed = mover.InFixedUpdate!;
            mover.InFixedUpdate = () => { keepSpeed(); Jump(); };
        }
        else mover.InUpdate = Jump;
        for (int f = 0; f < 30; f++)
        {
            _rt.Frame(Frame300);
            // After the jump the body runs on for at most 30 x 0.02 = 0.6 units, so one unit of
            // room is enough, while a blend with the old place would fall below 50.
            if (done) Assert.InRange(go.Transform.DrawPosition.X, Target, Target + 1);
        }
        Assert.True(done);
    }

    [Fact]
    public void What_moves_outside_the_steps_is_drawn_where_it_is_and_children_ride_with_their_body()
    {
        var (runner, _, _) = Runner();
        var child = _rt.CreateObject("hat", runner.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var walker = _rt.CreateObject("walker");
        walker.AddComponent<Mover>().InUpdate = () => walker.Transform.Position += new Vector3(0.01f, 0, 0);
        _rt.Activate(child);
        _rt.Activate(walker);
        for (int f = 0; f < 40; f++)
        {
            _rt.Frame(Frame300);
            Assert.Equal(walker.Transform.Position, walker.Transform.DrawPosition);
            Assert.Equal(runner.Transform.DrawPosition + new Vector3(0, 1, 0), child.Transform.DrawPosition);
        }
        Assert.True(_rt.Motion.MovingCount <= 2, "only what the steps moved is remembered");
    }
}
