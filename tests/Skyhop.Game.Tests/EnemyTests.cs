/*
 * Runs Enemy inside a small live level and checks its contacts, patrol, animation and death. A
 * test builds a GameFixture, places an enemy with AddEnemy, steps frames and then reads positions,
 * health, event counts and animator flags. AddEnemy returns an enemy that is already active but
 * has not seen a frame, so a test can still change speed, pause length or listeners before the
 * first step. Contact rules are tried both by calling contactWith directly, which isolates the
 * height rule, and by letting the physics bring the bodies together.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Physics;
using Skyhop.Engine.Rendering;

namespace Skyhop.Game.Tests;

public class EnemyTests
{
    /// <summary>A 1 x 1 enemy whose position is its centre; kinematic and weightless unless <paramref name="dynamic"/>.</summary>
    static Enemy AddEnemy(GameFixture f, Vector2 at, bool dynamic = false, params Vector3[] route)
    {
        var go = f.Rt.CreateObject("Enemy");
        go.Transform.Position = new Vector3(at, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        // Without gravity and as a kinematic body the enemy hangs wherever a test puts it, so only
        // its own patrol moves it.
        if (!dynamic) { rb.bodyType = BodyKind.Kinematic; rb.gravityScale = 0; }
        go.AddComponent<BoxCollider2D>();
        var anim = go.AddComponent<Animator>();
        // Parameters and IsTrigger pair up by index: Walking is a plain flag, Die a trigger.
        anim.controller = new AnimatorController
        {
            Path = "enemy",
            Parameters = ["Walking", "Die"],
            IsTrigger = [false, true],
            States = [new AnimatorController.State { Name = "Idle", Sprite = "idle" }],
        };
        // The expected numbers in the tests rest on these stats: a hit of 1 leaves health 2, and a
        // hurt takes 2 from the character.
        var e = go.AddComponent<Enemy>();
        (e.Health, e.damage, e.speed, e.anim) = (3, 2, 2, anim);
        // Points are added in route order, so the index in route is the value currentPatrol shows.
        // An empty route adds none.
        for (int i = 0; i < route.Length; i++)
        {
            var p = f.Rt.CreateObject("Point" + i);
            p.Transform.Position = route[i];
            f.Rt.Activate(p);
            e.pointsToPatrol.Add(p);
        }
        // Activated last, when components, stats and route are in place, so activation never meets
        // a half-built enemy.
        f.Rt.Activate(go);
        return e;
    }

    [Theory]
    // height of the character's position above the enemy's (the enemy is 1 high), can it die, stomped
    [InlineData(0.81f, true, true)]
    [InlineData(0.8f, true, false)]   // exactly 0.8 of the height is a hurt, not a stomp
    [InlineData(0.3f, true, false)]   // from the side
    [InlineData(3f, false, false)]    // from high above, on one that cannot be stomped
    public void Contact_is_a_stomp_only_from_above_eight_tenths_of_the_enemy_height(float dy, bool canIDie, bool stomp)
    {
        // Health 10 lets the character survive a hurt of 2, and the dynamic body gives it a
        // velocity for the bounce to change.
        using var f = new GameFixture(dynamicBody: true, configurePlayer: p => { p.Health = 10; p.damage = 1; });
        // Five units from the character at the origin, so the frame that runs first brings no
        // contact of its own.
        var enemy = AddEnemy(f, new Vector2(5, 0.5f));
        enemy.canIDie = canIDie;
        int hits = 0, hurts = 0, damaged = 0;
        f.Player.onHitEnemy.AddListener(() => hits++);
        enemy.onCauseDamage.AddListener(() => hurts++);
        enemy.onTakeDamage.AddListener(() => damaged++);
        // One frame lets the start-up code of the components run before the contact.
        f.Frames(1);
        // No frame runs between this move and the direct call below, so the height difference is
        // still dy when the contact is judged.
        f.PlayerGo.Transform.Position = new Vector3(5, 0.5f + dy, 0);
        f.Body.Velocity = new Vector2(1, -20); // falling fast

        enemy.contactWith(f.PlayerGo);

        // A stomp gives one hit, no hurt, and enemy health 3 - 1 = 2. Otherwise there is one hurt,
        // the enemy keeps 3 and the character drops to 10 - 2 = 8.
        Assert.Equal(stomp ? (1, 0, 1, 2, 10) : (0, 1, 0, 3, 8), (hits, hurts, damaged, enemy.Health, f.Player.Health));
        // The sideways speed of 1 must survive the bounce; only the vertical speed of -20 is
        // replaced.
        if (stomp)
        {
            // The bounce starts at exactly the jump's take-off speed, whatever the fall speed was.
            Assert.Equal(new Vector2(1, f.Player.Jumpforce / f.Body.Mass), f.Body.Velocity);
            Assert.True(f.Anim.GetBool("Jump"));
        }
    }

    [Theory]
    [InlineData(true)]   // falling onto the enemy
    [InlineData(false)]  // the enemy walks into the standing character
    public void Real_contacts_stomp_from_above_and_hurt_from_the_side(bool fromAbove)
    {
        using var f = new GameFixture(dynamicBody: true, configurePlayer: p => { p.Health = 10; p.damage = 1; });
        // From above, the enemy floats with its top at y = 3.5 and the character drops from y = 5.
        // From the side, it walks from x = 3 towards x = -3, through the character at the origin.
        var enemy = fromAbove
            ? AddEnemy(f, new Vector2(0, 3))
            : AddEnemy(f, new Vector2(3, 0.5f), route: new Vector3(-3, 0.5f, 0));
        if (fromAbove) f.PlayerGo.Transform.Position = new Vector3(0, 5, 0);
        int jumpEvents = 0;
        f.Player.JumpEvent.AddListener(() => jumpEvents++);

        // From the side, 3 - 0.5 - 0.4 = 2.1 units separate the two bodies, which speed 2 closes
        // in about 1.05 s. The asserts expect exactly one hit, so a much longer run could change
        // the result.
        f.Seconds(fromAbove ? 0.8 : 1.5);

        if (fromAbove)
        {
            Assert.Equal((2, 10), (enemy.Health, f.Player.Health));
            Assert.Equal(0, jumpEvents); // a stomp is no jump: the turning hazards stay put
        }
        else Assert.Equal((3, 8), (enemy.Health, f.Player.Health));
    }

    [Fact]
    public void Patrol_goes_back_and_forth_pausing_at_each_point_depth_ignored()
    {
        using var f = new GameFixture();
        // The points lie off the enemy's plane by 0.3 either way; if depth counted towards
        // arrival, the patrol could hang at a point.
        var enemy = AddEnemy(f, new Vector2(0, 3), route: [new(2, 3, 0.3f), new(-2, 3, -0.3f)]);
        enemy.timePatrolling = 0.5f;
        var visits = new List<int>();
        int last = enemy.currentPatrol;
        // Twelve seconds cover four visits: 1 s to the first point, then 2 s for each 4-unit
        // crossing, with 0.5 s of pause at each stop, puts the fourth at about 9 s.
        for (int i = 0; i < 60 * 12; i++)
        {
            f.Frames(1);
            // Notes the index being left, not the new one, so the list reads as points already
            // visited.
            if (enemy.currentPatrol != last) { visits.Add(last); last = enemy.currentPatrol; }
        }

        // Only four are compared because a fifth visit may fit in before the run ends.
        Assert.Equal([0, 1, 0, 1], visits.Take(4));
        Assert.True(enemy.myState == EnemyState.Patrolling);
    }

    [Fact]
    public void Single_point_is_walked_to_then_paused_at_again_and_again()
    {
        using var f = new GameFixture();
        var enemy = AddEnemy(f, new Vector2(0, 3), route: [new(1, 3, 0)]);
        enemy.timePatrolling = 0.3f;
        // The walk of 1 unit at speed 2 takes about 0.5 s, leaving 2.5 s, or roughly eight pauses
        // of 0.3 s.
        int pauses = f.CountPauses(enemy, 3);

        // The enemy may stop short by up to the arrival distance but must not overshoot the point.
        Assert.InRange(enemy.Transform.Position.X, 1 - Patroller.PlanarArrivalDistance, 1f);
        Assert.InRange(pauses, 6, 9); // a new pause about every 0.3 s once there
        // With one point the index has nowhere else to go and must stay in range.
        Assert.Equal(0, enemy.currentPatrol);
    }

    [Fact]
    public void Pause_leaves_the_velocity_alone_so_gravity_pulls_the_enemy()
    {
        using var f = new GameFixture();
        // The only point is where the enemy starts, so it arrives at once and the pause of 10 s
        // outlasts the whole run.
        var enemy = AddEnemy(f, new Vector2(0, 5), dynamic: true, route: new Vector3(0, 5, 0));
        enemy.timePatrolling = 10;
        f.Seconds(0.5);

        Assert.True(enemy.timerToPatrol > 0);
        // A pause that zeroed the velocity every frame would hold the enemy near y = 5.
        Assert.True(enemy.Transform.Position.Y < 4.5f, "y " + enemy.Transform.Position.Y);
    }

    [Fact]
    public void Enemy_without_points_stands_still()
    {
        using var f = new GameFixture();
        var enemy = AddEnemy(f, new Vector2(3, 3));
        f.Seconds(0.5);
        // Exact equality is fair here, as neither gravity nor a patrol acts on the body.
        Assert.Equal(new Vector3(3, 3, 0), enemy.Transform.Position);
    }

    [Theory]
    // patrol speed to the right, walking shown, faces right (artwork faces left at scale 1)
    [InlineData(0.2f, false, false)]  // exactly 0.2 does not walk
    [InlineData(0.21f, true, false)]
    [InlineData(0.5f, true, false)]   // exactly 0.5 does not turn
    [InlineData(0.51f, true, true)]
    public void Walk_and_facing_thresholds(float speed, bool walking, bool facesRight)
    {
        using var f = new GameFixture();
        // The point is 10 units off, so the enemy is still walking right when the flags are read.
        var enemy = AddEnemy(f, new Vector2(0, 3), route: new Vector3(10, 3, 0));
        enemy.speed = speed;
        f.Frames(3);

        Assert.Equal(walking, enemy.anim!.GetBool("Walking"));
        // Turning mirrors x alone; the unturned scale stays at exactly one.
        Assert.Equal(facesRight ? new Vector3(-1, 1, 1) : Vector3.One, enemy.Transform.LocalScale);
    }

    [Fact]
    public void Stomps_wear_health_down_then_the_enemy_dies_once_and_stops()
    {
        // Damage 2 takes health 3 through 1 and -1 to -3, so the second hit kills and the third
        // lands on a dead enemy.
        using var f = new GameFixture(configurePlayer: p => p.damage = 2);
        var enemy = AddEnemy(f, new Vector2(5, 3), route: [new(8, 3, 0), new(2, 3, 0)]);
        int damaged = 0, died = 0, hurts = 0;
        enemy.onTakeDamage.AddListener(() => damaged++);
        enemy.onDie.AddListener(() => died++);
        enemy.onCauseDamage.AddListener(() => hurts++);
        // The patrol has to be under way first, or the later check that a hit does not stop it
        // would prove nothing.
        f.Frames(2);

        f.Player.causeDamage(enemy); // 3 -> 1: still patrolling
        f.Frames(5);
        Assert.Equal((1, 0, EnemyState.Patrolling), (damaged, died, enemy.myState));
        Assert.NotEqual(Vector2.Zero, enemy.rb!.Velocity);

        f.Player.causeDamage(enemy); // 1 -> -1: dead
        f.Player.causeDamage(enemy); // hit again when dead: health falls, no second death
        f.Frames(5);

        // onTakeDamage fires for the hit after death too, while onDie fires only once.
        Assert.Equal((3, 1, EnemyState.Dead, -3), (damaged, died, enemy.myState, enemy.Health));
        Assert.Equal(Vector2.Zero, enemy.rb.Velocity);
        Assert.False(enemy.anim!.GetBool("Walking"));
        Assert.True(enemy.anim.GetBool("Die"));

        // Equal positions give a height difference of 0, which would hurt the character if the
        // enemy were alive.
        f.PlayerGo.Transform.Position = enemy.Transform.Position; // a contact with the dead enemy does nothing
        enemy.contactWith(f.PlayerGo);
        Assert.Equal(0, hurts);
    }
}
