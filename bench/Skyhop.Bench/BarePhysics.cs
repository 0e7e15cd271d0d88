using System.Diagnostics;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Skyhop.Bench;

/// <summary>
/// The baseline physics: a bare Aether world of the same shape as a level's (the same bodies of the same
/// types where they are, the same fixture shapes, sensors and categories), its moving bodies walking to
/// and fro as patrols do, stepped at the game's fixed step with nothing else around it.
/// </summary>
internal sealed class BarePhysics
{
    const float Step = 0.02f, PatrolSpeed = 1.5f, PatrolSeconds = 1.6f;

    readonly record struct FixtureShape(nkast.Aether.Physics2D.Collision.Shapes.Shape Shape, bool Sensor, Category Category, Category CollidesWith, float Friction);
    readonly record struct BodyShape(BodyType Type, Vector2 Position, float Rotation, bool FixedRotation, bool IgnoreGravity, FixtureShape[] Fixtures);

    readonly BodyShape[] _bodies;
    readonly Vector2 _gravity;

    public int BodyCount => _bodies.Length;

    BarePhysics(BodyShape[] bodies, Vector2 gravity)
    {
        _bodies = bodies;
        _gravity = gravity;
    }

    /// <summary>The shape of the worlds the game has built (its still trigger areas keep a world of their
    /// own; a bare program has them all in one).</summary>
    public static BarePhysics ShapeOf(World world, World stillTriggers)
    {
        var bodies = new List<BodyShape>();
        foreach (var b in world.BodyList.Concat(stillTriggers.BodyList))
        {
            var fixtures = new List<FixtureShape>();
            foreach (var f in b.FixtureList)
                fixtures.Add(new FixtureShape(f.Shape.Clone(), f.IsSensor, f.CollisionCategories, f.CollidesWith, f.Friction));
            bodies.Add(new BodyShape(b.BodyType, b.Position, b.Rotation, b.FixedRotation, b.IgnoreGravity, fixtures.ToArray()));
        }
        return new BarePhysics(bodies.ToArray(), world.Gravity);
    }

    /// <summary>Builds the world from nothing, as a level load does.</summary>
    public World Build()
    {
        var world = new World(_gravity);
        foreach (var s in _bodies)
        {
            var body = world.CreateBody(s.Position, s.Rotation, s.Type);
            body.FixedRotation = s.FixedRotation;
            body.IgnoreGravity = s.IgnoreGravity;
            body.SleepingAllowed = s.Type != BodyType.Dynamic;
            foreach (var f in s.Fixtures)
            {
                var fixture = body.CreateFixture(f.Shape.Clone());
                fixture.IsSensor = f.Sensor;
                fixture.CollisionCategories = f.Category;
                fixture.CollidesWith = f.CollidesWith;
                fixture.Friction = f.Friction;
            }
        }
        return world;
    }

    /// <summary>Milliseconds to build the world, <paramref name="times"/> times.</summary>
    public Figures TimeBuilds(int times)
    {
        var figures = new Figures();
        for (int i = 0; i < times; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var w = Build();
            figures.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            GC.KeepAlive(w);
        }
        return figures;
    }

    /// <summary>
    /// Frames of <paramref name="frameSeconds"/> (each taking the fixed steps that much time holds), timed
    /// after <paramref name="warmupSeconds"/> of the same, for <paramref name="seconds"/>.
    /// </summary>
    public Figures TimeFrames(double frameSeconds, double warmupSeconds, double seconds)
    {
        var world = Build();
        var moving = new List<Body>();
        foreach (var b in world.BodyList) if (b.BodyType == BodyType.Dynamic) moving.Add(b);
        var figures = new Figures();
        double owed = 0, clock = 0;
        int steps = 0;
        var start = Stopwatch.GetTimestamp();
        while (true)
        {
            double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (wall > warmupSeconds + seconds) break;
            long t0 = Stopwatch.GetTimestamp();
            owed += frameSeconds;
            while (owed >= Step)
            {
                owed -= Step;
                float dir = (int)(steps * Step / PatrolSeconds) % 2 == 0 ? 1 : -1;
                foreach (var b in moving) b.LinearVelocity = new Vector2(dir * PatrolSpeed, b.LinearVelocity.Y);
                world.Step(Step);
                steps++;
            }
            clock += frameSeconds;
            if (wall >= warmupSeconds) figures.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return figures;
    }
}
