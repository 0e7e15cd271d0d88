using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Skyhop.Engine.Physics;

public enum BodyKind { Dynamic = 0, Kinematic = 1, Static = 2 }

/// <summary>A 2D rigid body. Owns its object's position while it lives; moving the transform in code teleports it.</summary>
public sealed class Rigidbody2D : Component
{
    /// <summary>A contact whose normal points down more steeply than this (cosine of 60 degrees) is one the body stands on.</summary>
    const float StandingNormal = 0.5f;

    public BodyKind bodyType = BodyKind.Dynamic;
    public float mass = 1f;
    public float gravityScale = 1f;
    public bool freezeRotation = true;
    public float linearDamping;
    /// <summary>Fall speeds are capped so nothing crosses more than its own size in one step.</summary>
    public float maxFallSpeed = 30f;
    /// <summary>A moving block: bodies that ride carriers and stand on this one move with it.</summary>
    public bool carriesRiders;
    /// <summary>Moves with the carrier it stands on (see <see cref="CarriedVelocity"/>).</summary>
    public bool ridesCarriers;
    /// <summary>
    /// A belt: what stands on this body is carried at this velocity on top of the body's own, though the
    /// body itself stays where it is (conveyor ground). Riders take it as the carrier's motion when the body
    /// <see cref="carriesRiders"/>; anything else standing on it is driven along by the friction of its contact.
    /// </summary>
    public Vector2 surfaceVelocity;

    Vector2 _carry;
    bool _carrierUnder;
    bool _drivesBelt;
    Rigidbody2D? _carrier;
    bool _moving;
    Vector2 _moveTo;
    nkast.Aether.Physics2D.Common.Vector2 _velocityAfterMove;

    internal Body? Body;
    internal int _slot = -1; // in the world's body list
    Vector3 _synced;
    float _syncedRot;
    bool _attached;

    internal override void Attach()
    {
        if (_attached) return;
        _attached = true;
        var w = Runtime.Physics;
        var p = Transform.Position;
        Body = w.World.CreateBody(new nkast.Aether.Physics2D.Common.Vector2(p.X, p.Y), Transform.Rotation * (MathF.PI / 180f), ToAether(bodyType));
        Body.Tag = this;
        Body.FixedRotation = freezeRotation;
        Body.SleepingAllowed = bodyType != BodyKind.Dynamic;
        Body.LinearDamping = linearDamping;
        Body.IgnoreGravity = gravityScale == 0;
        Body.Enabled = false; // enabled with the object
        _synced = p;
        _syncedRot = Transform.Rotation;
        w.AddBody(this);
        Transform._body = this;
    }

    internal override void Detach()
    {
        if (Body == null) return;
        Runtime.Physics.RemoveBody(this);
        if (Runtime.Physics.Holds(Body)) Runtime.Physics.World.Remove(Body);
        Body = null;
        if (Transform._body == this) Transform._body = null;
    }

    internal override void OnActiveStateChanged(bool active)
    {
        if (Body == null || !Runtime.Physics.Holds(Body)) return;
        if (active) { _synced = new Vector3(float.NaN); PushToWorld(); }
        Body.Enabled = active;
    }

    internal void ApplyMass()
    {
        if (Body == null || bodyType != BodyKind.Dynamic) return;
        // A zero or negative mass falls back to 1.
        Body.Mass = mass > 0 ? mass : 1f;
    }

    static nkast.Aether.Physics2D.Dynamics.BodyType ToAether(BodyKind k) => k switch
    {
        BodyKind.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        BodyKind.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    public BodyKind BodyType
    {
        get => bodyType;
        set
        {
            bodyType = value;
            if (Body == null) return;
            Body.BodyType = ToAether(value);
            Body.SleepingAllowed = value != BodyKind.Dynamic;
            // Changing the type makes the library recompute the mass from the fixtures, so the
            // configured mass has to be set again afterwards.
            ApplyMass();
        }
    }

    public Vector2 Velocity
    {
        get => Body == null ? default : PhysicsWorld.N(Body.LinearVelocity);
        // Without a body the value is dropped. Setting zero does not wake a sleeping body.
        set { if (Body != null) { Body.LinearVelocity = PhysicsWorld.A(value); if (value != default) Body.Awake = true; } }
    }

    public float Mass => Body?.Mass ?? mass;

    /// <summary>Changes velocity at once by impulse / mass (dynamic bodies only).</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (Body == null || bodyType != BodyKind.Dynamic) return;
        Body.ApplyLinearImpulse(PhysicsWorld.A(impulse));
    }

    public void AddForce(Vector2 force)
    {
        if (Body == null) return;
        Body.ApplyForce(PhysicsWorld.A(force));
    }

    public Vector2 Position => Body == null ? Transform.Position2 : PhysicsWorld.N(Body.Position);

    /// <summary>Called before every step: a transform moved by code teleports the body; gravity scale is applied as a force.</summary>
    internal void PushToWorld()
    {
        if (Body == null) return;
        var p = Transform.Position;
        var rot = Transform.Rotation;
        if (p.X != _synced.X || p.Y != _synced.Y || rot != _syncedRot)
        {
            Body.SetTransform(new nkast.Aether.Physics2D.Common.Vector2(p.X, p.Y), rot * (MathF.PI / 180f));
            Body.Awake = true;
            _synced = p;
            _syncedRot = rot;
        }
        if (bodyType == BodyKind.Dynamic && Body.Enabled)
        {
            Body.IgnoreGravity = gravityScale == 0;
            if (gravityScale != 1f && gravityScale != 0f)
            {
                var g = Runtime.Physics.World.Gravity;
                // The library already applies gravity once, so only the difference is added: with
                // gravity -10, mass 2 and scale 3 the extra force is -40, which with the normal
                // -20 makes -60. Scale 0 is left to IgnoreGravity.
                Body.ApplyForce(new nkast.Aether.Physics2D.Common.Vector2(g.X, g.Y) * (Body.Mass * (gravityScale - 1f)));
            }
        }
    }

    /// <summary>Called after every step: the body's position goes back to the transform.</summary>
    internal void PullFromWorld()
    {
        EndMove();
        if (Body == null || !Body.Enabled || bodyType == BodyKind.Static) return;
        if (bodyType == BodyKind.Dynamic && maxFallSpeed > 0)
        {
            var v = Body.LinearVelocity;
            if (v.Y < -maxFallSpeed) Body.LinearVelocity = new nkast.Aether.Physics2D.Common.Vector2(v.X, -maxFallSpeed);
        }
        var bp = Body.Position;
        var cur = Transform.Position;
        var np = new Vector3(bp.X, bp.Y, cur.Z);
        var rot = freezeRotation ? Transform.Rotation : Body.Rotation * (180f / MathF.PI);
        // Moves made here are the body's own; any other move of the object is a teleport.
        Transform._pulledByBody = true;
        if (np != cur) Transform.Position = np;
        if (!freezeRotation) Transform.Rotation = rot;
        Transform._pulledByBody = false;
        _synced = Transform.Position;
        _syncedRot = Transform.Rotation;
    }

    /// <summary>
    /// The part of this body's velocity that is the motion of the carrier it rides: the velocity of the
    /// moving block it stands on, kept through the air after leaving it until the body lands again.
    /// Code that sets the velocity of a rider every frame adds this to its own.
    /// </summary>
    public Vector2 CarriedVelocity => _carry;

    /// <summary>
    /// Moves a body to a place in the next physics step, as motion, so what stands on it is carried along;
    /// after that step the body is exactly there and has the velocity it had before. A static body is
    /// placed at once.
    /// </summary>
    public void MovePosition(Vector2 to)
    {
        if (Body == null || bodyType == BodyKind.Static)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(to.X, to.Y, p.Z);
            return;
        }
        _moving = true;
        _moveTo = to;
    }

    /// <summary>Before every step, once every body has been pushed: a pending move becomes this step's velocity.</summary>
    internal void StartMove(float dt)
    {
        if (!_moving || Body == null) return;
        if (!Body.Enabled || bodyType == BodyKind.Static) { _moving = false; return; }
        _velocityAfterMove = Body.LinearVelocity;
        var from = Body.Position;
        Body.LinearVelocity = new nkast.Aether.Physics2D.Common.Vector2((_moveTo.X - from.X) / dt, (_moveTo.Y - from.Y) / dt);
        Body.Awake = true;
    }

    /// <summary>After the step: the moved body lands exactly on its place, with its own velocity back.</summary>
    void EndMove()
    {
        if (!_moving || Body == null) return;
        _moving = false;
        Body.SetTransform(new nkast.Aether.Physics2D.Common.Vector2(_moveTo.X, _moveTo.Y), Body.Rotation);
        Body.LinearVelocity = _velocityAfterMove;
    }

    /// <summary>
    /// Before every step, after the carriers have set their motion: a rider standing on a carrier takes
    /// on every change of the carrier's velocity, so it neither slides nor bounces. On landing the contact
    /// itself matches the vertical speeds; in the air the last carrier's horizontal motion stays.
    /// </summary>
    internal void Ride()
    {
        if (!ridesCarriers || Body == null || !Body.Enabled || bodyType != BodyKind.Dynamic) return;
        bool standing = StandingOn(out var under);
        if (!standing && _carrier != null && _carrier.bodyType == BodyKind.Static && _carrier.surfaceVelocity == default && _carrierUnder)
        {
            // A carrier that came to rest as static ground drops its contacts for a few steps: still under us.
            standing = true;
            under = _carrier;
        }
        if (!standing)
        {
            _carry.Y = 0;
            _carrierUnder = false;
            _carrier = null;
            return;
        }
        var g = under != null && under.carriesRiders && under.Body != null ? PhysicsWorld.N(under.Body.LinearVelocity) + under.surfaceVelocity : Vector2.Zero;
        var v = Body.LinearVelocity;
        v.X += g.X - _carry.X;
        if (_carrierUnder) v.Y += g.Y - _carry.Y;
        Body.LinearVelocity = v;
        _carry = g;
        _carrierUnder = true;
        _carrier = under;
    }

    /// <summary>
    /// Before every step: a belt sets the speed its contacts' friction aims for, along the surface, for
    /// everything that stands on it (the belt's top), so a change of its speed counts from the next step;
    /// a belt stopped clears it once.
    /// </summary>
    internal void DriveBelt()
    {
        if (Body == null || !Body.Enabled || (surfaceVelocity == default && !_drivesBelt)) return;
        _drivesBelt = surfaceVelocity != default;
        for (var ce = Body.ContactList; ce != null; ce = ce.Next)
        {
            var c = ce.Contact;
            if (!c.IsTouching || c.FixtureA.IsSensor || c.FixtureB.IsSensor) continue;
            c.GetWorldManifold(out var n, out _);
            bool beltIsA = c.FixtureA.Body == Body;
            var up = beltIsA ? n : -n; // from the belt to what touches it
            if (up.Y <= StandingNormal) { c.TangentSpeed = 0; continue; }
            // The friction solver drives (velocity of B - velocity of A) along the tangent (n.Y, -n.X) to this speed.
            var rel = beltIsA ? surfaceVelocity : -surfaceVelocity;
            c.TangentSpeed = rel.X * n.Y - rel.Y * n.X;
        }
    }

    /// <summary>Whether the body stands on something solid, and on which body (a carrier first); null for ground without a body.</summary>
    bool StandingOn(out Rigidbody2D? under)
    {
        under = null;
        bool standing = false;
        for (var ce = Body!.ContactList; ce != null; ce = ce.Next)
        {
            var c = ce.Contact;
            if (!c.IsTouching || !c.Enabled || c.FixtureA.IsSensor || c.FixtureB.IsSensor) continue;
            c.GetWorldManifold(out var n, out _);
            var normalFromUs = c.FixtureA.Body == Body ? n : -n;
            if (normalFromUs.Y >= -StandingNormal) continue;
            standing = true;
            var rb = ce.Other.Tag as Rigidbody2D;
            if (rb != null && rb.carriesRiders) { under = rb; return true; }
            under ??= rb;
        }
        return standing;
    }
}
