using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Skyhop.Engine.Physics;

/// <summary>
/// 2D physics on Aether.Physics2D, 1 unit = 1 metre, y up. Contacts found during a step are queued and
/// delivered to the components after the step, when the world may be changed again. Trigger areas that
/// stand still (pickups, checkpoints, water) live in a world of their own that is never stepped: only
/// looked up by the moving bodies (see <see cref="TriggerTracker"/>), so a level of ten thousand coins
/// steps no more bodies than a level of ten.
/// </summary>
public sealed class PhysicsWorld
{
    public static readonly Vector2 DefaultGravity = new(0, -9.81f);
    readonly Runtime _rt;
    internal World World { get; private set; }
    /// <summary>The still trigger areas: a broad phase to search, never stepped.</summary>
    internal World StillTriggers { get; private set; }
    bool _stillTriggersMoved;
    readonly BroadphaseDelegate _noPair = static (_, _) => { };
    /// <summary>Every rigid body; a removed one leaves a hole, closed before the next step.</summary>
    internal readonly List<Rigidbody2D?> Bodies = new(64);
    bool _bodyHoles;
    /// <summary>Static colliders whose objects moved since the last step: only they are carried along.</summary>
    readonly List<Collider> _movedStatics = new(16);

    struct ContactEvent { public Fixture A, B; public bool Begin; public Vector2 Normal; }
    ContactEvent[] _events = new ContactEvent[64];
    int _eventCount;
    /// <summary>
    /// One instance is refilled for every collision delivery, so a handler that needs the data
    /// later must copy the values out.
    /// </summary>
    readonly Collision _collision = new();

    // Overlap query state, cached so the probe allocates nothing.
    float _probeRadius;
    readonly QueryReportFixtureDelegate _probeCallback;
    int _probeMask;
    Vector2 _probeCentre;
    Collider? _probeHit;

    public int StepCount { get; private set; }
    int _colliders;
    /// <summary>The next collider's place in the order colliders were made in this runtime.</summary>
    internal int NextColliderSerial() => ++_colliders;
    readonly TriggerTracker _triggers = new();
    readonly Action<Fixture, Fixture, bool> _queueTrigger;
    readonly Action<Fixture, Fixture> _sendEnded;
    int _delivering = -1, _delivered; // the slice of the event queue being delivered now

    /// <summary>Which layers each layer collides with (bit n = layer n). Every pair collides by default.</summary>
    readonly int[] _matrix = Enumerable.Repeat(-1, 32).ToArray();
    public int CollisionMaskOf(int layer) => _matrix[layer];
    /// <summary>
    /// Both rows are written to keep the matrix symmetric: for layers 1 and 3, row 1 changes bit 3
    /// and row 3 changes bit 1. Fixtures hold a copy of their row, taken in Collider.ApplyFilter,
    /// so a change reaches them when that next runs.
    /// </summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        if (collide) { _matrix[a] |= 1 << b; _matrix[b] |= 1 << a; }
        else { _matrix[a] &= ~(1 << b); _matrix[b] &= ~(1 << a); }
    }

    static PhysicsWorld()
    {
        // Continuous collision allocates per contact per step; speeds are capped instead (see Rigidbody2D.maxFallSpeed).
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }

    internal PhysicsWorld(Runtime rt)
    {
        _rt = rt;
        World = NewWorld(new AVec(DefaultGravity.X, DefaultGravity.Y));
        StillTriggers = NewWorld(default);
        _queueTrigger = (a, b, begin) => Queue(a, b, begin, default);
        _sendEnded = SendEnded;
        _probeCallback = ProbeFixture;
        _enter = x => x.OnTriggerEnter(_current!);
        _exit = x => x.OnTriggerExit(_current!);
        _collide = x => x.OnCollisionEnter(_currentCollision!);
    }

    World NewWorld(AVec gravity)
    {
        var w = new World(gravity);
        w.ContactManager.BeginContact = OnBegin;
        w.ContactManager.EndContact = OnEnd;
        w.ContactManager.ContactFilter = TriggerTracker.Filter;
        return w;
    }

    /// <summary>Whether a body still belongs to the worlds (and not to ones dropped with its scene).</summary>
    internal bool Holds(Body b) => b.World == World || b.World == StillTriggers;

    /// <summary>Where a collider without a rigid body of its own gets its static body.</summary>
    internal World WorldForStatic(bool trigger) => trigger ? StillTriggers : World;

    /// <summary>A still trigger area appeared or moved: its search tree is tidied before the next step.</summary>
    internal void StillTriggerChanged(Body b)
    {
        if (b.World == StillTriggers) _stillTriggersMoved = true;
    }

    /// <summary>
    /// A scene is being unloaded: its bodies stay behind in the old world, which is dropped whole, and the
    /// bodies of the other scenes move to a fresh one. Taking thousands of bodies out one by one would cost
    /// time in proportion to their number squared.
    /// </summary>
    internal void DropScene(Scene s)
    {
        World = WithoutScene(World, s);
        StillTriggers = WithoutScene(StillTriggers, s);
    }

    World WithoutScene(World old, Scene s)
    {
        var keep = new List<Body>();
        bool any = false;
        foreach (var b in old.BodyList)
        {
            if (b.Tag is Component c && c.GameObject.Scene == s) any = true;
            else keep.Add(b);
        }
        if (!any) return old;
        var fresh = NewWorld(old.Gravity);
        foreach (var b in keep)
        {
            old.Remove(b);
            fresh.Add(b);
        }
        return fresh;
    }

    internal void AddBody(Rigidbody2D rb)
    {
        rb._slot = Bodies.Count;
        Bodies.Add(rb);
    }

    internal void RemoveBody(Rigidbody2D rb)
    {
        if (rb._slot < 0) return;
        Bodies[rb._slot] = null;
        rb._slot = -1;
        _bodyHoles = true;
    }

    void CloseBodyHoles()
    {
        if (!_bodyHoles) return;
        int w = 0;
        for (int r = 0; r < Bodies.Count; r++)
        {
            var b = Bodies[r];
            if (b == null) continue;
            b._slot = w;
            Bodies[w++] = b;
        }
        Bodies.RemoveRange(w, Bodies.Count - w);
        _bodyHoles = false;
    }

    /// <summary>A static collider's object moved: its body follows before the next step.</summary>
    internal void StaticMoved(Collider c)
    {
        if (c._movePending) return;
        c._movePending = true;
        _movedStatics.Add(c);
    }

    public Vector2 Gravity
    {
        get => new(World.Gravity.X, World.Gravity.Y);
        set => World.Gravity = new AVec(value.X, value.Y);
    }

    bool OnBegin(Contact c)
    {
        Vector2 n = default;
        // Sensors produce no contact points, so there is no manifold to read and the normal stays
        // zero.
        if (!c.FixtureA.IsSensor && !c.FixtureB.IsSensor)
        {
            c.GetWorldManifold(out var normal, out _);
            n = new Vector2(normal.X, normal.Y);
        }
        Queue(c.FixtureA, c.FixtureB, true, n);
        // True keeps the contact enabled, so the solver still pushes the bodies apart.
        return true;
    }

    void OnEnd(Contact c) => Queue(c.FixtureA, c.FixtureB, false, default);

    void Queue(Fixture a, Fixture b, bool begin, Vector2 normal)
    {
        // Doubles when full (64, 128, 256) and never shrinks, so steady play stops allocating.
        if (_eventCount == _events.Length) Array.Resize(ref _events, _eventCount * 2);
        _events[_eventCount++] = new ContactEvent { A = a, B = b, Begin = begin, Normal = normal };
    }

    internal void Step(float dt)
    {
        CloseBodyHoles();
        for (int i = 0; i < Bodies.Count; i++) Bodies[i]?.PushToWorld();
        for (int i = 0; i < Bodies.Count; i++) Bodies[i]?.StartMove(dt);
        for (int i = 0; i < Bodies.Count; i++) Bodies[i]?.Ride();
        for (int i = 0; i < Bodies.Count; i++) Bodies[i]?.DriveBelt();
        for (int i = 0; i < _movedStatics.Count; i++)
        {
            _movedStatics[i]._movePending = false;
            _movedStatics[i].PushStaticBody();
        }
        _movedStatics.Clear();
        if (_stillTriggersMoved)
        {
            // Never stepped, so the search tree's list of moved entries is emptied here.
            _stillTriggersMoved = false;
            StillTriggers.ContactManager.BroadPhase.UpdatePairs(_noPair);
        }
        World.Step(dt);
        StepCount++;
        for (int i = 0; i < Bodies.Count; i++) Bodies[i]?.PullFromWorld();
        _triggers.Update(World, StillTriggers, Bodies, _queueTrigger);
        DeliverContacts();
    }

    void DeliverContacts()
    {
        // Delivery may queue more events (a destroyed body ends its contacts); those go out next step.
        int n = _eventCount;
        _delivered = n;
        for (int i = 0; i < n; i++)
        {
            _delivering = i;
            var e = _events[i];
            if (e.A == null || e.A.Tag is not Collider ca || e.B.Tag is not Collider cb) continue;
            bool sensor = e.A.IsSensor || e.B.IsSensor;
            if (sensor)
            {
                SendTrigger(ca, cb, e.Begin);
                SendTrigger(cb, ca, e.Begin);
            }
            else if (e.Begin)
            {
                SendCollision(ca, cb, e.Normal);
                SendCollision(cb, ca, -e.Normal);
            }
        }
        _delivering = -1;
        Array.Copy(_events, n, _events, 0, _eventCount - n);
        Array.Clear(_events, _eventCount - n, n);
        _eventCount -= n;
    }

    /// <summary>
    /// The colliders under <paramref name="root"/> were switched off, or the object is about to be
    /// destroyed (<paramref name="goingAway"/>): every trigger overlap they had ends now, with an exit on
    /// both sides. The leaving side hears it although it is no longer active.
    /// </summary>
    internal void EndTriggersUnder(GameObject root, bool goingAway) => _triggers.EndOverlapsUnder(root, goingAway, _sendEnded);

    void SendEnded(Fixture leaving, Fixture other)
    {
        if (leaving.Tag is not Collider cl || other.Tag is not Collider co) return;
        // An entry found in this step and not yet delivered is dropped with its exit: nobody heard it begin.
        for (int i = _delivering + 1; i < _delivered; i++)
        {
            ref var e = ref _events[i];
            if (e.Begin && e.A != null && ((e.A == leaving && e.B == other) || (e.A == other && e.B == leaving)))
            {
                e.A = null!;
                return;
            }
        }
        SendTrigger(cl, co, false, leaving: true);
        SendTrigger(co, cl, false);
    }

    void SendTrigger(Collider self, Collider other, bool enter, bool leaving = false)
    {
        var go = self.GameObject;
        if (!go.IsAlive || !other.GameObject.IsAlive) return;
        var list = go._components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Overrides(Callbacks.Trigger)) continue;
            if (leaving ? !c.Enabled || !c.IsAwoken || c.IsDestroyed : !c.IsActiveAndEnabled) continue;
            _current = other;
            if (enter) _rt.Deliver(c, _enter, nameof(Component.OnTriggerEnter));
            else _rt.Deliver(c, _exit, nameof(Component.OnTriggerExit));
        }
        _current = null;
    }

    // What the callback being delivered is about, read by the delegates made once below (so delivering allocates nothing).
    Collider? _current;
    Collision? _currentCollision;
    readonly Action<Component> _enter, _exit, _collide;

    void SendCollision(Collider self, Collider other, Vector2 normal)
    {
        var go = self.GameObject;
        if (!go.IsAlive || !other.GameObject.IsAlive) return;
        var list = go._components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Overrides(Callbacks.Collision) || !c.IsActiveAndEnabled) continue;
            _collision.Collider = other;
            _collision.Normal = normal;
            _currentCollision = _collision;
            _rt.Deliver(c, _collide, nameof(Component.OnCollisionEnter));
        }
        _currentCollision = null;
    }

    /// <summary>Whether any collider on the layers in <paramref name="layerMask"/> overlaps the circle.</summary>
    public bool OverlapCircle(Vector2 centre, float radius, int layerMask) => OverlapCircleFirst(centre, radius, layerMask) != null;

    /// <summary>
    /// Returns the first match the tree query meets, which need not be the nearest. The state lives
    /// in fields, so one query must finish before another starts.
    /// </summary>
    public Collider? OverlapCircleFirst(Vector2 centre, float radius, int layerMask)
    {
        // Keeps the box and the radius positive, so a zero or negative radius acts as a point
        // test.
        if (radius <= 0) radius = 1e-4f;
        _probeRadius = radius;
        _probeMask = layerMask;
        _probeCentre = centre;
        _probeHit = null;
        var aabb = new AABB(new AVec(centre.X - radius, centre.Y - radius), new AVec(centre.X + radius, centre.Y + radius));
        // The box query only narrows the candidates; ProbeFixture makes the exact test.
        World.QueryAABB(_probeCallback, ref aabb);
        var hit = _probeHit;
        _probeHit = null;
        return hit;
    }

    /// <summary>
    /// Returning true asks the query for the next fixture, and false ends it. The cheap rejections
    /// come first: sensors, inactive colliders, layers outside the mask and disabled bodies.
    /// </summary>
    bool ProbeFixture(Fixture f)
    {
        if (f.IsSensor || f.Tag is not Collider col || !col.IsActiveAndEnabled) return true;
        if ((_probeMask & (1 << col.GameObject.Layer)) == 0) return true;
        if (!f.Body.Enabled) return true;
        f.Body.GetTransform(out var bodyXf);
        int children = f.Shape.ChildCount;
        // A chain has one child for each segment, so all of them may need testing; the first hit
        // is enough.
        for (int i = 0; i < children; i++)
        {
            if (CircleOverlap.Test(_probeCentre, _probeRadius, f.Shape, i, in bodyXf))
            {
                _probeHit = col;
                return false;
            }
        }
        return true;
    }

    internal static AVec A(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 N(AVec v) => new(v.X, v.Y);
}
