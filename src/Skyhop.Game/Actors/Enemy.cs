using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Physics;
using Skyhop.Engine.Rendering;

namespace Skyhop.Game;

/// <summary>
/// A walking enemy: patrols its points with a pause at each, faces the way it walks, hurts the character
/// on contact, and is stomped when the character comes down on it from high enough. What a defeated
/// enemy looks like and whether it vanishes is up to the listeners on its hooks.
/// </summary>
/// <remarks>
/// The chase step is here, but nothing starts a chase: enemies only patrol, so a level stays readable.
/// </remarks>
public sealed class Enemy : Patroller
{
    /// <summary>The character stomps when its position is more than this share of our collider's height above ours.</summary>
    public const float StompHeightShare = 0.8f;
    /// <summary>Horizontal speed above which the walk animation plays, in units per second.</summary>
    public const float WalkingSpeed = 0.2f;
    /// <summary>Horizontal speed above which the enemy turns to face its way, in units per second.</summary>
    public const float TurnSpeed = 0.5f;
    /// <summary>A chasing enemy stops this close to the character, in units.</summary>
    public const float ChaseStopDistance = 1f;

    // The animation controller's parameters.
    const string WalkingParam = "Walking", DieTrigger = "Die";

    public EventHook onSpawn = new();
    public EventHook onTakeDamage = new();
    public EventHook onCauseDamage = new();
    public EventHook onDie = new();
    public int Health;
    public bool canIDie = true;
    public int damage;
    public Animator? anim;
    internal Player? player;
    public EnemyState myState = EnemyState.Patrolling;

    static readonly Vector3 FacingLeft = Vector3.One;
    static readonly Vector3 FacingRight = new(-1, 1, 1);

    protected override void Start()
    {
        storeReferences();
        onSpawn.Invoke();
    }

    void storeReferences()
    {
        rb = GetComponent<Rigidbody2D>();
        player = Runtime.Player;
    }

    protected override void FixedUpdate()
    {
        switch (myState)
        {
            case EnemyState.Dead:
                if (rb != null) rb.Velocity = Vector2.Zero;
                break;
            case EnemyState.Patrolling:
                patrol(GameTime.FixedStep);
                lookForward();
                break;
            case EnemyState.Chasing:
                comeToPlayer();
                lookForward();
                break;
        }
        if (rb != null) anim?.SetBool(WalkingParam, MathF.Abs(rb.Velocity.X) > WalkingSpeed);
    }

    void comeToPlayer()
    {
        if (rb == null || player == null || !player.IsAlive) return;
        var d = player.Transform.Position - Transform.Position;
        if (new Vector2(d.X, d.Y).Length() > ChaseStopDistance)
        {
            var dir = Heading(d);
            rb.Velocity = new Vector2(speed * dir.X, rb.Velocity.Y);
        }
        else rb.Velocity = Vector2.Zero;
    }

    /// <summary>The artwork faces left; walking right mirrors it. The whole scale is set.</summary>
    void lookForward()
    {
        if (rb == null) return;
        var vx = rb.Velocity.X;
        if (vx > TurnSpeed) Transform.LocalScale = FacingRight;
        if (vx < -TurnSpeed) Transform.LocalScale = FacingLeft;
    }

    protected override void OnCollisionEnter(Collision collision) => contactWith(collision.GameObject);

    /// <summary>A solid contact began: a stomp when the character is high enough above us, else it gets hurt.</summary>
    internal void contactWith(GameObject other)
    {
        if (other.Tag != Tags.Player || myState == EnemyState.Dead) return;
        if (player == null || !player.IsAlive) return;
        var own = GetComponent<Collider>();
        if (own == null) return;
        var (min, max) = own.Bounds;
        var h = max.Y - min.Y;
        var dy = player.Transform.Position.Y - Transform.Position.Y;
        if (dy > StompHeightShare * h && canIDie) player.causeDamage(this);
        else
        {
            player.TakeDmg(damage);
            onCauseDamage.Invoke();
        }
    }

    public void TakeDmg(int amount)
    {
        Health -= amount;
        onTakeDamage.Invoke();
        if (Health <= 0) die();
    }

    void die()
    {
        if (myState == EnemyState.Dead) return;
        myState = EnemyState.Dead;
        anim?.SetTrigger(DieTrigger);
        onDie.Invoke();
    }
}
