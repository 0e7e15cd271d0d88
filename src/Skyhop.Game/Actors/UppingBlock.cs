using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Physics;

namespace Skyhop.Game;

/// <summary>
/// A block that rises to its target once the character has entered its area, and then stays there for
/// good as solid ground.
/// </summary>
public sealed class UppingBlock : Component
{
    /// <summary>The block counts as arrived once it is less than this far below its target, in units.</summary>
    public const float ArrivalHeight = 0.1f;

    public GameObject? target;
    public float speed;
    internal Rigidbody2D? rb;
    public bool functional;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        if (rb != null) rb.carriesRiders = true;
    }

    protected override void FixedUpdate()
    {
        if (functional) rise();
    }

    void rise()
    {
        if (rb == null || target == null) return;
        var goal = target.Transform.Position;
        var dir = Patroller.Heading(goal - Transform.Position);
        rb.Velocity = new Vector2(dir.X * speed, dir.Y * speed);
        if (goal.Y - Transform.Position.Y < ArrivalHeight) stop(goal);
    }

    /// <summary>
    /// Onto the target and solid for good. The last bit is glided in one step, so what stands on the block
    /// comes along; the block turns static on the next run, once it is exactly there.
    /// </summary>
    void stop(Vector3 goal)
    {
        if (rb == null) return;
        var at = Transform.Position;
        bool there = at.X == goal.X && at.Y == goal.Y;
        if (!there) rb.MovePosition(new Vector2(goal.X, goal.Y)); // a static block is placed at once
        if (there || rb.BodyType == BodyKind.Static) rb.BodyType = BodyKind.Static;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != Tags.Player) return;
        functional = true;
        if (rb != null) rb.BodyType = BodyKind.Dynamic;
    }
}
