using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Physics;

namespace Skyhop.Game;

/// <summary>
/// A block that travels its loop of points, pausing at each, once the character has entered its area
/// (or from the start, when the level says so). It can also give the character a start when touched.
/// </summary>
public sealed class PatrolScript : Patroller
{
    /// <summary>The block arrives within this distance of a point, depth included.</summary>
    public const float ArrivalDistance = 0.2f;

    public EventHook onGetActive = new();
    public bool surprisePlayer;
    public bool functional;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        if (rb != null) rb.carriesRiders = true;
    }

    // The pause counts game time, so it lasts as long at any frame rate and stands still while paused.
    protected override void Update()
    {
        if (functional) patrol(Time.DeltaTime);
    }

    protected override bool hasArrived(Vector3 pos, Vector3 point) => Vector3.Distance(pos, point) < ArrivalDistance;

    /// <summary>Onto the point exactly, as motion of the next step so a rider is not left behind.</summary>
    protected override void onArrived(Vector3 point, bool wasLast)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, point.Z);
        rb?.MovePosition(new Vector2(point.X, point.Y));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (go.Tag != Tags.Player) return;
        if (surprisePlayer) go.GetComponent<Player>()?.SurprisedFeel.Invoke();
        functional = true;
        onGetActive.Invoke();
    }
}
