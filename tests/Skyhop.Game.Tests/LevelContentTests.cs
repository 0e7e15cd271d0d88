/*
 * Loads the shipped levels through a real game session and checks rules of their content: draw
 * order, ways on, star coins, par times, switches and the look of each world. The tests that go
 * through all levels collect faults in a list and assert once at the end, so one run names every
 * level that breaks a rule. The reachability tests turn a level into a model and arcs with
 * LevelReader and let SoftLockFinder search it. The others load the level and read its objects
 * directly.
 */
using Skyhop.Engine;
using Skyhop.Engine.Physics;
using Skyhop.Engine.Rendering;
using Skyhop.Game.Tests.SoftLocks;

namespace Skyhop.Game.Tests;

/// <summary>Rules every shipped level keeps, checked on the levels as the game builds them.</summary>
public sealed class LevelContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own
    /// session, closed by Dispose.
    /// </summary>
    readonly GameSession _session = GameSession.Create(MenuScene.ContentDir(), null);

    public void Dispose() => _session.Dispose();

    /// <summary>
    /// Levels are numbered from 1 up to and including the last; scene 0 is left out. The Game
    /// prefix is needed because this method hides the class of the same name.
    /// </summary>
    IEnumerable<int> Levels() => Enumerable.Range(1, Game.Levels.Last(_session.Runtime.Scenes));

    /// <summary>Objects of the level that block the way or hurt: moving and switch blocks, doors, bridges, crates, hazards, enemies.</summary>
    bool BlockOrHazard(GameObject root)
    {
        // The layer is read on the root alone, while the hurting components count anywhere below
        // it, inactive ones included.
        var layers = _session.Library.Layers;
        if (root.Layer == layers["Ground"] || root.Layer == layers["Hazard"]) return true;
        return root.GetComponentInChildren<ColisionDamagePlayer>(includeInactive: true) != null
            || root.GetComponentInChildren<RotatingEnemie>(includeInactive: true) != null;
    }

    [Fact]
    public void Blocks_and_hazards_draw_over_the_ground_decorations_and_a_turning_hazard_behind_the_ground()
    {
        var faults = new List<string>();
        foreach (var level in Levels())
        {
            var rt = _session.Runtime;
            rt.Scenes.LoadNow(level);
            // The ground decorations: tile layers that are not solid, and the wind's grass blades along the ground.
            int decorTop = int.MinValue, groundBottom = int.MaxValue;
            // A full pass of its own, since both limits must be known before any sprite is judged.
            // Decorations keep their highest order and solid ground its lowest. A level lacking
            // either keeps the extreme start value, which no ordinary order violates.
            foreach (var go in rt.Objects)
            {
                if (go.GetComponent<Tilemap>() is { } tm)
                {
                    if (go.GetComponent<TerrainCollider>() != null) groundBottom = Math.Min(groundBottom, tm.sortingOrder);
                    else decorTop = Math.Max(decorTop, tm.sortingOrder);
                }
                if (go.GetComponent<WindField>() is { } wind) decorTop = Math.Max(decorTop, wind.sortingOrder);
            }
            var sprites = new List<SpriteRenderer>();
            foreach (var root in rt.Objects)
            {
                // Only roots are taken, as their children are gathered from them below; otherwise
                // a sprite could be judged twice. Tile layers are skipped because they are what
                // the sprites are compared with.
                if (root.Transform.Parent != null || root.GetComponent<Tilemap>() != null || !BlockOrHazard(root)) continue;
                sprites.Clear();
                root.GetComponentsInChildren(sprites, includeInactive: true);
                bool turns = root.GetComponentInChildren<RotatingEnemie>(includeInactive: true) != null;
                foreach (var sr in sprites)
                {
                    if (sr.sortingOrder <= decorTop) faults.Add("level " + level + ": " + sr.GameObject.Name + " (" + sr.sortingOrder + ") under the decorations (" + decorTop + ")");
                    // Only the sprite on the turning object itself must stay behind the ground,
                    // not the others under the same root. With decorations up to 2 and ground from
                    // 5, it may have 3 or 4.
                    if (turns && sr.GetComponent<RotatingEnemie>() != null && sr.sortingOrder >= groundBottom)
                        faults.Add("level " + level + ": the turning " + sr.GameObject.Name + " (" + sr.sortingOrder + ") over the ground (" + groundBottom + ")");
                }
            }
        }
        // Objects of the same name and order in a level give the same line, so repeats are
        // dropped.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    [Fact]
    public void No_place_the_hero_can_reach_is_a_dead_end()
    {
        var faults = new List<string>();
        foreach (var level in Levels())
        {
            var (model, arcs) = LevelReader.Read(_session, level);
            var finder = new SoftLockFinder(model, arcs);
            // Adding the results runs the search to its end, so FinishReached is read only
            // afterwards.
            faults.AddRange(finder.DeadEnds().Select(d => "level " + level + ": no way on from " + d));
            // A level the search cannot finish is one it has not been through: its far part went unchecked.
            if (!finder.FinishReached) faults.Add("level " + level + ": the search found no way to the finish");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    // level, world, the ground's sheet, the sky, the wind's grass, the music
    [InlineData(1, 1, "terrain", "bg/sky", "props/blade", "music")]
    [InlineData(9, 2, "terrain2", "bg2/sky", "frost/blade", "music_w2")]
    [InlineData(17, 3, "terrain3", "bg3/sky", "forge/blade", "music_w3")]
    public void A_level_takes_the_look_and_music_of_its_world(int level, int world, string sheet, string sky, string blade, string music)
    {
        var rt = _session.Runtime;
        rt.Scenes.LoadNow(level);
        // One frame runs before the checks, so look and music may be set by the load or by the
        // first update.
        rt.Frame(1 / 60.0);

        Assert.Equal(world, rt.Scenes.ActiveEntry!.World);
        Assert.Equal(sheet, rt.FindByName("Ground")!.GetComponent<Tilemap>()!.sheet);
        Assert.Equal(sky, rt.FindByName("Sky")!.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Equal(blade, rt.FindFirst<WindField>()!.bladeSprite);
        Assert.Equal(music, rt.Audio.MusicName);
    }

    [Fact]
    public void Every_level_has_three_star_coins_told_apart_by_their_index_and_a_par_time()
    {
        var faults = new List<string>();
        var coins = new List<StarCoin>();
        foreach (var level in Levels())
        {
            var rt = _session.Runtime;
            rt.Scenes.LoadNow(level);
            coins.Clear();
            foreach (var go in rt.Objects) if (go.GetComponent<StarCoin>() is { } c) coins.Add(c);
            // Sorted and joined, the indices show a missing, doubled or surplus coin in one
            // comparison: 0, 1, 1 gives "0,1,1" and no coins give an empty text.
            var indices = string.Join(",", coins.Select(c => c.index).Order());
            if (indices != "0,1,2") faults.Add("level " + level + ": star coins " + indices);
            // Only the presence of a par number is checked, not its value.
            if (!rt.Scenes.Active.Properties.TryGetNumber(LevelGoals.ParProperty, out _)) faults.Add("level " + level + ": no par");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Every_star_coin_can_be_reached_from_the_start()
    {
        var faults = new List<string>();
        foreach (var level in Levels())
        {
            var (model, arcs) = LevelReader.Read(_session, level);
            var finder = new SoftLockFinder(model, arcs);
            // Called for the search it runs, which CellsPassed then reports on; the dead ends
            // themselves are judged in their own test.
            finder.DeadEnds();
            var passed = finder.CellsPassed();
            foreach (var go in _session.Runtime.Objects)
            {
                if (go.GetComponent<StarCoin>() is not { } coin || go.GetComponent<CircleCollider2D>() is not { } circle) continue;
                // The hero's box passing the cell of the coin's middle takes it (it reaches half a unit round it).
                var centre = go.Transform.Position2 + circle.offset;
                // Cells count from the model's origin: with an origin of -10, a coin at x 3.5 lies
                // in column 13. Floor is needed because a plain cast would turn -0.5 into 0 and so
                // into a cell inside the level.
                var cell = ((int)MathF.Floor(centre.X - model.Origin.X), (int)MathF.Floor(centre.Y - model.Origin.Y));
                if (!passed.Contains(cell)) faults.Add("level " + level + ": star coin " + coin.index + " at " + centre + " is out of reach");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void A_switch_that_turns_belts_round_turns_them_back_and_shows_which_way_it_is_set()
    {
        var faults = new List<string>();
        foreach (var level in Levels())
        {
            var rt = _session.Runtime;
            rt.Scenes.LoadNow(level);
            rt.Frame(1 / 60.0);
            var belts = new List<Conveyor>();
            var switches = new List<SideBlock>();
            rt.FindAll(belts);
            rt.FindAll(switches);
            // Copies the speeds into a new array, so a snapshot taken before a switch does not
            // change along with the belts.
            float[] Speeds() => belts.Select(b => b.speed).ToArray();
            foreach (var sw in switches)
            {
                var look = sw.GetComponent<SpriteRenderer>()!;
                var (speeds, off) = (Speeds(), look.sprite);
                // No frame runs between the switch and the checks, so speeds and sprite must
                // change within the call itself.
                sw.switchBlocks();
                // Also skips every switch of a level without belts, as two empty lists are equal.
                if (Speeds().SequenceEqual(speeds)) continue; // it opens or lays something, once
                string name = "level " + level + ": the switch " + sw.GameObject.Name;
                if (look.sprite == off) faults.Add(name + " turns belts round and still looks off");
                sw.switchBlocks();
                // Compared exactly: belts at 2 and -3 may go to -2 and 3 but must return to 2 and
                // -3. That also leaves the belts as they were for the next switch in the list.
                if (!Speeds().SequenceEqual(speeds)) faults.Add(name + " does not turn its belts back");
                if (look.sprite != off) faults.Add(name + " turned its belts back and still looks on (" + look.sprite + ")");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
