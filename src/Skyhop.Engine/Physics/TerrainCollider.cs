using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Skyhop.Engine.Physics;

/// <summary>Terrain: closed outlines (chain loops) in the object's local space. Built from the level's tile layers.</summary>
public sealed class TerrainCollider : Collider
{
    public List<Vector2[]> loops = new();

    internal override void BuildShapes(Body body, Vector2 centre, Vector2 scale)
    {
        foreach (var loop in loops)
        {
            if (loop.Length < 3) continue;
            var v = new Vertices(loop.Length);
            foreach (var p in loop) v.Add(new nkast.Aether.Physics2D.Common.Vector2(centre.X + p.X * scale.X, centre.Y + p.Y * scale.Y));
            Fixtures.Add(body.CreateFixture(new ChainShape(v, true)));
        }
    }
}
