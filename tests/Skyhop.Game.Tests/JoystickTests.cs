/*
 * Checks how the on-screen stick turns pointer positions into a direction vector and a knob
 * position, and how its jump button reaches the player. Pointer events are sent straight to the
 * stick's methods, and results are read without running another frame. Positions are given as
 * offsets from Centre, the knob's rest place, and the expected numbers assume a radius of 50
 * unless a test changes it.
 */
using System.Numerics;
using Skyhop.Engine.UI;

namespace Skyhop.Game.Tests;

public class JoystickTests
{
    static readonly Vector2 Centre = new(100, 100);

    /// <summary>
    /// The vector is the offset divided by the radius, cut to length 1, and the knob moves by that
    /// vector times the distance, which is held at the radius. An offset of 25 gives 25 / 50 = 0.5
    /// and a knob shift of 0.5 * 25 = 12.5. The offset (90, 120) is 150 long, so it gives (0.6,
    /// 0.8) and a shift of (30, 40).
    /// </summary>
    [Theory]
    // pointer offset from the knob's rest place -> stick vector, knob offset
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]          // pressed dead centre
    [InlineData(25f, 0f, 0.5f, 0f, 12.5f, 0f)]     // half the radius: half a stick, knob at a quarter radius
    [InlineData(0f, -25f, 0f, -0.5f, 0f, -12.5f)]
    [InlineData(50f, 0f, 1f, 0f, 50f, 0f)]         // exactly on the rim
    [InlineData(0f, -120f, 0f, -1f, 0f, -50f)]     // far beyond: unit vector, knob held on the rim
    [InlineData(90f, 120f, 0.6f, 0.8f, 30f, 40f)]
    public void PointerDown_sets_vector_and_places_knob(float dx, float dy, float vx, float vy, float kx, float ky)
    {
        using var f = new GameFixture();
        f.Frames(1);
        Assert.False(f.Knob.ActiveSelf);

        f.Stick.PointerDown(new PointerEvent { position = Centre + new Vector2(dx, dy) });

        Assert.True(f.Knob.ActiveSelf);
        Assert.Equal(vx, f.Stick.JoystickVec.X, 4);
        Assert.Equal(vy, f.Stick.JoystickVec.Y, 4);
        Assert.Equal(Centre.X + kx, f.Knob.Transform.Position.X, 3);
        Assert.Equal(Centre.Y + ky, f.Knob.Transform.Position.Y, 3);
        Assert.Equal("ring_pressed", f.Ring.GetComponent<Image>()!.sprite);
    }

    /// <summary>
    /// A plain division by this radius would give NaN for a press in the centre. The expected
    /// result there is a zero vector, and a press beside it still gives a unit direction.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 1f, 0f)]
    public void Zero_radius_gives_a_direction_and_keeps_the_knob_still(float dx, float vx, float vy)
    {
        using var f = new GameFixture();
        f.Stick.joystickRadius = 0;
        f.Frames(1);

        f.Stick.PointerDown(new PointerEvent { position = Centre + new Vector2(dx, 0) });

        Assert.False(float.IsNaN(f.Stick.JoystickVec.X));
        Assert.Equal(vx, f.Stick.JoystickVec.X, 4);
        Assert.Equal(vy, f.Stick.JoystickVec.Y, 4);
        Assert.Equal(Centre.X, f.Knob.Transform.Position.X, 3);
    }

    [Fact]
    public void Drag_presses_once_follows_the_pointer_and_release_resets()
    {
        using var f = new GameFixture();
        f.Frames(1);

        // No PointerDown comes first, so the drag itself has to start the press; 10 / 50 gives
        // 0.2.
        f.Stick.Drag(new PointerEvent { position = Centre + new Vector2(10, 0) });
        Assert.True(f.Stick.pressed);
        Assert.Equal(0.2f, f.Stick.JoystickVec.X, 4);

        f.Stick.Drag(new PointerEvent { position = Centre + new Vector2(-200, 0) });
        Assert.Equal(-1f, f.Stick.JoystickVec.X, 4);
        Assert.Equal(Centre.X - 50, f.Knob.Transform.Position.X, 3);

        f.Stick.PointerUp();
        Assert.Equal(Vector2.Zero, f.Stick.JoystickVec);
        Assert.False(f.Stick.pressed);
        Assert.False(f.Knob.ActiveSelf);
        Assert.Equal(Centre.X, f.Knob.Transform.Position.X, 3);
        Assert.Equal("ring", f.Ring.GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void Jump_button_reaches_the_player()
    {
        using var f = new GameFixture();
        int jumps = 0;
        f.Player.JumpEvent.AddListener(() => jumps++);
        f.Frames(1);

        f.Stick.PlayerJump();

        Assert.Equal(1, jumps);
    }
}
