using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Content;
using Skyhop.Engine.Physics;

namespace Skyhop.Game;

/// <summary>
/// The route shared by the walking enemy and the travelling blocks: head straight for the current point
/// at <see cref="speed"/>, and on arrival pause <see cref="timePatrolling"/> seconds before heading for the
/// next one. The classes differ only in when they run, how close counts as arrived and what they do then.
/// </summary>
public abstract class Patroller : Component
{
    /// <summary>Below this distance the point is straight under us and there is no direction to head in.</summary>
    public const float SamePlaceDistance = 0.00001f;
    /// <summary>The walking enemy and the flying block arrive within this distance, measured in the plane (depth ignored).</summary>
    public const float PlanarArrivalDistance = 0.1f;

    public List<GameObject> pointsToPatrol = new();
    [NotNegative] public float timePatrolling;
    public float speed;
    public float timerToPatrol;
    public int currentPatrol;
    internal Rigidbody2D? rb;

    /// <summary>The unit vector along <paramref name="d"/>, or zero when <paramref name="d"/> is shorter than <see cref="SamePlaceDistance"/>.</summary>
    internal static Vector3 Heading(Vector3 d)
    {
        var len = d.Length();
        return len > SamePlaceDistance ? d / len : Vector3.Zero;
    }

    /// <summary>
    /// One run of the route. While pausing, the pause counts down by <paramref name="pauseStep"/> seconds
    /// and the velocity is left alone; otherwise the body heads for the current point, and on arrival the
    /// class's arrival step runs, the pause starts, the next point is chosen and the body stops.
    /// </summary>
    protected void patrol(float pauseStep)
    {
        if (timerToPatrol > 0)
        {
            timerToPatrol -= pauseStep;
            return;
        }
        if (rb == null || pointsToPatrol.Count == 0) return;
        if (currentPatrol < 0 || currentPatrol >= pointsToPatrol.Count) currentPatrol = 0;
        var target = pointsToPatrol[currentPatrol];
        if (target == null) return;
        var point = target.Transform.Position;
        var pos = Transform.Position;
        var dir = Heading(point - pos);
        rb.Velocity = new Vector2(dir.X * speed, dir.Y * speed);
        if (!hasArrived(pos, point)) return;
        bool wasLast = currentPatrol == pointsToPatrol.Count - 1;
        onArrived(point, wasLast);
        timerToPatrol = timePatrolling;
        currentPatrol = wasLast ? 0 : currentPatrol + 1;
        rb.Velocity = Vector2.Zero;
    }

    protected virtual bool hasArrived(Vector3 pos, Vector3 point)
        => Vector2.Distance(new Vector2(pos.X, pos.Y), new Vector2(point.X, point.Y)) < PlanarArrivalDistance;

    /// <summary>What the class does on reaching a point, before the pause starts.</summary>
    protected virtual void onArrived(Vector3 point, bool wasLast) { }
}
