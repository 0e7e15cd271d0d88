/*
 * Checks the loops that TerrainOutline traces around solid tiles, and the top edges it reports.
 * Tile coordinates have y pointing down, but orientation is judged with y flipped up, so outer
 * loops have positive area and holes negative. Small drawn grids compare exact corners through
 * Canonical and AreaYUp. Random grids have no expected corners, so AssertValid checks general
 * properties instead, with Touch and Winding as its geometry helpers.
 */
using System.Numerics;
using Skyhop.Engine.Content;

namespace Skyhop.Engine.Tests.Tiled;

public class TerrainOutlineTests
{
    /// <summary>Rows top to bottom, '#' solid.</summary>
    static bool[,] Grid(params string[] rows)
    {
        // Indexed [x, y], with the width taken from the first row, so no later row may be longer.
        // At least one row is needed, which is why the 0x0 case builds its array directly.
        var g = new bool[rows[0].Length, rows.Length];
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
                g[x, y] = rows[y][x] == '#';
        return g;
    }

    /// <summary>Signed area once y is flipped to point up, as the physics world sees it: positive is counter-clockwise.</summary>
    static float AreaYUp(Vector2[] loop)
    {
        float a = 0;
        for (int i = 0; i < loop.Length; i++)
        {
            var p = loop[i];
            var q = loop[(i + 1) % loop.Length];
            // Shoelace formula with both y values negated. For the square (1,1), (1,2), (2,2),
            // (2,1) the terms are -1, 2, 2, -1; they sum to 2, giving an area of +1.
            a += p.X * -q.Y - q.X * -p.Y;
        }
        return a / 2;
    }

    /// <summary>The loop as a cyclic sequence starting from its smallest point, for comparing with expectations.</summary>
    static (float, float)[] Canonical(Vector2[] loop)
    {
        // Smallest y wins, then smallest x. The loop is only rotated, never reversed, so a wrong
        // direction still fails the comparison.
        int start = 0;
        for (int i = 1; i < loop.Length; i++)
            if (loop[i].Y < loop[start].Y || (loop[i].Y == loop[start].Y && loop[i].X < loop[start].X)) start = i;
        return Enumerable.Range(0, loop.Length).Select(i => loop[(start + i) % loop.Length]).Select(p => (p.X, p.Y)).ToArray();
    }

    [Fact]
    public void Single_tile_is_one_counter_clockwise_square()
    {
        var loop = Assert.Single(TerrainOutline.Build(Grid("...", ".#.", "...")));
        Assert.Equal([(1f, 1f), (1f, 2f), (2f, 2f), (2f, 1f)], Canonical(loop));
        Assert.Equal(1, AreaYUp(loop));
    }

    [Fact]
    public void A_flat_floor_is_one_four_corner_loop()
    {
        var floor = new bool[40, 3];
        for (int x = 0; x < 40; x++) floor[x, 2] = true;

        var loop = Assert.Single(TerrainOutline.Build(floor));
        // Forty tiles in a row leave no points at the tile borders: straight runs merge into one
        // edge.
        Assert.Equal([(0f, 2f), (0f, 3f), (40f, 3f), (40f, 2f)], Canonical(loop));
    }

    [Fact]
    public void L_shape_has_six_corners()
    {
        var loop = Assert.Single(TerrainOutline.Build(Grid(
            "#..",
            "#..",
            "###")));
        // (1, 2) is the inner corner of the L. The area equals its five solid tiles.
        Assert.Equal([(0f, 0f), (0f, 3f), (3f, 3f), (3f, 2f), (1f, 2f), (1f, 0f)], Canonical(loop));
        Assert.Equal(5, AreaYUp(loop));
    }

    [Fact]
    public void Separate_islands_get_separate_loops()
    {
        var loops = TerrainOutline.Build(Grid(
            "##...",
            ".....",
            "...##",
            "...##"));
        Assert.Equal(2, loops.Count);
        // Sorted, so the order in which the loops are returned does not matter.
        Assert.Equal([2f, 4f], loops.Select(AreaYUp).Order());
    }

    [Fact]
    public void A_hole_is_a_clockwise_loop_inside_the_outer_one()
    {
        var loops = TerrainOutline.Build(Grid(
            "####",
            "#..#",
            "####"));
        Assert.Equal(2, loops.Count);
        // The sign of the area tells the loops apart. Here 12 for the outer loop and -2 for the
        // hole add up to the 10 solid tiles.
        var outer = loops.Single(l => AreaYUp(l) > 0);
        var hole = loops.Single(l => AreaYUp(l) < 0);
        Assert.Equal([(0f, 0f), (0f, 3f), (4f, 3f), (4f, 0f)], Canonical(outer));
        Assert.Equal([(1f, 1f), (3f, 1f), (3f, 2f), (1f, 2f)], Canonical(hole));
        Assert.Equal(-2, AreaYUp(hole));
    }

    [Fact]
    public void Tiles_touching_only_at_a_corner_get_their_own_loops()
    {
        var loops = TerrainOutline.Build(Grid(
            "#.",
            ".#"));
        Assert.Equal(2, loops.Count);
        // Both squares contain the point (1, 1). A single joined loop would have to pass it twice.
        Assert.All(loops, l => Assert.Equal(4, l.Length));
        Assert.All(loops, l => Assert.Equal(1, AreaYUp(l)));
        AssertValid(loops, Grid("#.", ".#"));
    }

    [Fact]
    public void A_pocket_opening_at_a_corner_is_cut_off_as_its_own_loop()
    {
        // The ring is one region, but its inside reaches the outside through the corner at (2, 2):
        // traced in one go the outline would pass that point twice.
        var grid = Grid(
            "###",
            "#.#",
            "##.");
        var loops = TerrainOutline.Build(grid);
        Assert.Equal(2, loops.Count);
        // The outer loop leaves out the bottom right tile, 9 - 1 = 8, and the pocket takes away
        // one more, which matches the seven solid tiles.
        Assert.Equal([-1f, 8f], loops.Select(AreaYUp).Order());
        AssertValid(loops, grid);
    }

    [Fact]
    public void Empty_and_full_grids()
    {
        Assert.Empty(TerrainOutline.Build(new bool[0, 0]));
        Assert.Empty(TerrainOutline.Build(new bool[4, 3]));
        // Everything beyond the array counts as empty, so a full grid still gets a closed border.
        var full = Grid("###", "###");
        Assert.Equal([(0f, 0f), (0f, 2f), (3f, 2f), (3f, 0f)], Canonical(Assert.Single(TerrainOutline.Build(full))));
    }

    [Theory]
    [InlineData(1, 20, 12, 0.5)]
    [InlineData(2, 20, 12, 0.3)]
    [InlineData(3, 33, 17, 0.6)]
    [InlineData(4, 8, 40, 0.45)]
    [InlineData(5, 64, 64, 0.5)]
    public void Random_grids_give_closed_simple_loops_that_cover_exactly_the_solid_tiles(int seed, int w, int h, double fill)
    {
        // A fixed seed gives the same grid on each run, so a failure can be repeated.
        var rng = new Random(seed);
        var grid = new bool[w, h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                grid[x, y] = rng.NextDouble() < fill;

        AssertValid(TerrainOutline.Build(grid), grid);
    }

    /// <summary>
    /// Each loop simple with only corner points, the total length equal to the number of solid/empty
    /// tile sides, and the loops' winding number 1 at the centre of every solid tile and 0 elsewhere.
    /// </summary>
    static void AssertValid(List<Vector2[]> loops, bool[,] grid)
    {
        int w = grid.GetLength(0), h = grid.GetLength(1);
        bool Solid(int x, int y) => x >= 0 && y >= 0 && x < w && y < h && grid[x, y];

        // Starts at -1 so that the left and top borders are counted. Looking only right and down
        // visits each pair of neighbours once; a lone tile gives 4.
        int sides = 0;
        for (int y = -1; y <= h; y++)
            for (int x = -1; x <= w; x++)
            {
                if (Solid(x, y) != Solid(x + 1, y)) sides++;
                if (Solid(x, y) != Solid(x, y + 1)) sides++;
            }

        float length = 0;
        foreach (var loop in loops)
        {
            Assert.True(loop.Length >= 4);
            // A repeated point would mean that the loop touches itself at a corner.
            Assert.Equal(loop.Length, loop.Distinct().Count());
            int n = loop.Length;
            for (int i = 0; i < n; i++)
            {
                var a = loop[i];
                var b = loop[(i + 1) % n];
                var c = loop[(i + 2) % n];
                // Exactly one coordinate may match: both would be a zero-length edge, neither a
                // diagonal.
                Assert.True(a.X == b.X ^ a.Y == b.Y, $"edge {a}->{b} is not a non-zero axis-aligned step");
                // Vertical and horizontal edges must alternate, otherwise b lies in the middle of
                // a straight run.
                Assert.True((a.X == b.X) != (b.X == c.X), $"{b} is not a corner");
                length += Vector2.Distance(a, b);
                // Starting at i + 2 skips the following edge, which shares point b, and tests each
                // remaining pair once.
                for (int j = i + 2; j < n; j++)
                {
                    if ((j + 1) % n == i) continue; // the edge before a shares its start point
                    Assert.False(Touch(a, b, loop[j], loop[(j + 1) % n]), $"edges {a}->{b} and {loop[j]}->{loop[(j + 1) % n]} meet");
                }
            }
        }
        // Too short means a border was missed, too long means one was traced twice. Edge lengths
        // are whole numbers here, so the float comparison is exact.
        Assert.Equal(sides, length);

        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Centres lie half a tile away from the grid lines, so the ray used by Winding
                // cannot run through a corner.
                var centre = new Vector2(x + 0.5f, y + 0.5f);
                // Summed over the loops: inside a hole the outer loop gives +1 and the hole -1,
                // which makes 0.
                int winding = loops.Sum(l => Winding(l, centre));
                Assert.True(winding == (grid[x, y] ? 1 : 0), $"winding {winding} at tile ({x}, {y})");
            }
    }

    /// <summary>Whether two axis-aligned segments share any point.</summary>
    static bool Touch(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
        => Math.Max(Math.Min(a.X, b.X), Math.Min(c.X, d.X)) <= Math.Min(Math.Max(a.X, b.X), Math.Max(c.X, d.X))
        && Math.Max(Math.Min(a.Y, b.Y), Math.Min(c.Y, d.Y)) <= Math.Min(Math.Max(a.Y, b.Y), Math.Max(c.Y, d.Y));

    /// <summary>Winding number about p with y flipped up (counter-clockwise counts +1): crossings of the ray to +x.</summary>
    static int Winding(Vector2[] loop, Vector2 p)
    {
        int wn = 0;
        for (int i = 0; i < loop.Length; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Length];
            // Horizontal edges run parallel to the ray and cannot cross it.
            if (a.X != b.X || a.X < p.X) continue; // only vertical edges right of p cross the ray
            float lo = Math.Min(a.Y, b.Y), hi = Math.Max(a.Y, b.Y);
            if (p.Y < lo || p.Y > hi) continue;
            // For the square (1,1), (1,2), (2,2), (2,1) around (1.5, 1.5), the left edge is
            // skipped and the right one runs from y 2 to y 1, giving +1.
            wn += b.Y < a.Y ? 1 : -1; // upwards on screen is upwards in y-up
        }
        return wn;
    }

    [Fact]
    public void Top_edges_are_the_exposed_tops_of_solid_runs()
    {
        var edges = TerrainOutline.TopEdges(Grid(
            ".##..",
            ".####",
            "#...#"));
        // Tiles 3 and 4 of the middle row are exposed, while 1 and 2 are covered by the row above.
        // In the last row only tile 0 is open, as tile 4 has a solid tile over it. The order is
        // checked too: rows from the top, A as the left end.
        Assert.Equal(
            [((1f, 0f), (3f, 0f)), ((3f, 1f), (5f, 1f)), ((0f, 2f), (1f, 2f))],
            edges.Select(e => ((e.A.X, e.A.Y), (e.B.X, e.B.Y))));
    }
}
