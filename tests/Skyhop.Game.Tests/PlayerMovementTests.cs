/*
 * Checks running, turning, landing and jumping by setting the stick's vector or switching the
 * ground object, then calling the player's methods or running frames. Two ground flags matter:
 * isGrounded follows the contact itself, while grounded stays true for a short grace time after it
 * is lost. Jumps and the landing feel depend on grounded, so the air times in the tests lie on
 * both sides of that limit. A frame is run first so that Start is done before the player is used.
 */
using System.Numerics;

namespace Skyhop.Game.Tests;

public class PlayerMovementTests
{
    /// <summary>
    /// The speed is 6 times the x part of the stick's direction at unit length. For (0.3, -0.4) the
    /// length is 0.5, so x becomes 0.6 and the speed 3.6. A released stick has no direction and
    /// must give 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]              // straight up: no run
    [InlineData(0f, 0f, 0f)]              // released
    [InlineData(0.1f, 0f, 6f)]            // barely pushed right still runs at full speed
    [InlineData(1f, 0f, 6f)]
    [InlineData(-0.3f, 0f, -6f)]
    [InlineData(0.70710677f, 0.70710677f, 4.2426405f)] // 45 degrees
    [InlineData(0.3f, -0.4f, 3.6f)]       // direction only, not how far
    public void Horizontal_speed_follows_stick_direction(float sx, float sy, float expected)
    {
        using var f = new GameFixture();
        f.Frames(1);

        f.Stick.JoystickVec = new Vector2(sx, sy);
        f.Player.Movement();

        Assert.Equal(expected, f.Body.Velocity.X, 3);
    }

    /// <summary>
    /// Walking begins at a run speed of 0.5, but turning needs more than 0.5, so at exactly 0.5 the
    /// player walks and keeps its facing.
    /// </summary>
    [Theory]
    // run speed, start facing (scale x) -> facing after, Walk flag
    [InlineData(0.5f, -1f, -1f, true)]    // exactly 0.5 walks but does not turn
    [InlineData(0.51f, -1f, 1f, true)]
    [InlineData(-0.5f, 1f, 1f, true)]
    [InlineData(-0.51f, 1f, -1f, true)]
    [InlineData(0.49f, -1f, -1f, false)]
    public void Facing_and_walk_thresholds(float vx, float startScale, float endScale, bool walk)
    {
        using var f = new GameFixture();
        f.Frames(1);
        // With the stick fully to one side, the run speed equals this value, and the sign comes
        // from the stick.
        f.Player.speed = MathF.Abs(vx);
        f.PlayerGo.Transform.LocalScale = new Vector3(startScale, 1, 1);

        f.Stick.JoystickVec = new Vector2(MathF.Sign(vx), 0);
        f.Player.Movement();
        f.Player.lookForward();

        Assert.Equal(walk, f.Anim.GetBool("Walk"));
        Assert.Equal(endScale, f.PlayerGo.Transform.LocalScale.X);
    }

    [Fact]
    public void Standing_on_ground_sets_grounded_and_plays_landing_once()
    {
        using var f = new GameFixture();
        int landings = 0;
        f.Player.touchGroundFeel.AddListener(() => landings++);

        f.Frames(10);

        Assert.True(f.Player.isGrounded);
        Assert.True(f.Player.grounded);
        Assert.True(f.Player.canJump);
        Assert.True(f.Anim.GetBool("Grounded"));
        // Ten frames on the ground give one landing, so the feel marks the change to grounded and
        // not the contact in each frame.
        Assert.Equal(1, landings);
    }

    [Theory]
    [InlineData(0.05, true)]   // inside the 0.1 s grace after leaving a ledge
    [InlineData(0.2, false)]   // too late
    public void Jump_after_leaving_ground_uses_the_grace_period(double airTime, bool accepted)
    {
        using var f = new GameFixture();
        int jumps = 0, events = 0;
        f.Player.onJumpFeel.AddListener(() => jumps++);
        f.Player.JumpEvent.AddListener(() => events++);
        f.Frames(5);

        // Switching the ground off stands for walking off a ledge, with no need to move the
        // player.
        f.Ground.SetActive(false);
        f.Seconds(airTime);
        Assert.False(f.Player.isGrounded);
        Assert.Equal(accepted, f.Player.grounded);

        f.Player.Jump();
        // The feel counts accepted jumps and the event counts calls, so a refused jump still
        // raises the second number.
        Assert.Equal(accepted ? 1 : 0, jumps);
        Assert.Equal(1, events);

        // no second jump from the air; the event still fires for the button
        f.Player.Jump();
        Assert.Equal(accepted ? 1 : 0, jumps);
        Assert.Equal(2, events);
    }

    [Theory]
    [InlineData(0.05, 1)]  // a short hop off the ground does not count as a new landing
    [InlineData(0.3, 2)]
    public void Landing_feel_only_after_grounded_was_cleared(double airTime, int expectedLandings)
    {
        using var f = new GameFixture();
        int landings = 0;
        f.Player.touchGroundFeel.AddListener(() => landings++);
        f.Frames(5);

        f.Ground.SetActive(false);
        // After 0.05 s grounded is still true, so the returning ground changes nothing. After 0.3
        // s it has been cleared, and the contact counts as a second landing.
        f.Seconds(airTime);
        f.Ground.SetActive(true);
        f.Frames(20);

        Assert.Equal(expectedLandings, landings);
        Assert.True(f.Player.grounded);
    }

    [Fact]
    public void Dead_player_cannot_jump()
    {
        using var f = new GameFixture();
        int jumps = 0;
        f.Player.onJumpFeel.AddListener(() => jumps++);
        // The player is put on the ground first, so that being dead is the only reason left for
        // refusing the jump.
        f.Frames(5);

        f.Player.myState = playerState.Dead;
        f.Player.Jump();

        Assert.Equal(0, jumps);
    }

    [Fact]
    public void Jump_from_ground_pushes_up()
    {
        using var f = new GameFixture(dynamicBody: true);
        f.Frames(30);
        Assert.True(f.Player.grounded);

        // The velocity is read right after the call with no frame between, so the push must act at
        // once and gravity has not yet reduced it.
        f.Player.Jump();

        Assert.True(f.Body.Velocity.Y > 5f, "vy " + f.Body.Velocity.Y);
        Assert.False(f.Player.canJump);
    }
}
