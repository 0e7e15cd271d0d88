/*
 * Checks how keys, pad buttons, stick values and the d-pad become game input, and that the display
 * probe explains a failure. The key and pad loops run from just after None to just before Count,
 * so a new enum member between them must get a table entry.
 */
using System.Numerics;
using Raylib_cs;
using Skyhop.Desktop;
using Skyhop.Engine.Input;

namespace Skyhop.Desktop.Tests;

public class DeviceTests
{
    [Fact]
    public void Every_game_key_has_a_Raylib_key_of_the_same_name()
    {
        for (var k = Key.None + 1; k < Key.Count; k++)
            Assert.Equal(Enum.Parse<KeyboardKey>(k.ToString()), RaylibInput.KeyMap[(int)k]);
    }

    [Fact]
    public void EveryPadButton_HasItsOwnRaylibButton()
    {
        var seen = new HashSet<GamepadButton>();
        for (var b = PadButton.None + 1; b < PadButton.Count; b++)
        {
            var rb = RaylibInput.PadMap[(int)b];
            Assert.True(rb != GamepadButton.Unknown, b + " has no raylib button");
            // Add returns false for a button already in the set, so two pad buttons mapped to one
            // fail here.
            Assert.True(seen.Add(rb), b + " shares " + rb);
        }
    }

    /// <summary>
    /// The cases fit a dead zone of 0.2 with the rest stretched to full range: (0.6 - 0.2) / 0.8 =
    /// 0.5. Values past 1 are clamped and NaN reads as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.19f, 0f)]
    [InlineData(-0.19f, 0f)]
    [InlineData(0.2f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-0.6f, -0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1.2f, -1f)]
    [InlineData(float.NaN, 0f)]
    public void Stick_dead_zone(float raw, float expected) =>
        Assert.Equal(expected, RaylibInput.ApplyDeadZone(raw), 5);

    [Fact]
    public void Dpad_overrides_the_stick_on_its_axis_opposite_buttons_cancel()
    {
        var stick = new Vector2(0.3f, -0.4f);
        Assert.Equal(new Vector2(-1, -0.4f), RaylibInput.CombineDpad(stick, left: true, right: false, up: false, down: false));
        // Left and right cancel, so x falls back to the stick's 0.3, while up sets y to 1.
        Assert.Equal(new Vector2(0.3f, 1), RaylibInput.CombineDpad(stick, left: true, right: true, up: true, down: false));
        Assert.Equal(stick, RaylibInput.CombineDpad(stick, false, false, false, false));
    }

    [SkippableFact]
    public void DisplayProbe_fails_with_a_reason_for_an_unreachable_display()
    {
        Needs.Machine(OperatingSystem.IsLinux(), "the display is only probed on Linux");
        Assert.False(DisplayProbe.CanOpenX11Display(":4711", out var reason));
        Assert.NotEmpty(reason);
        Assert.DoesNotContain('\n', reason);
    }
}
