using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Physics;
using Skyhop.Engine.Rendering;

namespace Skyhop.Game;

/// <summary>
/// Conveyor ground: its belt carries what stands on it at <see cref="speed"/> units a second, to the right
/// when positive. The hero's own run comes on top (running against a belt is slower, with it faster) and
/// stays with a jump taken from it; crates go along through friction. <see cref="Reverse"/> turns the belt
/// round (for a switch's hook). The belt's picture runs its way at its speed.
/// </summary>
public sealed class Conveyor : Component
{
    public float speed;
    /// <summary>The belt's picture: flipped for a belt to the left, animated at the belt's speed.</summary>
    public SpriteRenderer? belt;
    /// <summary>Units a second the belt's picture moves when its frames play at their own rate.</summary>
    [Engine.Content.NotNegative] public float pictureSpeed = 2f;
    public EventHook onReverse = new();

    Rigidbody2D? _rb;

    protected override void Start()
    {
        _rb = GetComponent<Rigidbody2D>();
        if (_rb != null) _rb.carriesRiders = true;
        apply();
    }

    public void Reverse()
    {
        speed = -speed;
        apply();
        onReverse.Invoke();
    }

    void apply()
    {
        if (_rb != null) _rb.surfaceVelocity = new Vector2(speed, 0);
        if (belt == null) return;
        belt.flipX = speed < 0;
        belt.animationSpeed = pictureSpeed > 0 ? MathF.Abs(speed) / pictureSpeed : 0;
    }
}
