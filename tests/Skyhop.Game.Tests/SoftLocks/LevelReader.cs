using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Physics;
using Skyhop.Engine.Rendering;

namespace Skyhop.Game.Tests.SoftLocks;

/// <summary>
/// Reads a level as the game builds it into a <see cref="LevelModel"/> and the hero's <see cref="HeroArcs"/>:
/// the solid tile layers, every solid block that stands still, what hurts (damage zones, a spiked arm in
/// any of its turns, enemies that cannot be stomped, along their rounds), the finish, the moving and
/// rising blocks along their ways, the crates along the floor they can be pushed over, the spring pads, the belts, and the switches,
/// each pressed once in a fresh copy of the level to see which doors and bridges it moves and which belts it turns.
/// </summary>
static class LevelReader
{
    /// <summary>Rows of open sky over the map the hero may jump into.</summary>
    const int SkyRows = 4;
    /// <summary>Units along a way between two samples of a moving block.</summary>
    const float SampleStep = 0.05f;

    public static (LevelModel Model, HeroArcs Arcs) Read(GameSession session, int scene)
    {
        var rt = session.Runtime;
        rt.Scenes.LoadNow(scene);
        rt.Frame(0); // the level's first frame, where the bottom of the level is found; no time passes
        var ground = rt.Objects.Select(o => o.GetComponent<Tilemap>()).Where(t => t != null && t.GetComponent<TerrainCollider>() != null).Cast<Tilemap>().ToList();
        var fallOut = rt.Objects.Select(o => o.GetComponent<FallOut>()).FirstOrDefault(f => f != null)
            ?? throw new InvalidOperationException("scene " + scene + " has no FallOut: a fall from it never ends");
        float left = ground.Min(t => t.Transform.Position.X), right = ground.Max(t => t.Transform.Position.X + t.width);
        float top = ground.Max(t => t.Transform.Position.Y + t.height);
        var m = new LevelModel { Origin = new Vector2(left, MathF.Floor(fallOut.FloorY)) };
        m.Width = (int)MathF.Ceiling(right - left);
        m.Height = (int)MathF.Ceiling(top - m.Origin.Y) + SkyRows;
        m.Allocate();
        foreach (var tm in ground)
            for (int row = 0; row < tm.height; row++)
                for (int cx = 0; cx < tm.width; cx++)
                    if (tm.Get(cx, row) >= 0)
                        foreach (var (x, y) in m.Cells(tm.Transform.Position2 + new Vector2(cx, tm.height - 1 - row), tm.Transform.Position2 + new Vector2(cx + 1, tm.height - row)))
                            m.Solid[m.Index(x, y)] = true;

        var objects = rt.Objects.ToList();
        var pieces = new Dictionary<int, LevelModel.Piece>();
        var crates = new List<(GameObject, BoxCollider2D)>();
        foreach (var (go, i) in objects.Select((o, i) => (o, i)))
        {
            if (!go.ActiveInHierarchy) continue;
            if (StillBlock(go) is { } block && go.GetComponent<SideBlock>() == null)
            {
                Mark(m, m.Solid, block);
                if (go.GetComponent<CrumblingBlock>() != null) Mark(m, m.Crumbling, block);
            }
            if (go.GetComponent<WinCollider>() != null) foreach (var c in Zone(m, go)) m.Goal[m.Index(c.X, c.Y)] = true;
            if (go.GetComponent<ColisionDamagePlayer>() is { damageToDealt: > 0 })
            {
                bool turns = go.Transform.Parent?.GameObject.GetComponent<RotatingEnemie>() != null;
                foreach (var c in Hurting(m, go)) (turns ? m.Passing : m.Deadly)[m.Index(c.X, c.Y)] = true;
            }
            if (go.GetComponent<Enemy>() is { canIDie: false } enemy)
                foreach (var c in Along(m, go, enemy.pointsToPatrol, back: true, Zone)) if (m.Inside(c.X, c.Y)) m.Passing[m.Index(c.X, c.Y)] = true;
            if (go.GetComponent<UppingBlock>() is { target: { } target })
            {
                var below = Solid(go)!.Bounds;
                var lift = target.Transform.Position2 - go.Transform.Position2;
                m.AddRiser(go.Name, m.Cells(below.Min, below.Max).ToArray(), m.Cells(below.Min + lift, below.Max + lift).ToArray());
            }
            if (Crate(go) is { } crate) crates.Add((go, crate));
            if (go.GetComponent<PatrolScript>() is { } raft) AddCarrier(m, go, raft.pointsToPatrol, loopsBack: true, waits: !raft.functional);
            if (go.GetComponent<FlyingBlock>() is { } flyer) AddCarrier(m, go, flyer.pointsToPatrol, loopsBack: false, waits: true);
            if (go.GetComponent<Spring>() is { } spring && Solid(go) is { } pad)
            {
                var cells = m.Cells(pad.Bounds.Min, pad.Bounds.Max).ToList();
                int above = cells.Max(c => c.Y) + 1;
                foreach (var x in cells.Select(c => c.X).Distinct()) if (m.Inside(x, above)) m.Springs[(x, above)] = spring.launchSpeed;
            }
            if (go.GetComponent<Conveyor>() is { } belt) foreach (var cell in BeltCells(m, go)) m.Belts[cell] = belt.speed;
            if (go.GetComponent<SideBlock>() is { } sw)
            {
                var cells = Zone(m, go).ToArray();
                foreach (var c in cells) m.Solid[m.Index(c.X, c.Y)] = true;
                int bit = m.Bits.Count;
                m.Bits.Add(go.Name + " pressed");
                m.Switches.Add(new LevelModel.Switch(bit, cells, sw.mySide));
            }
        }
        // Once every block stands: a crate's floor may be one made after it (a belt it rides).
        foreach (var (go, crate) in crates) AddCrate(m, go, crate);
        for (int s = 0; s < m.Switches.Count; s++) ReadSwitch(session, scene, m, s, pieces);
        m.Pieces.AddRange(pieces.Values);

        rt.Scenes.LoadNow(scene);
        var start = rt.FindByName(GameManager.StartMarkerName)!.Transform.Position2;
        m.Start = m.CellAt(start);
        var hero = rt.Player!;
        var body = hero.GetComponent<Rigidbody2D>()!;
        var size = hero.GetComponent<CapsuleCollider2D>()!.size;
        var gravity = -rt.Physics.Gravity.Y * body.gravityScale;
        float run = hero.speed, jump = hero.Jumpforce / body.mass, cut = hero.jumpCut, fall = body.maxFallSpeed;
        HeroArcs? arcs;
        lock (Arcs)
            if (!Arcs.TryGetValue((run, jump, cut, gravity, fall, size, m.Height), out arcs))
                Arcs.Add((run, jump, cut, gravity, fall, size, m.Height), arcs = new HeroArcs(run, jump, cut, gravity, fall, size, m.Height));
        return (m, arcs);
    }

    /// <summary>The arcs of each hero and level height met so far: the levels share them.</summary>
    static readonly Dictionary<(float, float, float, float, float, Vector2, int), HeroArcs> Arcs = new();

    /// <summary>The object's own components of a kind (not its children's).</summary>
    static List<T> Own<T>(GameObject go) where T : class
    {
        var all = new List<T>();
        go.GetComponentsInChildren(all, includeInactive: true);
        return all.Where(c => ((Component)(object)c).GameObject == go).ToList();
    }

    static Collider? Solid(GameObject go) => Own<Collider>(go).FirstOrDefault(c => !c.isTrigger);

    /// <summary>A solid collider of an object that stands still (no body of its own, or a static one), on the ground's layer.</summary>
    static Collider? StillBlock(GameObject go)
    {
        if (go.GetComponent<Tilemap>() != null || go.GetComponent<Player>() != null) return null;
        var rb = go.GetComponent<Rigidbody2D>();
        if (rb != null && rb.bodyType != BodyKind.Static) return null;
        return Solid(go) is BoxCollider2D box ? box : null;
    }

    static void Mark(LevelModel m, bool[] into, Collider c)
    {
        var (min, max) = c.Bounds;
        foreach (var (x, y) in m.Cells(min, max)) into[m.Index(x, y)] = true;
    }

    /// <summary>The cells of every collider of the object.</summary>
    static IEnumerable<(int X, int Y)> Zone(LevelModel m, GameObject go)
    {
        foreach (var c in Own<Collider>(go))
        {
            var (min, max) = c.Bounds;
            foreach (var cell in m.Cells(min, max)) yield return cell;
        }
    }

    /// <summary>A damage zone's cells; under a spiked arm, in each of its four turns about the arm's hub.</summary>
    static IEnumerable<(int X, int Y)> Hurting(LevelModel m, GameObject go)
    {
        var arm = go.Transform.Parent?.GameObject.GetComponent<RotatingEnemie>();
        if (arm == null) return Zone(m, go);
        var hub = arm.Transform.Position2;
        var cells = new List<(int, int)>();
        foreach (var c in Own<Collider>(go))
        {
            var (min, max) = c.Bounds;
            for (int turn = 0; turn < 4; turn++)
            {
                Vector2 Turn(Vector2 p) { var d = p - hub; for (int t = 0; t < turn; t++) d = new Vector2(d.Y, -d.X); return hub + d; }
                Vector2 a = Turn(min), b = Turn(max);
                cells.AddRange(m.Cells(Vector2.Min(a, b), Vector2.Max(a, b)));
            }
        }
        return cells;
    }

    /// <summary>The cells an object's <paramref name="cellsAt"/> cover at every sample of its way from where it stands through its points.</summary>
    static IEnumerable<(int X, int Y)> Along(LevelModel m, GameObject go, List<GameObject> points, bool back, Func<LevelModel, GameObject, IEnumerable<(int X, int Y)>> cellsAt)
    {
        var home = go.Transform.Position2;
        var result = new HashSet<(int, int)>();
        foreach (var offset in Way(home, points, back)) foreach (var c in Shifted(cellsAt(m, go), offset)) result.Add(c);
        return result;
    }

    static IEnumerable<(int X, int Y)> Shifted(IEnumerable<(int X, int Y)> cells, Vector2 by)
    {
        // Ways between points sit on whole and half units; a shift is taken to the nearest cell.
        int dx = (int)MathF.Round(by.X), dy = (int)MathF.Round(by.Y);
        foreach (var (x, y) in cells) yield return (x + dx, y + dy);
    }

    /// <summary>Offsets from <paramref name="home"/> every <see cref="SampleStep"/> along home, the points in order, and back to the first point when the object travels back.</summary>
    static IEnumerable<Vector2> Way(Vector2 home, List<GameObject> points, bool back)
    {
        var stops = new List<Vector2> { home };
        stops.AddRange(points.Where(p => p != null).Select(p => p.Transform.Position2));
        if (back && stops.Count > 2) stops.Add(stops[1]);
        yield return Vector2.Zero;
        for (int i = 1; i < stops.Count; i++)
        {
            var d = stops[i] - stops[i - 1];
            int n = Math.Max(1, (int)MathF.Ceiling(d.Length() / SampleStep));
            for (int k = 1; k <= n; k++) yield return stops[i - 1] + d * (k / (float)n) - home;
        }
    }

    /// <summary>A box the hero pushes: a body of its own that falls, and is neither an enemy nor the hero.</summary>
    static BoxCollider2D? Crate(GameObject go)
    {
        var rb = go.GetComponent<Rigidbody2D>();
        if (rb == null || rb.bodyType != BodyKind.Dynamic || go.GetComponent<Enemy>() != null || go.GetComponent<Player>() != null) return null;
        return Solid(go) as BoxCollider2D;
    }

    /// <summary>
    /// A crate as a step the hero may stand on anywhere along the floor it stands on, as far as it can be
    /// pushed either way (to a wall or to the edge of a drop); where it falls or breaks is not followed.
    /// </summary>
    static void AddCrate(LevelModel m, GameObject go, BoxCollider2D box)
    {
        var (min, max) = box.Bounds;
        var (x, y) = m.CellAt(new Vector2((min.X + max.X) / 2, min.Y));
        bool Rests(int cx) => m.Inside(cx, y) && y > 0 && !m.Solid[m.Index(cx, y)] && m.Solid[m.Index(cx, y - 1)];
        int a = x, b = x;
        while (Rests(a - 1)) a--;
        while (Rests(b + 1)) b++;
        int top = (int)MathF.Round(max.Y - m.Origin.Y);
        var floors = new HashSet<(int X, int Y)>();
        for (int cx = a; cx <= b; cx++) if (m.Inside(cx, top)) floors.Add((cx, top));
        m.Carriers.Add(new LevelModel.Carrier(go.Name, -1, floors, floors));
    }

    /// <summary>A travelling block: the cells a hero standing on its top passes through, and those at its start.</summary>
    static void AddCarrier(LevelModel m, GameObject go, List<GameObject> points, bool loopsBack, bool waits)
    {
        var (min, max) = Solid(go)!.Bounds;
        var home = go.Transform.Position2;
        var floors = new HashSet<(int X, int Y)>();
        var startFloors = new HashSet<(int X, int Y)>();
        foreach (var offset in Way(home, points, loopsBack))
        {
            int row = (int)MathF.Round(max.Y + offset.Y - m.Origin.Y);
            for (int x = 0; x < m.Width; x++)
            {
                float middle = m.Origin.X + x + 0.5f;
                if (middle < min.X + offset.X || middle > max.X + offset.X || !m.Inside(x, row)) continue;
                floors.Add((x, row));
                if (offset == Vector2.Zero) startFloors.Add((x, row));
            }
        }
        int bit = -1;
        if (waits)
        {
            bit = m.Bits.Count;
            m.Bits.Add(go.Name + " set off");
        }
        m.Carriers.Add(new LevelModel.Carrier(go.Name, bit, floors, startFloors));
    }

    /// <summary>The cells a hero stands in on a belt: the row over its top, along its length.</summary>
    static IEnumerable<(int X, int Y)> BeltCells(LevelModel m, GameObject go)
    {
        if (Solid(go) is not { } surface) yield break;
        var cells = m.Cells(surface.Bounds.Min, surface.Bounds.Max).ToList();
        int above = cells.Max(c => c.Y) + 1;
        foreach (var x in cells.Select(c => c.X).Distinct()) if (m.Inside(x, above)) yield return (x, above);
    }

    /// <summary>Presses switch <paramref name="index"/> in a fresh copy of the level and files the solid blocks it shows or hides.</summary>
    static void ReadSwitch(GameSession session, int scene, LevelModel m, int index, Dictionary<int, LevelModel.Piece> pieces)
    {
        var rt = session.Runtime;
        rt.Scenes.LoadNow(scene);
        var objects = rt.Objects.ToList();
        var before = objects.Select(o => o.ActiveSelf).ToList();
        var cellsBefore = objects.Select(o => o.ActiveInHierarchy && StillBlock(o) is { } b ? m.Cells(b.Bounds.Min, b.Bounds.Max).ToArray() : null).ToList();
        var speeds = objects.Select(o => o.GetComponent<Conveyor>()?.speed).ToList();
        objects.Select(o => o.GetComponent<SideBlock>()).Where(s => s != null).ElementAt(index)!.switchBlocks();
        int bit = m.Switches[index].Bit;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].GetComponent<Conveyor>() is { } belt && speeds[i] is float was && MathF.Sign(belt.speed) != MathF.Sign(was))
            {
                if (!m.BeltsTurned.TryGetValue(bit, out var turned)) m.BeltsTurned[bit] = turned = new();
                turned.UnionWith(BeltCells(m, objects[i]));
            }
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.ActiveSelf == before[i]) continue;
            var cells = cellsBefore[i] ?? (go.ActiveInHierarchy && StillBlock(go) is { } b ? m.Cells(b.Bounds.Min, b.Bounds.Max).ToArray() : null);
            if (cells == null) continue;
            if (!pieces.TryGetValue(i, out var piece))
            {
                pieces[i] = piece = new LevelModel.Piece(go.Name, cells, before[i], new());
                // It stands at the start: it is a piece of the state, not of the ground.
                if (before[i]) foreach (var (x, y) in cells) m.Solid[m.Index(x, y)] = false;
            }
            piece.Changes.Add((bit, go.ActiveSelf));
        }
    }
}
