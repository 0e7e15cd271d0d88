using System.Numerics;
using Skyhop.Engine;

namespace Skyhop.Game;

/// <summary>A follow that needs no virtual camera: smoothed x and y towards a target, with a vertical offset.</summary>
public sealed class CamScript : Component
{
    public Vector2 speed;
    public float yDiff;
    public float smoothY;
    public float smoothX;
    public GameObject? target;

    protected override void FixedUpdate()
    {
        if (target == null) return;
        var p = Transform.Position;
        var t = target.Transform.Position;
        float vx = speed.X, vy = speed.Y;
        var nx = SmoothDamp(p.X, t.X, ref vx, smoothX, Time.DeltaTime);
        var ny = SmoothDamp(p.Y, t.Y + yDiff, ref vy, smoothY, Time.DeltaTime);
        speed = new Vector2(vx, vy);
        Transform.Position = new Vector3(nx, ny, p.Z);
    }

    /// <summary>Seconds: a smoothing time below this is taken as this.</summary>
    const float MinSmoothTime = 0.0001f;

    /// <summary>Critically damped spring towards the goal, without a speed limit; never overshoots.</summary>
    public static float SmoothDamp(float current, float goal, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(MinSmoothTime, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // e^-x to within a few thousandths for the small x of one step.
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - goal;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * e;
        float output = goal + (change + temp) * e;
        if ((goal - current > 0f) == (output > goal))
        {
            output = goal;
            velocity = 0f;
        }
        return output;
    }
}
