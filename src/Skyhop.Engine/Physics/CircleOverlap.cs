/*
 * Decides whether a circle touches one child of a physics shape, working in world space. Test
 * moves the shape's points through the body transform with World, then compares squared distances
 * with the squared sum of both radii, which avoids square roots. Edges, chains and polygons all
 * reduce to SegmentDistanceSq.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Skyhop.Engine.Physics;

/// <summary>
/// Exact circle-against-shape overlap without garbage (the physics library's general test allocates on
/// every call, and the ground probe runs every frame). Shapes keep their skin radius, as in a contact.
/// </summary>
internal static class CircleOverlap
{
    public static bool Test(Vector2 c, float r, Shape shape, int child, in ATransform xf)
    {
        switch (shape)
        {
            case CircleShape circle:
            {
                var p = World(circle.Position.X, circle.Position.Y, xf);
                var rr = r + circle.Radius;
                return Vector2.DistanceSquared(p, c) <= rr * rr;
            }
            case EdgeShape edge:
                return SegmentDistanceSq(c, World(edge.Vertex1.X, edge.Vertex1.Y, xf), World(edge.Vertex2.X, edge.Vertex2.Y, xf)) <= Sq(r + edge.Radius);
            // One child is one segment, from vertex child to the next, wrapping to vertex 0 after
            // the last. A chain has no interior here: a circle inside a closed loop that reaches
            // no segment does not overlap.
            case ChainShape chain:
            {
                var v = chain.Vertices;
                int i1 = child, i2 = child + 1 < v.Count ? child + 1 : 0;
                return SegmentDistanceSq(c, World(v[i1].X, v[i1].Y, xf), World(v[i2].X, v[i2].Y, xf)) <= Sq(r + chain.Radius);
            }
            case PolygonShape poly:
            {
                var v = poly.Vertices;
                int n = v.Count;
                bool inside = true;
                // The nearest edge matters when the centre lies outside; a small circle deep
                // inside is far from the edges and is caught by the inside flag.
                float best = float.MaxValue;
                for (int i = 0; i < n; i++)
                {
                    var a = World(v[i].X, v[i].Y, xf);
                    var b = World(v[(i + 1) % n].X, v[(i + 1) % n].Y, xf);
                    var e = b - a;
                    // Counter-clockwise polygon: the centre is inside while it is left of every edge.
                    if (e.X * (c.Y - a.Y) - e.Y * (c.X - a.X) < 0) inside = false;
                    best = MathF.Min(best, SegmentDistanceSq(c, a, b));
                }
                return inside || best <= Sq(r + poly.Radius);
            }
            default:
                return false;
        }
    }

    static float Sq(float x) => x * x;

    /// <summary>
    /// Rotates by the unit complex number q (R is the cosine, i the sine), then adds the body
    /// position.
    /// </summary>
    static Vector2 World(float x, float y, in ATransform xf)
        => new(xf.p.X + xf.q.R * x - xf.q.i * y, xf.p.Y + xf.q.i * x + xf.q.R * y);

    static float SegmentDistanceSq(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        // t is the projection onto the segment, clamped to its ends. For a = (0, 0), b = (4, 0), p
        // = (6, 1) it is 24 / 16 = 1.5, clamped to 1, giving 4 + 1 = 5. A zero-length segment uses
        // t = 0, the distance to a.
        var t = len > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }
}
