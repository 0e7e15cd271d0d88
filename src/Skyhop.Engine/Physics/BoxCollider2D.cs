using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Skyhop.Engine.Content;
using Vector2 = System.Numerics.Vector2;

namespace Skyhop.Engine.Physics;

public sealed class BoxCollider2D : Collider
{
    [NotNegative] public Vector2 size = Vector2.One;
    /// <summary>Take the size the level placed the object with.</summary>
    public bool fitToPlacement;

    /// <summary>World units: the smallest half-size a box is built with.</summary>
    const float MinHalfSize = 0.01f;

    internal override void BuildShapes(Body body, Vector2 centre, Vector2 scale)
    {
        var sz = fitToPlacement && GameObject.PlacedSize != default ? GameObject.PlacedSize : size * scale;
        // Placed objects stand on their bottom-centre point: the box rises from there.
        var c = fitToPlacement && GameObject.PlacedSize != default ? centre - offset * scale + new Vector2(0, GameObject.PlacedSize.Y / 2) : centre;
        var hw = MathF.Max(sz.X / 2, MinHalfSize);
        var hh = MathF.Max(sz.Y / 2, MinHalfSize);
        var verts = PolygonTools.CreateRectangle(hw, hh, new nkast.Aether.Physics2D.Common.Vector2(c.X, c.Y), 0);
        Fixtures.Add(body.CreateFixture(new PolygonShape(verts, 1f)));
    }
}
