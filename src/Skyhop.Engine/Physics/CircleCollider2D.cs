using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Skyhop.Engine.Physics;

public sealed class CircleCollider2D : Collider
{
    public float radius = 0.5f;

    internal override void BuildShapes(Body body, Vector2 centre, Vector2 scale)
    {
        Fixtures.Add(body.CreateFixture(new CircleShape(MathF.Max(radius * MathF.Max(scale.X, scale.Y), 0.01f), 1f)
        { Position = new nkast.Aether.Physics2D.Common.Vector2(centre.X, centre.Y) }));
    }
}
