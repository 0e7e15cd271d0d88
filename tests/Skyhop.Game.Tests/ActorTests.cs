/*
 * Puts contact actors such as damage zones, checkpoints, coins and the finish line into a small
 * game world and checks what they do to the hero. GameFixture supplies the hero and the runtime,
 * AddActor places an actor, and the physics reports the contact while frames run. Tests therefore
 * set up actors and listeners first, then run a few frames, then look at the results. Where an
 * actor stands away from x = 0, the hero is moved onto it later.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Physics;
using Skyhop.Engine.Rendering;

namespace Skyhop.Game.Tests;

public class ActorTests
{
    /// <summary>A 1 m box actor placed over the standing character.</summary>
    static T AddActor<T>(GameFixture f, bool isTrigger, float x = 0, CollisionType mode = CollisionType.Trigger) where T : ContactActor, new()
    {
        var go = f.Rt.CreateObject(typeof(T).Name);
        go.Transform.Position = new Vector3(x, 0.5f, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = isTrigger;
        var actor = go.AddComponent<T>();
        actor.myType = mode;
        // Activated last, once collider and actor are both set up. Fields a test sets on the
        // returned actor still come in time, because no frame has run yet.
        f.Rt.Activate(go);
        return actor;
    }

    /// <summary>
    /// The mode has to match the collider, Trigger with a trigger and Collision with a solid box,
    /// and the other object must be tagged Player. Each failing row breaks just one of these.
    /// </summary>
    [Theory]
    [InlineData(true, CollisionType.Trigger, Tags.Player, true)]
    [InlineData(true, CollisionType.Collision, Tags.Player, false)]
    [InlineData(false, CollisionType.Collision, Tags.Player, true)]
    [InlineData(false, CollisionType.Trigger, Tags.Player, false)]
    [InlineData(true, CollisionType.Trigger, Tags.Untagged, false)]
    public void Actor_reacts_only_to_its_own_contact_mode(bool isTrigger, CollisionType mode, string tag, bool expected)
    {
        using var f = new GameFixture(dynamicBody: true);
        f.PlayerGo.Tag = tag;
        var actor = AddActor<OnCollideFeel>(f, isTrigger, mode: mode);
        int hits = 0;
        actor.feelToPlay.AddListener(() => hits++);

        f.Frames(10);

        // Only whether a contact came through matters here, so the number of hits is left open.
        if (expected) Assert.True(hits > 0, "no contact reported");
        else Assert.Equal(0, hits);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Damage_zone_hurts_then_plays_its_hook_then_the_water_fall(bool isWater)
    {
        using var f = new GameFixture(dynamicBody: true, configurePlayer: p => p.Health = 3);
        var order = new List<string>();
        var zone = AddActor<ColisionDamagePlayer>(f, isTrigger: true);
        zone.damageToDealt = 1;
        zone.isWater = isWater;
        f.Player.onTakeDmgFeel.AddListener(() => order.Add("damage"));
        zone.onPlayerCollideFeel.AddListener(() => order.Add("hook"));
        f.Player.onFallWater.AddListener(() => order.Add("water"));

        f.Frames(10);

        var expected = isWater ? new[] { "damage", "hook", "water" } : new[] { "damage", "hook" };
        // Comparing the whole list checks the order and also that each step ran once, although the
        // hero stays in the zone for ten frames. One hit of 1 takes health from 3 to 2.
        Assert.Equal(expected, order);
        Assert.Equal(2, f.Player.Health);
    }

    /// <summary>
    /// Ground tiles whose lowest row's bottom is at y = -3 and a decoration layer far lower: the fall ends
    /// 3 units under the ground, at y = -6, whatever the decorations and the hero's health.
    /// </summary>
    [Theory]
    [InlineData(-5.9f, 1, false)]
    [InlineData(-6.1f, 1, true)]
    [InlineData(-10f, 1, true)]    // above the decorations' bottom: they are not ground
    [InlineData(-500f, 3, true)]   // a revive point under the map, a hero with health to spare
    public void A_fall_past_the_bottom_of_the_ground_downs_the_hero_as_water_does(float y, int health, bool down)
    {
        using var f = new GameFixture(configurePlayer: p => p.Health = health);
        static Tilemap Layer(GameFixture f, float bottom, bool solid)
        {
            var go = f.Rt.CreateObject(solid ? "Ground" : "Decor");
            go.Transform.Position = new Vector3(-2, bottom, 0);
            var tm = go.AddComponent<Tilemap>();
            // Rows count from the top. With the bottom at y = -4, the empty row 2 spans -4 to -3,
            // so the lowest row with tiles ends at -3 and the floor is -3 - 3 = -6. Measuring from
            // the map's edge would give -7.
            tm.width = 4; tm.height = 3; tm.tiles = [0, 0, 0, 0, -1, 0, -1, -1, -1, -1, -1, -1]; // rows 0 and 1 hold tiles
            // The collider is what sets ground apart from decoration; the tiles are the same in
            // both layers.
            if (solid) go.AddComponent<TerrainCollider>();
            f.Rt.Activate(go);
            return tm;
        }
        Layer(f, -4f, solid: true);    // its row 1 spans y -3 to -2
        Layer(f, -30f, solid: false);
        var fallOut = f.Rt.CreateObject("FallOut").AddComponent<FallOut>();
        fallOut.depthBelowGround = 3;
        f.Rt.Activate(fallOut.GameObject);
        int splashes = 0;
        f.Player.onFallWater.AddListener(() => splashes++);

        f.PlayerGo.Transform.Position = new Vector3(0, y, 0);
        f.Frames(5);

        Assert.Equal(-6f, fallOut.FloorY);
        Assert.Equal(down ? playerState.Dead : playerState.Moving, f.Player.myState);
        // The hero stays below the floor for all five frames, yet the fall may count only once.
        Assert.Equal(down ? 1 : 0, splashes);
    }

    [Fact]
    public void The_last_checkpoint_touched_wins()
    {
        using var f = new GameFixture(dynamicBody: true);
        var a = AddActor<CheckPoint>(f, isTrigger: true, x: -5);
        var b = AddActor<CheckPoint>(f, isTrigger: true, x: 5);
        int hitsA = 0, hitsB = 0;
        a.onPlayerCollideFeel.AddListener(() => hitsA++);
        b.onPlayerCollideFeel.AddListener(() => hitsB++);
        f.Frames(5);
        // Both checkpoints stand 5 units from the hero, so nothing has been touched and the stored
        // value still reads 0.
        Assert.Equal(0f, f.Rt.Settings.GetFloat(StoredKeys.CheckpointX));  // the start counts until one is touched

        // Moves the hero straight onto a checkpoint, then runs frames so the contact is noticed.
        void Visit(float x)
        {
            f.PlayerGo.Transform.Position = new Vector3(x, 0.5f, 0);
            f.Frames(10);
        }

        Visit(-5);
        Assert.Equal(-5f, f.Rt.Settings.GetFloat(StoredKeys.CheckpointX));
        Visit(5);
        Assert.Equal(5f, f.Rt.Settings.GetFloat(StoredKeys.CheckpointX));
        // Going back to the first one must store it again: the last touched wins, not the
        // furthest. Its hook therefore runs twice, the other's once.
        Visit(-5);
        Assert.Equal(-5f, f.Rt.Settings.GetFloat(StoredKeys.CheckpointX));
        Assert.Equal(0.5f, f.Rt.Settings.GetFloat(StoredKeys.CheckpointY), 3);
        Assert.Equal(2, hitsA);
        Assert.Equal(1, hitsB);
    }

    [Fact]
    public void Money_pickup_counts_for_this_map()
    {
        using var f = new GameFixture(dynamicBody: true);
        var coin = AddActor<MoneyScript>(f, isTrigger: true);
        coin.moneyToAdd = 3;

        f.Frames(10);

        // Ten frames on the coin add its 3 only once, to this map's count and to the total alike.
        Assert.Equal(3, f.Player.ThisMapMoney);
        Assert.Equal(3, f.Player.Money);
    }

    [Fact]
    public void Finish_line_starts_the_win()
    {
        using var f = new GameFixture(withManager: true, dynamicBody: true);
        f.PassFreeze();
        // Placed 3 units away, so the win cannot start before the hero is moved there.
        AddActor<WinCollider>(f, isTrigger: true, x: 3);

        f.PlayerGo.Transform.Position = new Vector3(3, 0.5f, 0);
        f.Frames(10);

        // Touching the line changes the hero's state and also brings up the win screen.
        Assert.Equal(playerState.Winning, f.Player.myState);
        Assert.True(f.UiWin.ActiveSelf);
    }
}
