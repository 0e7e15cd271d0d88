/*
 * Builds a single circle fixture for the base collider, whose Attach then sets its tag, sensor
 * flag, friction and filter.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Skyhop.Engine.Content;
using Vector2 = System.Numerics.Vector2;

namespace Skyhop.Engine.Physics;

public sealed class CircleCollider2D : Collider
{
    [NotNegative] public float radius = 0.5f;

    /// <summary>World units: the smallest radius a circle is built with.</summary>
    const float MinRadius = 0.01f;

    internal override void BuildShapes(Body body, Vector2 centre, Vector2 scale)
    {
        // A circle cannot stretch, so the larger axis scale wins: radius 0.5 at scale (2, 1)
        // becomes 1.
        Fixtures.Add(body.CreateFixture(new CircleShape(MathF.Max(radius * MathF.Max(scale.X, scale.Y), MinRadius), 1f)
        { Position = new nkast.Aether.Physics2D.Common.Vector2(centre.X, centre.Y) }));
    }
}
