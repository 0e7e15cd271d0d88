using System.Numerics;

namespace Skyhop.Engine.Content;

/// <summary>
/// Turns a grid of solid tiles into collision outlines. Terrain is built from a few long chains, never
/// one box per tile: a character sliding along boxes catches on the seams between them.
/// </summary>
public static class TerrainOutline
{
    // Unit steps along tile edges, in map order (y down). Indices go round clockwise on screen, so
    // (d + 3) % 4 is a left turn on screen and (d + 1) % 4 a right turn.
    static readonly (int X, int Y)[] Step = [(1, 0), (0, 1), (-1, 0), (0, -1)];
    const int East = 0, South = 1, West = 2, North = 3;

    /// <summary>
    /// Closed loops around every solid region. <paramref name="solid"/> is indexed [x, y] with y = 0 the
    /// top row. Points are tile corners in tile units, y down; the closing edge from the last point back
    /// to the first is implied. Outer boundaries run counter-clockwise as seen on screen (and so in y-up
    /// terms once the caller flips y), holes clockwise: solid is always on the left of the direction of
    /// travel. Straight runs are a single edge, there are no repeated points within a loop, and tiles
    /// that touch only at a corner get separate loops that meet at that corner.
    /// </summary>
    public static List<Vector2[]> Build(bool[,] solid)
    {
        int w = solid.GetLength(0), h = solid.GetLength(1);
        int stride = w + 1;

        // Every tile side with solid on one side and empty (or the grid's edge) on the other is a
        // directed unit edge, solid on its left. Vertex v = y * stride + x; a vertex starts at most two
        // edges (two where tiles touch diagonally), so they are kept in two slots.
        var outA = new int[stride * (h + 1)];
        var outB = new int[stride * (h + 1)];
        Array.Fill(outA, -1);
        Array.Fill(outB, -1);
        var edgeFrom = new List<int>();
        var edgeDir = new List<int>();

        void AddEdge(int x, int y, int dir)
        {
            int v = y * stride + x, e = edgeFrom.Count;
            edgeFrom.Add(v);
            edgeDir.Add(dir);
            if (outA[v] < 0) outA[v] = e; else outB[v] = e;
        }
        bool Solid(int x, int y) => x >= 0 && y >= 0 && x < w && y < h && solid[x, y];

        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (!solid[x, y]) continue;
                if (!Solid(x, y - 1)) AddEdge(x + 1, y, West);      // top side, right to left
                if (!Solid(x - 1, y)) AddEdge(x, y, South);         // left side, downwards
                if (!Solid(x, y + 1)) AddEdge(x, y + 1, East);      // bottom side, left to right
                if (!Solid(x + 1, y)) AddEdge(x + 1, y + 1, North); // right side, upwards
            }

        var used = new bool[edgeFrom.Count];
        var loops = new List<Vector2[]>();
        var walk = new List<int>();               // vertices of the loop being traced
        var onWalk = new Dictionary<int, int>();  // vertex -> index in walk
        for (int start = 0; start < edgeFrom.Count; start++)
        {
            if (used[start]) continue;
            walk.Clear();
            onWalk.Clear();
            int e = start;
            while (!used[e])
            {
                used[e] = true;
                int v = edgeFrom[e];
                // A loop that comes back to one of its own vertices (a pocket opening diagonally onto
                // the outside) is cut there, so every loop handed out is simple.
                if (onWalk.TryGetValue(v, out int at))
                {
                    loops.Add(Corners(walk, at, stride));
                    for (int i = at; i < walk.Count; i++) onWalk.Remove(walk[i]);
                    walk.RemoveRange(at, walk.Count - at);
                }
                onWalk[v] = walk.Count;
                walk.Add(v);
                e = Next(e, edgeFrom, edgeDir, outA, outB, stride);
            }
            if (walk.Count > 0) loops.Add(Corners(walk, 0, stride));
        }
        return loops;
    }

    /// <summary>
    /// The exposed top surfaces: for every row, each run of solid tiles with empty space (or the top
    /// of the grid) above them, as a segment from its left end A to its right end B, in tile units with
    /// y down. For one-way platforms, which only collide from above.
    /// </summary>
    public static List<(Vector2 A, Vector2 B)> TopEdges(bool[,] solid)
    {
        int w = solid.GetLength(0), h = solid.GetLength(1);
        var edges = new List<(Vector2, Vector2)>();
        for (int y = 0; y < h; y++)
        {
            int runStart = -1;
            for (int x = 0; x <= w; x++)
            {
                bool top = x < w && solid[x, y] && (y == 0 || !solid[x, y - 1]);
                if (top && runStart < 0) runStart = x;
                else if (!top && runStart >= 0)
                {
                    edges.Add((new Vector2(runStart, y), new Vector2(x, y)));
                    runStart = -1;
                }
            }
        }
        return edges;
    }

    /// <summary>The edge that follows <paramref name="e"/>: where two leave its end vertex, the left turn,
    /// which keeps to the same tile and so keeps diagonal neighbours apart.</summary>
    static int Next(int e, List<int> edgeFrom, List<int> edgeDir, int[] outA, int[] outB, int stride)
    {
        int dir = edgeDir[e];
        var (dx, dy) = Step[dir];
        int end = edgeFrom[e] + dy * stride + dx;
        int a = outA[end], b = outB[end];
        if (b < 0) return a;
        return edgeDir[a] == (dir + 3) % 4 ? a : b;
    }

    /// <summary>The vertices walk[from..] as points, keeping only the corners.</summary>
    static Vector2[] Corners(List<int> walk, int from, int stride)
    {
        int n = walk.Count - from;
        var points = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            int prev = walk[from + (i + n - 1) % n], cur = walk[from + i], next = walk[from + (i + 1) % n];
            if (cur - prev == next - cur) continue; // straight on: not a corner
            points.Add(new Vector2(cur % stride, cur / stride));
        }
        return points.ToArray();
    }
}
