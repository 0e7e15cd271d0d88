using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Physics;

namespace Skyhop.Game;

/// <summary>
/// A block that sets off on its loop the first time the character enters its area. After the last point
/// it is back on the first at once and rests there two pauses before it flies the loop again.
/// </summary>
public sealed class FlyingBlock : Patroller
{
    internal bool functional;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        if (rb != null) rb.carriesRiders = true;
    }

    protected override void FixedUpdate()
    {
        if (functional) patrol(GameTime.FixedStep);
    }

    protected override void onArrived(Vector3 point, bool wasLast)
    {
        if (!wasLast || pointsToPatrol[0] == null) return;
        Transform.Position = pointsToPatrol[0].Transform.Position;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag == Tags.Player) functional = true;
    }
}
