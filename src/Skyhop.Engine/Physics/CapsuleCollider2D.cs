using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Skyhop.Engine.Content;
using Vector2 = System.Numerics.Vector2;

namespace Skyhop.Engine.Physics;

/// <summary>A vertical capsule built as one bevelled eight-sided polygon: slides along walls and over seams.</summary>
public sealed class CapsuleCollider2D : Collider
{
    [NotNegative] public Vector2 size = new(0.8f, 1f);

    /// <summary>World units: the smallest half-size a capsule is built with.</summary>
    const float MinHalfSize = 0.02f;
    /// <summary>How far the corners are cut, as a share of the shorter half-size.</summary>
    const float CornerCut = 0.45f;

    internal override void BuildShapes(Body body, Vector2 centre, Vector2 scale)
    {
        var hw = MathF.Max(size.X * scale.X / 2, MinHalfSize);
        var hh = MathF.Max(size.Y * scale.Y / 2, MinHalfSize);
        var b = MathF.Min(hw, hh) * CornerCut;
        var v = new Vertices(8)
        {
            new(centre.X - hw + b, centre.Y - hh), new(centre.X + hw - b, centre.Y - hh),
            new(centre.X + hw, centre.Y - hh + b), new(centre.X + hw, centre.Y + hh - b),
            new(centre.X + hw - b, centre.Y + hh), new(centre.X - hw + b, centre.Y + hh),
            new(centre.X - hw, centre.Y + hh - b), new(centre.X - hw, centre.Y - hh + b),
        };
        Fixtures.Add(body.CreateFixture(new PolygonShape(v, 1f)));
    }
}
