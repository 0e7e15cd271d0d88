using System.Numerics;

namespace Skyhop.Game.Tests.SoftLocks;

/// <summary>
/// A level as a grid of one-unit cells for the dead-end search: what is solid, what hurts, where the
/// finish is, where the hero starts, and the things the hero sets off for good (switches, rising blocks,
/// platforms that wait to be stepped on). Each of those is one bit of the level's state. Row 0 is the
/// lowest row; anything under it is out of the level (a fall that ends the hero).
/// </summary>
sealed class LevelModel
{
    public int Width, Height;
    /// <summary>World position of the bottom-left corner of cell (0, 0).</summary>
    public Vector2 Origin;
    public bool[] Solid = [], Deadly = [], Goal = [];
    /// <summary>Cells something that moves hurts in at times (an enemy on its round, a turning arm): the hero may pass them or be hurt there.</summary>
    public bool[] Passing = [];
    /// <summary>Solid cells of ledges that give way under the hero: stood on, they may also drop it through.</summary>
    public bool[] Crumbling = [];
    public (int X, int Y) Start;
    public readonly List<string> Bits = new();
    /// <summary>Solid cells that come or go with the state: doors and bridges a switch moves, a rising block below or on top.</summary>
    public readonly List<Piece> Pieces = new();
    public readonly List<Switch> Switches = new();
    public readonly List<Riser> Risers = new();
    public readonly List<Carrier> Carriers = new();
    /// <summary>The cells a spring pad throws the hero up from (the cell over the pad), with the speed it throws at.</summary>
    public readonly Dictionary<(int X, int Y), float> Springs = new();
    /// <summary>The cells over a conveyor belt, with the belt's speed (to the right when positive): a hero leaving one keeps its push in the air.</summary>
    public readonly Dictionary<(int X, int Y), float> Belts = new();
    /// <summary>The cells over the belts a switch turns round, by the switch's bit: each press of it turns them.</summary>
    public readonly Dictionary<int, HashSet<(int X, int Y)>> BeltsTurned = new();

    /// <summary>The push of the belt under cell (x, y) in state <paramref name="state"/>, to the right when positive; 0 off a belt.</summary>
    public float BeltPush(int x, int y, int state)
    {
        if (!Belts.TryGetValue((x, y), out var speed)) return 0;
        foreach (var (bit, cells) in BeltsTurned)
            if ((state & (1 << bit)) != 0 && cells.Contains((x, y))) speed = -speed;
        return speed;
    }

    /// <summary>The height of a spring pad, in units: a hero on it stands this much under the floor of the cell over it.</summary>
    public const float SpringPadHeight = 0.5f;

    /// <summary>Solid cells present from the start unless one of the bits says otherwise; the last bit set wins.</summary>
    public sealed record Piece(string Name, (int X, int Y)[] Cells, bool Initially, List<(int Bit, bool After)> Changes);

    /// <summary>A block that sets <see cref="Bit"/> when touched from <see cref="Side"/>.</summary>
    public sealed record Switch(int Bit, (int X, int Y)[] Cells, Side Side);

    /// <summary>
    /// A block that rises once the hero is on it and stays up: its columns, the row the hero stands in on it
    /// below and on it at the top; <see cref="Bit"/> set: it has gone up (with or without the hero).
    /// </summary>
    public sealed record Riser(int Bit, int X0, int X1, int BottomRow, int TopRow);

    /// <summary>
    /// A platform travelling its loop for ever: the cells a hero on it can be carried through. One with a
    /// <see cref="Bit"/> waits at its start (<see cref="StartFloors"/>) until the hero steps on.
    /// </summary>
    public sealed record Carrier(string Name, int Bit, HashSet<(int X, int Y)> Floors, HashSet<(int X, int Y)> StartFloors);

    public bool Inside(int x, int y) => x >= 0 && x < Width && y >= 0 && y < Height;

    public int Index(int x, int y) => y * Width + x;

    public void Allocate()
    {
        Solid = new bool[Width * Height];
        Deadly = new bool[Width * Height];
        Goal = new bool[Width * Height];
        Passing = new bool[Width * Height];
        Crumbling = new bool[Width * Height];
    }

    /// <summary>The cells a world box overlaps by more than a sliver, clipped to the grid.</summary>
    public IEnumerable<(int X, int Y)> Cells(Vector2 min, Vector2 max)
    {
        const float Sliver = 0.05f;
        int x0 = (int)MathF.Floor(min.X - Origin.X + Sliver), x1 = (int)MathF.Ceiling(max.X - Origin.X - Sliver) - 1;
        int y0 = (int)MathF.Floor(min.Y - Origin.Y + Sliver), y1 = (int)MathF.Ceiling(max.Y - Origin.Y - Sliver) - 1;
        for (int y = Math.Max(0, y0); y <= Math.Min(Height - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++)
                yield return (x, y);
    }

    public (int X, int Y) CellAt(Vector2 p) => ((int)MathF.Floor(p.X - Origin.X), (int)MathF.Floor(p.Y - Origin.Y + 0.01f));

    /// <summary>The solid cells in state <paramref name="state"/>.</summary>
    public bool[] SolidIn(int state)
    {
        var solid = (bool[])Solid.Clone();
        foreach (var p in Pieces)
        {
            bool present = p.Initially;
            foreach (var (bit, after) in p.Changes)
                if ((state & (1 << bit)) != 0) present = after;
            if (present) foreach (var (x, y) in p.Cells) solid[Index(x, y)] = true;
        }
        return solid;
    }

    /// <summary>
    /// A hand-drawn level for tests, top row first: '#' ground, '~' something that hurts, 'e' an enemy's round, 'W' the finish,
    /// '@' the hero's start, 'R' a rising block and 'r' where it rises to (its top row is where the hero rides up to), 'C' a ledge that gives way,
    /// 'S' a spring pad throwing at <see cref="TestSpringSpeed"/>, '>' and '&lt;' a belt running right or left at <see cref="TestBeltSpeed"/>.
    /// </summary>
    public static LevelModel FromRows(params string[] rows)
    {
        var m = new LevelModel { Width = rows.Max(r => r.Length), Height = rows.Length };
        m.Allocate();
        var riser = new List<(int X, int Y)>();
        var risen = new List<(int X, int Y)>();
        for (int row = 0; row < rows.Length; row++)
            for (int x = 0; x < rows[row].Length; x++)
            {
                int y = rows.Length - 1 - row, i = m.Index(x, y);
                switch (rows[row][x])
                {
                    case '#': m.Solid[i] = true; break;
                    case 'C': m.Solid[i] = m.Crumbling[i] = true; break;
                    case '~': m.Deadly[i] = true; break;
                    case 'e': m.Passing[i] = true; break;
                    case 'W': m.Goal[i] = true; break;
                    case '@': m.Start = (x, y); break;
                    case 'R': riser.Add((x, y)); break;
                    case 'r': risen.Add((x, y)); break;
                    case 'S': m.Solid[i] = true; m.Springs[(x, y + 1)] = TestSpringSpeed; break;
                    case '>' or '<': m.Solid[i] = true; m.Belts[(x, y + 1)] = rows[row][x] == '>' ? TestBeltSpeed : -TestBeltSpeed; break;
                }
            }
        if (riser.Count > 0) m.AddRiser("riser", riser.ToArray(), risen.ToArray());
        return m;
    }

    /// <summary>Units a second a hand-drawn level's spring pads throw at: the shipped pads' speed.</summary>
    public const float TestSpringSpeed = 20f;
    /// <summary>Units a second a hand-drawn level's belts run at: the shipped belts' speed.</summary>
    public const float TestBeltSpeed = 3f;

    /// <summary>A rising block from its cells below to its cells on top, with its bit and the pieces it is made of.</summary>
    public void AddRiser(string name, (int X, int Y)[] below, (int X, int Y)[] above)
    {
        int bit = Bits.Count;
        Bits.Add(name + " rose");
        Pieces.Add(new Piece(name, below, true, [(bit, false)]));
        Pieces.Add(new Piece(name + " on top", above, false, [(bit, true)]));
        Risers.Add(new Riser(bit, below.Min(c => c.X), below.Max(c => c.X), below.Max(c => c.Y) + 1, above.Max(c => c.Y) + 1));
    }
}
