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

    internal Body? Body;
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
        w.Bodies.Add(this);
    }

    internal override void Detach()
    {
        if (Body == null) return;
        Runtime.Physics.Bodies.Remove(this);
        Runtime.Physics.World.Remove(Body);
        Body = null;
    }

    internal override void OnActiveStateChanged(bool active)
    {
        if (Body == null) return;
        if (active) { _synced = new Vector3(float.NaN); PushToWorld(); }
        Body.Enabled = active;
    }

    internal void ApplyMass()
    {
        if (Body == null || bodyType != BodyKind.Dynamic) return;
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
            ApplyMass();
        }
    }

    public Vector2 Velocity
    {
        get => Body == null ? default : PhysicsWorld.N(Body.LinearVelocity);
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
                Body.ApplyForce(new nkast.Aether.Physics2D.Common.Vector2(g.X, g.Y) * (Body.Mass * (gravityScale - 1f)));
            }
        }
    }

    /// <summary>Called after every step: the body's position goes back to the transform.</summary>
    internal void PullFromWorld()
    {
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
        if (np != cur) Transform.Position = np;
        if (!freezeRotation) Transform.Rotation = rot;
        _synced = Transform.Position;
        _syncedRot = Transform.Rotation;
    }

    /// <summary>The velocity of whatever body this one stands on (for riding moving blocks).</summary>
    public Vector2 GroundVelocity()
    {
        if (Body == null) return default;
        for (var ce = Body.ContactList; ce != null; ce = ce.Next)
        {
            var c = ce.Contact;
            if (!c.IsTouching || c.FixtureA.IsSensor || c.FixtureB.IsSensor) continue;
            var other = ce.Other;
            if (other.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static) continue;
            c.GetWorldManifold(out var n, out _);
            var normalFromUs = c.FixtureA.Body == Body ? n : -n;
            if (normalFromUs.Y < -StandingNormal) return PhysicsWorld.N(other.LinearVelocity);
        }
        return default;
    }
}
