using Vector2 = System.Numerics.Vector2;

namespace Skyhop.Engine.Physics;

/// <summary>What an OnCollisionEnter receives: the other collider and the contact normal (pointing from this body to the other).</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Vector2 Normal { get; internal set; }
    public Rigidbody2D? Rigidbody => Collider.AttachedBody;
}
