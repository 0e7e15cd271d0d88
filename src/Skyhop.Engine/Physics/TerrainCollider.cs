using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Skyhop.Engine.Physics;

/// <summary>
/// Terrain: closed outlines in the object's local space, built from the level's tile layers. Each side of
/// an outline is an edge of its own that knows its neighbours on both sides (so a body slides over the
/// joins), as a chain loop's sides are; the physics library evaluates a chain's sides in one scratch edge
/// shared by every world of the process, which two worlds stepping at once on two threads would overwrite.
/// </summary>
public sealed class TerrainCollider : Collider
{
    public List<Vector2[]> loops = new();

    internal override void BuildShapes(Body body, Vector2 centre, Vector2 scale)
    {
        foreach (var loop in loops)
        {
            if (loop.Length < 3) continue;
            int n = loop.Length;
            var v = new AVec[n];
            for (int i = 0; i < n; i++) v[i] = new AVec(centre.X + loop[i].X * scale.X, centre.Y + loop[i].Y * scale.Y);
            for (int i = 0; i < n; i++)
            {
                var side = new EdgeShape(v[i], v[(i + 1) % n])
                {
                    Vertex0 = v[(i + n - 1) % n], HasVertex0 = true,
                    Vertex3 = v[(i + 2) % n], HasVertex3 = true,
                };
                Fixtures.Add(body.CreateFixture(side));
            }
        }
    }
}
