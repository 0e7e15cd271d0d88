using System.Numerics;

namespace Skyhop.Game.Tests.SoftLocks;

/// <summary>
/// Finds the dead ends of a level: the places the hero can reach from its start from which neither the
/// finish nor anything that ends the hero (a hazard, a fall out of the level) can be reached any more.
/// A place is a standing cell together with the level's state (which switches were pressed, which blocks
/// rose, which platforms set off); the hero walks, jumps and falls by <see cref="HeroArcs"/>, rides a
/// travelling platform anywhere along its loop, rides a rising block up, stepping off at any height,
/// drops through a ledge that gives way, is thrown up by a spring pad the moment it comes onto one, and
/// keeps a belt's push through the air when it jumps or walks off one.
/// A crate is a step anywhere along the floor it can be pushed over (the search does not follow a crate
/// that falls, breaks or is pushed where it is needed no more), and enemies that can be stomped count as
/// no hazard: an end that counts on one is not one the level can count on.
/// </summary>
sealed class SoftLockFinder
{
    const int Death = 0, Finish = 1;

    readonly LevelModel _m;
    readonly HeroArcs _arcs;
    readonly Dictionary<int, bool[]> _solid = new();
    readonly Dictionary<long, int> _ids = new();
    readonly List<(int X, int Y, int State, int Kind)> _nodes = [(0, 0, 0, 0), (0, 0, 0, 0)];
    readonly List<List<int>> _out = [new(), new()];
    readonly Dictionary<float, HeroArcs> _thrown = new(), _carried = new();

    /// <summary>Whether the search found a way from the start to the finish (set by <see cref="DeadEnds"/>).</summary>
    public bool FinishReached { get; private set; }

    HashSet<int> _reached = new();

    public SoftLockFinder(LevelModel model, HeroArcs arcs)
    {
        _m = model;
        _arcs = arcs;
    }

    /// <summary>The dead ends as "x X0..X1, y Y after ...": world cells a row at a time and what had happened; empty when there is none.</summary>
    public List<string> DeadEnds()
    {
        int start = Node(_m.Start.X, _m.Start.Y, 0, 0);
        for (int i = 2; i < _nodes.Count; i++) Expand(i);
        var reached = _reached = Walk(start, _out);
        FinishReached = reached.Contains(Finish);
        var back = new List<List<int>>(_nodes.Count);
        for (int i = 0; i < _nodes.Count; i++) back.Add(new());
        for (int i = 0; i < _nodes.Count; i++) foreach (var j in _out[i]) back[j].Add(i);
        var ends = Walk(Death, back);
        ends.UnionWith(Walk(Finish, back));

        // One line a run of cells in a row, whatever the state; the state named is the one with the fewest things happened.
        var firstState = new Dictionary<(int, int), int>();
        foreach (var i in reached)
        {
            if (i <= Finish || ends.Contains(i)) continue;
            var n = _nodes[i];
            if (!firstState.TryGetValue((n.X, n.Y), out var had) || BitOperations.PopCount((uint)n.State) < BitOperations.PopCount((uint)had))
                firstState[(n.X, n.Y)] = n.State;
        }
        var lines = new List<string>();
        foreach (var row in firstState.Keys.GroupBy(c => c.Item2).OrderBy(g => g.Key))
        {
            var xs = row.Select(c => c.Item1).Order().ToList();
            for (int a = 0, b; a < xs.Count; a = b)
            {
                for (b = a + 1; b < xs.Count && xs[b] == xs[b - 1] + 1; b++) { }
                int state = firstState[(xs[a], row.Key)];
                var bits = Enumerable.Range(0, _m.Bits.Count).Where(bit => Set(state, bit)).Select(bit => _m.Bits[bit]).ToList();
                lines.Add("x " + (_m.Origin.X + xs[a]) + ".." + (_m.Origin.X + xs[b - 1]) + ", y " + (_m.Origin.Y + row.Key)
                    + (bits.Count == 0 ? "" : " after " + string.Join(", ", bits)));
            }
        }
        return lines;
    }

    /// <summary>
    /// Every cell the hero's box can be in on the way from its start (after <see cref="DeadEnds"/>): the places
    /// it stands on and the cells its jumps from them pass through to a landing or the finish. A jump that
    /// bumps into something or ends in a hazard is not counted: what is only reached that way is not reached.
    /// </summary>
    public HashSet<(int X, int Y)> CellsPassed()
    {
        var cells = new HashSet<(int X, int Y)>();
        var path = new List<(int X, int Y)>();
        foreach (var id in _reached)
        {
            if (id <= Finish) continue;
            var (x, y, state, kind) = _nodes[id];
            cells.Add((x, y));
            var solid = kind == 0 ? SolidIn(state) : SolidWhileRiding(state, kind);
            var arcs = ArcsAt(x, y, state, kind);
            for (int dx = -HeroArcs.MaxReach; dx <= HeroArcs.MaxReach; dx++)
                for (int dy = arcs.JumpCells; y + dy >= 0 && dy >= -arcs.MaxDrop - 1; dy--)
                {
                    if (!Floor(solid, state, x + dx, y + dy)) continue;
                    foreach (var arc in arcs.To(true, dx, dy))
                    {
                        path.Clear();
                        foreach (var (cx, cy) in arc.Cells) path.Add((x + cx, y + cy));
                        int end = Follow(arc, x, y, solid, out _);
                        if (end == Landed || end == Finish) cells.UnionWith(path);
                    }
                }
        }
        return cells;
    }

    static HashSet<int> Walk(int from, List<List<int>> edges)
    {
        var seen = new HashSet<int> { from };
        var todo = new Stack<int>();
        todo.Push(from);
        while (todo.Count > 0)
            foreach (var j in edges[todo.Pop()])
                if (seen.Add(j)) todo.Push(j);
        return seen;
    }

    /// <summary>The node of a standing (kind 0) or carried (kind 1 + the riser's index) place; hazards and the finish are their own nodes.</summary>
    int Node(int x, int y, int state, int kind)
    {
        int i = _m.Index(x, y);
        if (_m.Deadly[i]) return Death;
        if (_m.Goal[i]) return Finish;
        long key = (((long)state * _m.Height + y) * _m.Width + x) * (_m.Risers.Count + 1) + kind;
        if (_ids.TryGetValue(key, out var id)) return id;
        id = _nodes.Count;
        _ids.Add(key, id);
        _nodes.Add((x, y, state, kind));
        _out.Add(new());
        return id;
    }

    bool[] SolidIn(int state)
    {
        if (!_solid.TryGetValue(state, out var s)) _solid.Add(state, s = _m.SolidIn(state));
        return s;
    }

    static bool Set(int state, int bit) => (state & (1 << bit)) != 0;

    HashSet<(int X, int Y)> FloorsOf(LevelModel.Carrier c, int state) => c.Bit < 0 || Set(state, c.Bit) ? c.Floors : c.StartFloors;

    bool Floor(bool[] solid, int state, int x, int y)
    {
        if (!_m.Inside(x, y) || solid[_m.Index(x, y)]) return false;
        if (y > 0 && solid[_m.Index(x, y - 1)]) return true;
        foreach (var c in _m.Carriers) if (FloorsOf(c, state).Contains((x, y))) return true;
        return false;
    }

    /// <summary>The solid cells in <paramref name="state"/> with every ledge that gives way gone.</summary>
    bool[] SolidWithoutCrumbling(int state)
    {
        int key = int.MinValue + state;
        if (_solid.TryGetValue(key, out var s)) return s;
        s = (bool[])SolidIn(state).Clone();
        for (int i = 0; i < s.Length; i++) if (_m.Crumbling[i]) s[i] = false;
        _solid.Add(key, s);
        return s;
    }

    /// <summary>The solid cells around a hero riding riser <paramref name="kind"/> − 1 up: the place it rises to is not filled yet.</summary>
    bool[] SolidWhileRiding(int state, int kind)
    {
        int key = -(state * (_m.Risers.Count + 1) + kind) - 1;
        if (_solid.TryGetValue(key, out var s)) return s;
        s = (bool[])SolidIn(state).Clone();
        var riser = _m.Risers[kind - 1];
        for (int x = riser.X0; x <= riser.X1; x++)
            for (int y = riser.BottomRow; y < riser.TopRow; y++) s[_m.Index(x, y)] = _m.Solid[_m.Index(x, y)];
        _solid.Add(key, s);
        return s;
    }

    /// <summary>How the hero leaves a place: thrown from a spring pad, with a belt's push off a belt, else by its own jump.</summary>
    HeroArcs ArcsAt(int x, int y, int state, int kind)
    {
        if (kind != 0) return _arcs;
        if (_m.Springs.TryGetValue((x, y), out var throwSpeed))
        {
            if (!_thrown.TryGetValue(throwSpeed, out var thrown)) _thrown.Add(throwSpeed, thrown = _arcs.Thrown(throwSpeed, LevelModel.SpringPadHeight));
            return thrown;
        }
        float push = _m.BeltPush(x, y, state);
        if (push == 0) return _arcs;
        if (!_carried.TryGetValue(push, out var carried)) _carried.Add(push, carried = _arcs.Carried(push));
        return carried;
    }

    void Expand(int id)
    {
        var (x, y, state, kind) = _nodes[id];
        var solid = kind == 0 ? SolidIn(state) : SolidWhileRiding(state, kind);
        var to = _out[id];
        void Edge(int j) { if (!to.Contains(j)) to.Add(j); }

        if (_m.Passing[_m.Index(x, y)]) Edge(Death);
        var arcs = ArcsAt(x, y, state, kind);
        if (kind == 0 && _m.Springs.ContainsKey((x, y)))
        {
            // On a spring pad the hero neither stays nor walks: it is thrown.
            Launch(x, y, jump: true, solid, state, Edge, arcs);
            return;
        }
        Launch(x, y, jump: true, solid, state, Edge, arcs);
        foreach (var side in (int[])[-1, 1])
        {
            int nx = x + side;
            if (!_m.Inside(nx, y) || solid[_m.Index(nx, y)]) continue;
            if (Floor(solid, state, nx, y) || _m.Deadly[_m.Index(nx, y)] || _m.Goal[_m.Index(nx, y)]) Edge(Node(nx, y, state, 0));
            else Launch(nx, y, jump: false, solid, state, Edge, arcs);
        }
        if (kind != 0) return;
        // A ledge that gives way drops the hero standing on it through the place it was.
        if (y > 0 && _m.Crumbling[_m.Index(x, y - 1)]) Launch(x, y, jump: false, SolidWithoutCrumbling(state), state, Edge);

        foreach (var c in _m.Carriers)
        {
            var floors = FloorsOf(c, state);
            if (!floors.Contains((x, y))) continue;
            foreach (var (fx, fy) in floors) if (!solid[_m.Index(fx, fy)]) Edge(Node(fx, fy, state, 0));
            if (c.Bit >= 0 && !Set(state, c.Bit)) Edge(Node(x, y, state | 1 << c.Bit, 0));
        }
        for (int r = 0; r < _m.Risers.Count; r++)
        {
            var riser = _m.Risers[r];
            if (Set(state, riser.Bit) || y != riser.BottomRow || x < riser.X0 || x > riser.X1) continue;
            int up = state | 1 << riser.Bit;
            for (int ry = riser.BottomRow; ry < riser.TopRow; ry++) Edge(Node(x, ry, up, 1 + r));
            Edge(Node(x, riser.TopRow, up, 0));
        }
        foreach (var s in _m.Switches)
            if (!Set(state, s.Bit) && Presses(s, x, y, solid)) Edge(Node(x, y, state | 1 << s.Bit, 0));
    }

    /// <summary>Every landing, hazard and finish the air holds from (<paramref name="lx"/>, <paramref name="ly"/>).</summary>
    void Launch(int lx, int ly, bool jump, bool[] solid, int state, Action<int> edge, HeroArcs? arcs = null)
    {
        arcs ??= _arcs;
        int top = jump ? arcs.JumpCells : -1;
        for (int dx = -HeroArcs.MaxReach; dx <= HeroArcs.MaxReach; dx++)
            for (int dy = top; ly + dy >= -1 && dy >= -arcs.MaxDrop - 1; dy--)
            {
                int tx = lx + dx, ty = ly + dy;
                bool outOfLevel = ty < 0;
                if (!outOfLevel && !Floor(solid, state, tx, ty)) continue;
                foreach (var arc in arcs.To(jump, dx, dy))
                {
                    int end = Follow(arc, lx, ly, solid, out bool risky);
                    if (risky) edge(Death);
                    if (end == Death || end == Finish) edge(end);
                    else if (end == Landed && !outOfLevel) edge(Node(tx, ty, state, 0));
                }
            }
    }

    const int Blocked = -1, Landed = -2;

    /// <summary>Where an arc ends: blocked, landed, or in a hazard or the finish on the way; <paramref name="risky"/>: it passes where something moving hurts.</summary>
    int Follow(HeroArcs.Arc arc, int lx, int ly, bool[] solid, out bool risky)
    {
        risky = false;
        foreach (var (cx0, cy0) in arc.Cells)
        {
            int cx = lx + cx0, cy = ly + cy0;
            if (cy < 0) return Death;          // out of the bottom of the level
            if (cx < 0 || cx >= _m.Width) return Blocked;
            if (cy >= _m.Height) continue;     // open sky over the map
            int i = _m.Index(cx, cy);
            if (solid[i]) return Blocked;
            if (_m.Deadly[i]) return Death;
            if (_m.Goal[i]) return Finish;
            risky |= _m.Passing[i];
        }
        return Landed;
    }

    /// <summary>Whether a hero standing at (x, y) can touch the switch from its side: stand on it, jump into it from below, or walk or jump into its side.</summary>
    bool Presses(LevelModel.Switch s, int x, int y, bool[] solid)
    {
        int x0 = s.Cells.Min(c => c.X), x1 = s.Cells.Max(c => c.X), y0 = s.Cells.Min(c => c.Y), y1 = s.Cells.Max(c => c.Y);
        int reach = _arcs.JumpCells + 1; // the head comes this many cells over the floor at the top of a jump
        switch (s.Side)
        {
            case Side.Up: return s.Cells.Contains((x, y - 1));
            case Side.Down:
                if (x < x0 || x > x1 || y >= y0 || y0 - y > reach) return false;
                for (int cy = y; cy < y0; cy++) if (solid[_m.Index(x, cy)]) return false;
                return true;
            case Side.Right: return x == x1 + 1 && y <= y1 && y0 <= y + _arcs.JumpCells;
            case Side.Left: return x == x0 - 1 && y <= y1 && y0 <= y + _arcs.JumpCells;
            default: return false;
        }
    }
}
