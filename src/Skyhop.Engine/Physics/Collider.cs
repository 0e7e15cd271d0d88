using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Skyhop.Engine.Physics;

/// <summary>
/// A 2D collider. It joins the rigid body on its object or the nearest parent; without one it gets a
/// static body of its own. A trigger reports entries and exits instead of pushing back.
/// </summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public Vector2 offset;
    public const float DefaultFriction = 0.4f;
    public float friction = DefaultFriction;
    public float restitution;

    internal readonly List<Fixture> Fixtures = new(1);
    internal Rigidbody2D? AttachedBody;
    Body? _ownBody;
    Vector3 _synced;
    bool _attached;
    internal bool _movePending;

    public Rigidbody2D? Rigidbody => AttachedBody;

    /// <summary>The order colliders joined their runtime's physics in, for ordering trigger overlaps the same way from either side and in every run.</summary>
    internal int Serial { get; private set; }

    /// <summary>
    /// The shared rigid body if there is one, else the own static body; null before Attach.
    /// </summary>
    internal Body? Body => AttachedBody?.Body ?? _ownBody;

    internal override void Attach()
    {
        if (_attached) return;
        _attached = true;
        Serial = Runtime.Physics.NextColliderSerial();
        var rb = GameObject.GetComponentInParent<Rigidbody2D>();
        Body body;
        Vector2 local;
        if (rb != null)
        {
            rb.Attach();
            AttachedBody = rb;
            body = rb.Body!;
            var d = Transform.Position - rb.Transform.Position;
            local = new Vector2(d.X, d.Y);
        }
        else
        {
            var p = Transform.Position;
            _ownBody = Runtime.Physics.WorldForStatic(isTrigger).CreateBody(new nkast.Aether.Physics2D.Common.Vector2(p.X, p.Y), Transform.Rotation * (MathF.PI / 180f), BodyType.Static);
            _ownBody.Enabled = false;
            _ownBody.Tag = this;
            _synced = p;
            body = _ownBody;
            local = default;
            Transform.Watch(this);
        }
        var s = Transform.LossyScale;
        BuildShapes(body, local + offset * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)), new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)));
        foreach (var f in Fixtures)
        {
            f.Tag = this;
            f.IsSensor = isTrigger;
            f.Friction = friction;
            f.Restitution = restitution;
        }
        ApplyFilter();
        rb?.ApplyMass();
    }

    /// <summary>Creates the fixtures on <paramref name="body"/>, centred at <paramref name="centre"/> in body space.</summary>
    internal abstract void BuildShapes(Body body, Vector2 centre, Vector2 scale);

    internal override void Detach()
    {
        if (_ownBody != null)
        {
            Transform.Unwatch(this);
            if (Runtime.Physics.Holds(_ownBody)) _ownBody.World.Remove(_ownBody);
            _ownBody = null;
        }
        else if (AttachedBody?.Body != null && Runtime.Physics.Holds(AttachedBody.Body))
        {
            foreach (var f in Fixtures) AttachedBody.Body.Remove(f);
        }
        Fixtures.Clear();
    }

    internal override void OnLayerChanged() => ApplyFilter();
    internal override void OnEnabledChanged() => ApplyFilter();

    internal override void OnActiveStateChanged(bool active)
    {
        if (_ownBody != null && Runtime.Physics.Holds(_ownBody))
        {
            _synced = new Vector3(float.NaN);
            PushStaticBody();
            _ownBody.Enabled = active;
            Runtime.Physics.StillTriggerChanged(_ownBody);
        }
        ApplyFilter();
    }

    internal override void OnTransformMoved()
    {
        if (_ownBody != null) Runtime.Physics.StaticMoved(this);
    }

    void ApplyFilter()
    {
        bool on = Enabled && (GameObject.ActiveInHierarchy || !GameObject.IsCreated);
        var cat = (Category)(1 << GameObject.Layer);
        foreach (var f in Fixtures)
        {
            f.CollisionCategories = cat;
            f.CollidesWith = on ? (Category)Runtime.Physics.CollisionMaskOf(GameObject.Layer) : Category.None;
        }
    }

    /// <summary>A static collider whose object moved is carried to its new place before the step.</summary>
    internal void PushStaticBody()
    {
        if (_ownBody == null) return;
        var p = Transform.Position;
        if (p.X == _synced.X && p.Y == _synced.Y) return;
        _ownBody.SetTransform(new nkast.Aether.Physics2D.Common.Vector2(p.X, p.Y), Transform.Rotation * (MathF.PI / 180f));
        _synced = p;
        Runtime.Physics.StillTriggerChanged(_ownBody);
    }

    /// <summary>World-space bounds of the collider's own shapes as they are now (a 1 x 1 box measures 1 x 1).</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var body = Body;
            if (body == null || Fixtures.Count == 0) { var p = Transform.Position2; return (p, p); }
            body.GetTransform(out var xf);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var f in Fixtures)
                for (int i = 0; i < f.Shape.ChildCount; i++)
                {
                    f.Shape.ComputeAABB(out var aabb, ref xf, i);
                    // Polygons, edges and chains carry the physics library's skin in their radius; a
                    // circle's radius is its size.
                    var skin = f.Shape is CircleShape ? 0f : f.Shape.Radius;
                    min = Vector2.Min(min, new Vector2(aabb.LowerBound.X + skin, aabb.LowerBound.Y + skin));
                    max = Vector2.Max(max, new Vector2(aabb.UpperBound.X - skin, aabb.UpperBound.Y - skin));
                }
            return (min, max);
        }
    }
}
