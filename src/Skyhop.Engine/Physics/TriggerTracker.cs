using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Skyhop.Engine.Physics;

/// <summary>
/// Trigger areas, tracked by us rather than by the physics library (whose sensor test allocates on every
/// step a body stays inside one). After each step every awake moving body looks for the trigger areas
/// its colliders overlap, so the cost follows what moves; new overlaps are entries, lost ones exits.
/// </summary>
internal sealed class TriggerTracker
{
    internal readonly record struct Pair(Fixture Moving, int MovingChild, Fixture Other, int OtherChild);

    HashSet<Pair> _now = new(64), _before = new(64);
    readonly QueryReportFixtureDelegate _report;
    Fixture? _probe;
    int _probeChild;
    ATransform _probeXf;

    public TriggerTracker() => _report = Report;

    /// <summary>Pairs that involve a sensor never become physics contacts.</summary>
    public static bool Filter(Fixture a, Fixture b) => !a.IsSensor && !b.IsSensor;

    public void Update(World world, List<Rigidbody2D> bodies, Action<Fixture, Fixture, bool> queue)
    {
        (_now, _before) = (_before, _now);
        _now.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i].Body;
            if (body == null || !body.Enabled || body.BodyType == BodyType.Static) continue;
            if (!body.Awake)
            {
                // Asleep: whatever it touched it still touches.
                foreach (var p in _before) if (p.Moving.Body == body) _now.Add(p);
                continue;
            }
            body.GetTransform(out _probeXf);
            foreach (var f in body.FixtureList)
            {
                if (f.CollidesWith == Category.None) continue;
                _probe = f;
                for (int c = 0; c < f.Shape.ChildCount; c++)
                {
                    _probeChild = c;
                    f.Shape.ComputeAABB(out var aabb, ref _probeXf, c);
                    world.QueryAABB(_report, ref aabb);
                }
            }
        }
        _probe = null;
        foreach (var p in _now) if (!_before.Contains(p)) queue(p.Moving, p.Other, true);
        foreach (var p in _before) if (!_now.Contains(p)) queue(p.Moving, p.Other, false);
    }

    bool Report(Fixture other)
    {
        var f = _probe!;
        if (other.Body == f.Body || other.IsSensor == f.IsSensor) return true; // one side must be a trigger
        if (!other.Body.Enabled || other.CollidesWith == Category.None) return true;
        if ((f.CollidesWith & other.CollisionCategories) == 0 || (other.CollidesWith & f.CollisionCategories) == 0) return true;
        // A moving trigger meets another moving body from both sides: count the pair once.
        if (f.IsSensor && other.Body.BodyType != BodyType.Static && other.Body.Awake) return true;
        other.Body.GetTransform(out var oxf);
        for (int c = 0; c < other.Shape.ChildCount; c++)
        {
            if (!ShapeOverlap.Test(f.Shape, _probeChild, in _probeXf, other.Shape, c, in oxf)) continue;
            _now.Add(new Pair(f, 0, other, 0));
            break;
        }
        return true;
    }
}
