using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Input;

namespace Skyhop.Game.Tests;

/// <summary>The jump buffer and the jump cut of the character template; at 0 both give the plain jump.</summary>
public class JumpFeelTests
{
    [Theory]
    // buffer (s), frames between the press in the air and the landing, jumps on landing
    [InlineData(0f, 3, false)]     // no buffer: a press just before landing is lost
    [InlineData(0.1f, 3, true)]
    [InlineData(0.1f, 5, true)]
    [InlineData(0.1f, 9, false)]   // 0.15 s before landing is too early
    public void Press_shortly_before_landing_jumps_on_landing(float buffer, int framesEarly, bool jumps)
    {
        using var f = new GameFixture(dynamicBody: true, configurePlayer: p => p.jumpBuffer = buffer);
        int takeOffs = 0, presses = 0;
        f.Player.onJumpFeel.AddListener(() => takeOffs++);
        f.Player.JumpEvent.AddListener(() => presses++);
        f.Frames(20);
        f.Ground.SetActive(false);
        f.Seconds(0.3); // falling, long past the ledge grace

        f.Player.Jump();
        Assert.Equal((0, 1), (takeOffs, presses)); // the press is heard at once; nothing to jump from
        f.Frames(framesEarly - 1);
        f.Ground.SetActive(true);
        f.PlayerGo.Transform.Position = new Vector3(0, 0.5f, 0); // lands in the next frame
        f.Body.Velocity = Vector2.Zero;
        f.Frames(2);

        Assert.Equal((jumps ? 1 : 0, 1), (takeOffs, presses)); // one press, one event, whenever it takes off
        if (jumps) Assert.True(f.Body.Velocity.Y > 5, "vy " + f.Body.Velocity.Y);
    }

    [Theory]
    // cut, frames after take-off of the release, share of the rising speed kept
    [InlineData(0.5f, 5, 0.5f)]
    [InlineData(0f, 5, 1f)]        // no cut: the plain jump
    [InlineData(0.5f, 90, 1f)]     // let go on the way down: nothing to cut
    [InlineData(1.5f, 5, 0f)]      // a cut past the whole speed stops the rise, never pushes down
    public void Letting_go_while_rising_cuts_the_jump(float cut, int releaseAfter, float kept)
    {
        using var f = new GameFixture(dynamicBody: true, configurePlayer: p => p.jumpCut = cut);
        var keys = AddKeyboard(f);
        f.Frames(20);

        f.Rt.Input.SetKey(Key.Space, true);
        f.Frames(releaseAfter);
        var before = f.Body.Velocity.Y;
        f.Rt.Input.SetKey(Key.Space, false);
        f.Frames(1);

        Assert.Equal(before * kept, f.Body.Velocity.Y, 0.25);
        _ = keys;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void A_tap_hops_lower_than_a_held_jump_only_with_a_cut(float cut)
    {
        float Peak(int holdFrames)
        {
            using var f = new GameFixture(dynamicBody: true, configurePlayer: p => p.jumpCut = cut);
            AddKeyboard(f);
            f.Frames(20);
            f.Rt.Input.SetKey(Key.Space, true);
            float peak = 0;
            for (int i = 0; i < 200; i++)
            {
                if (i == holdFrames) f.Rt.Input.SetKey(Key.Space, false);
                f.Frames(1);
                peak = MathF.Max(peak, f.PlayerGo.Transform.Position.Y);
            }
            return peak;
        }

        float tap = Peak(3), held = Peak(90);
        if (cut == 0) Assert.Equal(held, tap, 3);
        else Assert.True(tap < held * 0.7f, "tap " + tap + ", held " + held);
    }

    [Fact]
    public void A_stomp_bounce_is_not_cut_by_letting_go()
    {
        using var f = new GameFixture(dynamicBody: true, configurePlayer: p => p.jumpCut = 0.5f);
        var enemyGo = f.Rt.CreateObject("Enemy");
        var enemy = enemyGo.AddComponent<Enemy>();
        f.Rt.Activate(enemyGo);
        f.Frames(5);
        f.PlayerGo.Transform.Position = new Vector3(0, 4, 0);

        f.Player.causeDamage(enemy);
        var bounce = f.Body.Velocity.Y;
        f.Player.JumpRelease();

        Assert.Equal(bounce, f.Body.Velocity.Y);
    }

    static KeyboardStick AddKeyboard(GameFixture f)
    {
        var go = f.Rt.CreateObject("Keys");
        var k = go.AddComponent<KeyboardStick>();
        k.joystick = f.Stick;
        f.Rt.Activate(go);
        return k;
    }
}
