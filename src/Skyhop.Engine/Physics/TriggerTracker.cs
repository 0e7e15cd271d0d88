using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Skyhop.Engine.Physics;

/// <summary>
/// Trigger areas, tracked by us rather than by the physics library (whose sensor test allocates on every
/// step a body stays inside one). After each step every awake moving body looks for the trigger areas
/// its colliders overlap (and, being a trigger itself, for the other trigger areas), so the cost follows
/// what moves; new overlaps are entries, lost ones exits. A collider switched off or destroyed ends its
/// overlaps at once, so the exit comes even while the game is paused.
/// </summary>
internal sealed class TriggerTracker
{
    /// <summary>An overlap, its two fixtures in the order of their colliders' serials, so either side finds the same pair.</summary>
    internal readonly record struct Pair(Fixture A, Fixture B)
    {
        public static Pair Of(Fixture x, Fixture y) => Order(x, y) <= 0 ? new Pair(x, y) : new Pair(y, x);

        /// <summary>
        /// Fixtures in the order their colliders joined the runtime, a collider's own fixtures in the order
        /// it made them: the same in every run of the same level, whatever ran before it in the process.
        /// </summary>
        internal static int Order(Fixture x, Fixture y)
        {
            if (x == y) return 0;
            var (cx, cy) = (x.Tag as Collider, y.Tag as Collider);
            int bySerial = (cx?.Serial ?? 0).CompareTo(cy?.Serial ?? 0);
            if (bySerial != 0 || cx == null || cy == null) return bySerial;
            return cx.Fixtures.IndexOf(x).CompareTo(cy.Fixtures.IndexOf(y));
        }

        /// <summary>Pairs in a fixed order: the set they are kept in hands them out in an order of the process's own.</summary>
        public static readonly Comparison<Pair> ByOrder = static (p, q) =>
        {
            int a = Order(p.A, q.A);
            return a != 0 ? a : Order(p.B, q.B);
        };
    }

    HashSet<Pair> _now = new(64), _before = new(64);
    readonly List<Pair> _ending = new(8), _changed = new(8);
    readonly QueryReportFixtureDelegate _report;
    Fixture? _probe;
    int _probeChild;
    ATransform _probeXf;

    public TriggerTracker() => _report = Report;

    /// <summary>Pairs that involve a sensor never become physics contacts.</summary>
    public static bool Filter(Fixture a, Fixture b) => !a.IsSensor && !b.IsSensor;

    /// <summary>Bodies that look for their own overlaps each step.</summary>
    static bool Searches(Body b) => b.Enabled && b.BodyType != BodyType.Static && b.Awake;

    static bool TakesPart(Fixture f) => f.Body != null && f.Body.Enabled && f.CollidesWith != Category.None;

    public void Update(World world, World stillTriggers, List<Rigidbody2D?> bodies, Action<Fixture, Fixture, bool> queue)
    {
        (_now, _before) = (_before, _now);
        _now.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i]?.Body;
            if (body == null || !Searches(body)) continue;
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
                    stillTriggers.QueryAABB(_report, ref aabb);
                }
            }
        }
        _probe = null;
        // Nobody searched for an overlap between bodies that are asleep or static: it still holds.
        foreach (var p in _before)
            if (TakesPart(p.A) && TakesPart(p.B) && !Searches(p.A.Body) && !Searches(p.B.Body)) _now.Add(p);
        QueueChanges(_now, _before, queue, true);
        QueueChanges(_before, _now, queue, false);
    }

    /// <summary>Queues the pairs of <paramref name="from"/> missing in <paramref name="other"/>, in their fixed order.</summary>
    void QueueChanges(HashSet<Pair> from, HashSet<Pair> other, Action<Fixture, Fixture, bool> queue, bool begin)
    {
        _changed.Clear();
        foreach (var p in from) if (!other.Contains(p)) _changed.Add(p);
        if (_changed.Count > 1) _changed.Sort(Pair.ByOrder);
        for (int i = 0; i < _changed.Count; i++) queue(_changed[i].A, _changed[i].B, begin);
        _changed.Clear();
    }

    bool Report(Fixture other)
    {
        var f = _probe!;
        if (other.Body == f.Body || (!other.IsSensor && !f.IsSensor)) return true; // one side must be a trigger
        if (!other.Body.Enabled || other.CollidesWith == Category.None) return true;
        if ((f.CollidesWith & other.CollisionCategories) == 0 || (other.CollidesWith & f.CollisionCategories) == 0) return true;
        other.Body.GetTransform(out var oxf);
        for (int c = 0; c < other.Shape.ChildCount; c++)
        {
            if (!ShapeOverlap.Test(f.Shape, _probeChild, in _probeXf, other.Shape, c, in oxf)) continue;
            _now.Add(Pair.Of(f, other));
            break;
        }
        return true;
    }

    /// <summary>
    /// Ends at once the overlaps of colliders under <paramref name="root"/> that no longer take part (or
    /// all of them, when the object is going away); <paramref name="exit"/> receives each, leaving side first.
    /// </summary>
    public void EndOverlapsUnder(GameObject root, bool goingAway, Action<Fixture, Fixture> exit)
    {
        if (_now.Count == 0) return;
        _ending.Clear();
        foreach (var p in _now)
            if (Leaves(p.A, root, goingAway) || Leaves(p.B, root, goingAway)) _ending.Add(p);
        if (_ending.Count > 1) _ending.Sort(Pair.ByOrder);
        for (int i = 0; i < _ending.Count; i++)
        {
            var p = _ending[i];
            _now.Remove(p);
            if (Leaves(p.A, root, goingAway)) exit(p.A, p.B);
            else exit(p.B, p.A);
        }
        _ending.Clear();
    }

    static bool Leaves(Fixture f, GameObject root, bool goingAway)
    {
        if (f.Tag is not Collider c || !IsUnder(c.GameObject, root)) return false;
        return goingAway || !TakesPart(f);
    }

    static bool IsUnder(GameObject go, GameObject root)
    {
        for (var t = go.Transform; t != null; t = t.Parent) if (t.GameObject == root) return true;
        return false;
    }
}
