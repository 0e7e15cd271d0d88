/*
 * Runs a crumbling ledge through its cycle under a hero: solid, shaking once stood on, fallen,
 * then solid again. Ledge builds the block, and the tests step the fixture's clock and read the
 * block's state, picture and feel events. One test uses a dynamic body that can drop; the other
 * keeps the hero where he is put, so that he can stand in the way of the return.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Physics;
using Skyhop.Engine.Rendering;

namespace Skyhop.Game.Tests;

public class CrumblingBlockTests
{
    /// <summary>A 2 x 0.75 ledge whose top is at y = 0 under the hero, built as the shipped template is, the fixture's ground gone.</summary>
    static CrumblingBlock Ledge(GameFixture f, float x = 0)
    {
        f.Ground.SetActive(false);
        var go = f.Rt.CreateObject("CrumbleBlock");
        go.Layer = GameFixture.GroundLayer;
        go.Transform.Position = new Vector3(x, -0.75f, 0);
        // From y = -0.75 this box spans -0.75 to 0 and carries the hero; the trigger above it
        // spans 0 to 0.3, where his feet are.
        var solid = go.AddComponent<BoxCollider2D>();
        (solid.size, solid.offset) = (new Vector2(2, 0.75f), new Vector2(0, 0.375f));
        var top = go.AddComponent<BoxCollider2D>();
        (top.isTrigger, top.size, top.offset) = (true, new Vector2(1.9f, 0.3f), new Vector2(0, 0.9f));
        var look = f.Rt.CreateObject("Look", go.Transform);
        look.AddComponent<SpriteRenderer>().sprite = "frost/crumble";
        var block = go.AddComponent<CrumblingBlock>();
        (block.look, block.crackedSprite, block.shakeTime, block.respawnTime) = (look, "frost/crumble_cracked", 0.5f, 3f);
        f.Rt.Activate(go);
        return block;
    }

    /// <summary>
    /// Both frame rates run the same seconds, so the shake time must hold in seconds and not in
    /// frames: 0.45 s is 27 steps at 60 and 135 at 300.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(300)]
    public void Stood_on_it_cracks_holds_for_its_shake_time_then_drops_the_hero(int fps)
    {
        using var f = new GameFixture(dynamicBody: true);
        var block = Ledge(f);
        int cracks = 0, falls = 0;
        block.onCrackFeel.AddListener(() => cracks++);
        block.onFallFeel.AddListener(() => falls++);
        double dt = 1.0 / fps;

        f.Seconds(0.45, dt);
        Assert.Equal(CrumbleState.Shaking, block.state);
        Assert.Equal("frost/crumble_cracked", block.look!.GetComponent<SpriteRenderer>()!.sprite);
        Assert.InRange(f.PlayerGo.Transform.Position.Y, 0.45f, 0.55f); // still held up

        // 0.95 s in all: past the 0.5 s shake and well short of the 3 s respawn.
        f.Seconds(0.5, dt);
        Assert.Equal(CrumbleState.Fallen, block.state);
        Assert.True(f.PlayerGo.Transform.Position.Y < 0, "the hero did not fall with the ledge");
        Assert.Equal((1, 1), (cracks, falls));
    }

    [Fact]
    public void It_comes_back_after_its_respawn_time_only_once_the_hero_is_out_of_its_place_and_gives_way_again()
    {
        using var f = new GameFixture(); // a hero that stays where it is put
        var block = Ledge(f);
        int backs = 0;
        block.onBackFeel.AddListener(() => backs++);
        var look = block.look!;
        f.Seconds(0.6);
        Assert.Equal(CrumbleState.Fallen, block.state);
        f.Seconds(1.0);
        Assert.False(look.ActiveSelf, "the fallen ledge is still seen");

        // 4.1 s in all, while the return was due at about 3.5 s.
        f.Seconds(2.5); // past the respawn time, the hero still standing in the ledge's place
        Assert.Equal(CrumbleState.Fallen, block.state);

        // The ledge spans x -1 to 1, so x = 5 clears it.
        f.PlayerGo.Transform.Position = new Vector3(5, 0.5f, 0);
        f.Frames(2);
        Assert.Equal(CrumbleState.Solid, block.state);
        Assert.Equal(1, backs);
        Assert.True(look.ActiveSelf);
        Assert.Equal(Vector3.Zero, look.Transform.LocalPosition);
        Assert.Equal("frost/crumble", look.GetComponent<SpriteRenderer>()!.sprite);
        Assert.True(block.GetComponent<BoxCollider2D>()!.Enabled, "back but not solid");

        f.PlayerGo.Transform.Position = new Vector3(0, 0.5f, 0);
        f.Frames(3);
        Assert.Equal(CrumbleState.Shaking, block.state);
    }
}
