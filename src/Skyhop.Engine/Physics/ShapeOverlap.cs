/*
 * Decides whether two placed shape children overlap. Test passes any pair with a circle to
 * CircleOverlap; for the rest, Points turns each child into world-space corners on the stack, and
 * Separated looks for a gap along the edge normals of one set. Test runs it both ways round, since
 * the separating axis may belong to either shape.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Skyhop.Engine.Physics;

/// <summary>
/// Exact overlap of two convex shape children (polygons, circles, edges and chain edges), without garbage:
/// separating axes for polygons and segments, distances for circles. Skin radii count, as in a contact.
/// </summary>
internal static class ShapeOverlap
{
    public static bool Test(Shape a, int childA, in ATransform xa, Shape b, int childB, in ATransform xb)
    {
        if (a is CircleShape ca) return CircleOverlap.Test(World(ca.Position.X, ca.Position.Y, xa), ca.Radius, b, childB, xb);
        if (b is CircleShape cb) return CircleOverlap.Test(World(cb.Position.X, cb.Position.Y, xb), cb.Radius, a, childA, xa);
        Span<Vector2> pa = stackalloc Vector2[8];
        Span<Vector2> pb = stackalloc Vector2[8];
        int na = Points(a, childA, xa, pa, out var ra);
        int nb = Points(b, childB, xb, pb, out var rb);
        // A shape type that Points does not know yields no corners and so never overlaps.
        if (na == 0 || nb == 0) return false;
        var skin = ra + rb;
        return !Separated(pa[..na], pb[..nb], skin) && !Separated(pb[..nb], pa[..na], skin);
    }

    static int Points(Shape s, int child, in ATransform xf, Span<Vector2> into, out float radius)
    {
        radius = s.Radius;
        switch (s)
        {
            case PolygonShape p:
            {
                // The caller's buffer holds 8 points; vertices beyond that are ignored.
                int n = Math.Min(p.Vertices.Count, into.Length);
                for (int i = 0; i < n; i++) into[i] = World(p.Vertices[i].X, p.Vertices[i].Y, xf);
                return n;
            }
            case EdgeShape e:
                into[0] = World(e.Vertex1.X, e.Vertex1.Y, xf);
                into[1] = World(e.Vertex2.X, e.Vertex2.Y, xf);
                return 2;
            case ChainShape c:
            {
                var v = c.Vertices;
                // The last child of a chain wraps to the first vertex: with 4 vertices, child 3
                // runs from vertex 3 to vertex 0.
                int i2 = child + 1 < v.Count ? child + 1 : 0;
                into[0] = World(v[child].X, v[child].Y, xf);
                into[1] = World(v[i2].X, v[i2].Y, xf);
                return 2;
            }
            default:
                return 0;
        }
    }

    /// <summary>Whether one of <paramref name="a"/>'s edge normals separates the two point sets by more than the skin.</summary>
    static bool Separated(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, float skin)
    {
        int n = a.Length;
        // A segment's way back would give the same axis again, so two points count as one edge.
        int edges = n == 2 ? 1 : n;
        for (int i = 0; i < edges; i++)
        {
            var e = a[(i + 1) % n] - a[i];
            var axis = new Vector2(-e.Y, e.X);
            var len = axis.Length();
            // Coinciding points have no usable normal, and dividing by their length would spoil
            // the axis.
            if (len < 1e-9f) continue;
            axis /= len;
            float minA = float.MaxValue, maxA = float.MinValue, minB = float.MaxValue, maxB = float.MinValue;
            foreach (var p in a) { var d = Vector2.Dot(p, axis); minA = MathF.Min(minA, d); maxA = MathF.Max(maxA, d); }
            foreach (var p in b) { var d = Vector2.Dot(p, axis); minB = MathF.Min(minB, d); maxB = MathF.Max(maxB, d); }
            // The gap must exceed the skin: if a ends at 1 and the skin is 0.02, b starting at
            // 1.01 still overlaps, but at 1.03 it is apart.
            if (minB > maxA + skin || minA > maxB + skin) return true;
        }
        return false;
    }

    static Vector2 World(float x, float y, in ATransform xf)
        => new(xf.p.X + xf.q.R * x - xf.q.i * y, xf.p.Y + xf.q.i * x + xf.q.R * y);
}
