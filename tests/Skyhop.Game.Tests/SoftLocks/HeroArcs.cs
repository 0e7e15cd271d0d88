using System.Numerics;

namespace Skyhop.Game.Tests.SoftLocks;

/// <summary>
/// The ways through the air from one cell to another: for a jump, and for a walk off an edge, every
/// landing cell within reach and the cells the hero's box passes on the way there, in the order it
/// passes them. The flight follows the hero's own numbers the way the physics steps them (velocity, then
/// position, 50 steps a second, the fall speed capped); the run may be held, let go or reversed at any
/// step, of which three courses are tried: an even drift, all of the run first, and all of it last. A jump
/// is also tried cut short (the button let go) at a few heights, for the low ceilings a full one bumps.
/// Cells are one unit; the hero takes off from the middle of its cell or from its edge, and lands on the
/// middle or the near edge of the landing cell, with its feet on the cell's floor.
/// </summary>
sealed class HeroArcs
{
    /// <summary>Seconds of one physics step.</summary>
    const float Step = 0.02f;
    /// <summary>Cells sideways the search looks for a landing; farther ones count as out of reach.</summary>
    public const int MaxReach = 8;
    /// <summary>How far from the middle of its cell the hero may stand, take off or land, in units.</summary>
    const float EdgeReach = 0.45f;
    /// <summary>A box must overlap a cell by more than this to touch it, in units.</summary>
    const float Touch = 0.01f;

    public readonly record struct Arc((int X, int Y)[] Cells);

    readonly Dictionary<(bool Jump, int Dx, int Dy), Arc[]> _arcs = new();

    /// <summary>How high a jump lifts the feet above the floor it leaves, in whole cells.</summary>
    public int JumpCells { get; }
    public int MaxDrop { get; }

    /// <summary>Steps after the take-off at which a cut-short jump is tried (the button let go).</summary>
    static readonly int[] CutSteps = [0, 3, 6, 9, 12];

    readonly float _runSpeed, _jumpSpeed, _jumpCut, _gravity, _maxFallSpeed;
    readonly Vector2 _heroSize;
    /// <summary>Units a second the hero is carried sideways through the whole flight (the push of the belt it left), on top of its run.</summary>
    readonly float _drift;

    public HeroArcs(float runSpeed, float jumpSpeed, float jumpCut, float gravity, float maxFallSpeed, Vector2 heroSize, int maxDrop, float drift = 0)
    {
        MaxDrop = maxDrop;
        (_runSpeed, _jumpSpeed, _jumpCut, _gravity, _maxFallSpeed, _heroSize, _drift) = (runSpeed, jumpSpeed, jumpCut, gravity, maxFallSpeed, heroSize, drift);
        var jump = Flight(jumpSpeed, gravity, maxFallSpeed, maxDrop, cutAt: -1, jumpCut);
        JumpCells = (int)MathF.Floor(jump.Max());
        Build(true, jump, runSpeed, heroSize);
        if (jumpCut > 0)
            foreach (var cut in CutSteps) Build(true, Flight(jumpSpeed, gravity, maxFallSpeed, maxDrop, cut, jumpCut), runSpeed, heroSize);
        Build(false, Flight(0, gravity, maxFallSpeed, maxDrop, cutAt: -1, jumpCut), runSpeed, heroSize);
    }

    /// <summary>
    /// The same hero thrown straight up at <paramref name="upSpeed"/> from a pad <paramref name="padHeight"/>
    /// units under the floor of its cell (a spring): a throw the button cannot cut, steered as a jump is.
    /// </summary>
    public HeroArcs Thrown(float upSpeed, float padHeight)
    {
        // Starting lower by the pad's height is as high as starting on the floor a little slower.
        var fromFloor = MathF.Sqrt(MathF.Max(0, upSpeed * upSpeed - 2 * _gravity * padHeight));
        return new HeroArcs(_runSpeed, fromFloor, 0, _gravity, _maxFallSpeed, _heroSize, MaxDrop);
    }

    /// <summary>The same hero leaving a belt that runs at <paramref name="beltSpeed"/>: the belt's push stays with it until it lands.</summary>
    public HeroArcs Carried(float beltSpeed) => new(_runSpeed, _jumpSpeed, _jumpCut, _gravity, _maxFallSpeed, _heroSize, MaxDrop, _drift + beltSpeed);

    /// <summary>The arcs from a jump (or a walk off an edge) that land <paramref name="dx"/>, <paramref name="dy"/> cells away; empty when out of reach.</summary>
    public Arc[] To(bool jump, int dx, int dy) => _arcs.TryGetValue((jump, dx, dy), out var a) ? a : [];

    /// <summary>The feet's height after each step until they are <paramref name="maxDrop"/> under the start.</summary>
    static List<float> Flight(float vy, float gravity, float maxFall, int maxDrop, int cutAt, float jumpCut)
    {
        var ys = new List<float> { 0 };
        float y = 0;
        while (y > -maxDrop - 1)
        {
            if (ys.Count - 1 == cutAt && vy > 0) vy *= 1 - jumpCut;
            vy = MathF.Max(vy - gravity * Step, -maxFall);
            y += vy * Step;
            ys.Add(y);
        }
        return ys;
    }

    void Build(bool jump, List<float> ys, float runSpeed, Vector2 size)
    {
        float apex = ys.Max();
        int apexStep = ys.IndexOf(apex);
        float perStep = runSpeed * Step, driftStep = _drift * Step;
        for (int dy = (int)MathF.Floor(apex); dy >= -MaxDrop - 1; dy--)
        {
            // The step on the way down at which the feet reach the landing cell's floor.
            int land = -1;
            for (int i = Math.Max(1, apexStep); i < ys.Count; i++)
                if (ys[i] <= dy) { land = i; break; }
            if (land < 0) continue;
            for (int dx = -MaxReach; dx <= MaxReach; dx++)
            {
                if (!jump && dy == 0) continue;
                var arcs = new List<Arc>(12);
                int sign = Math.Sign(dx);
                // From the middle of the cell or from its edge on the way, to the middle or the near edge of the landing cell.
                foreach (var from in (float[])[0.5f, 0.5f + EdgeReach * sign])
                    foreach (var to in (float[])[dx + 0.5f, dx + 0.5f - EdgeReach * sign])
                    {
                        // The run covers what the drift does not.
                        float way = to - from - driftStep * land, run = MathF.Abs(way);
                        if (run > perStep * land) continue;
                        foreach (var course in new Func<int, float>[]
                        {
                            i => way * i / land,
                            i => MathF.Sign(way) * MathF.Min(perStep * i, run),
                            i => MathF.Sign(way) * MathF.Max(0, run - perStep * (land - i)),
                        })
                            arcs.Add(new Arc(Swept(i => (from + driftStep * i + course(i), i == land ? dy : ys[i]), land, size)));
                    }
                if (arcs.Count == 0) continue;
                _arcs[(jump, dx, dy)] = _arcs.TryGetValue((jump, dx, dy), out var more) ? [.. more, .. arcs] : arcs.ToArray();
            }
        }
    }

    /// <summary>The cells the hero's box overlaps at steps 0 to <paramref name="last"/>, each once, in order.</summary>
    static (int X, int Y)[] Swept(Func<int, (float X, float Feet)> at, int last, Vector2 size)
    {
        var cells = new List<(int, int)>();
        var seen = new HashSet<(int, int)>();
        for (int i = 0; i <= last; i++)
        {
            var (x, feet) = at(i);
            int x0 = (int)MathF.Floor(x - size.X / 2 + Touch), x1 = (int)MathF.Floor(x + size.X / 2 - Touch);
            int y0 = (int)MathF.Floor(feet + Touch), y1 = (int)MathF.Floor(feet + size.Y - Touch);
            for (int cy = y0; cy <= y1; cy++)
                for (int cx = x0; cx <= x1; cx++)
                    if (seen.Add((cx, cy))) cells.Add((cx, cy));
        }
        return cells.ToArray();
    }
}
