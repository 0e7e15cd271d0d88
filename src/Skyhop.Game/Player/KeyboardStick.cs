using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Game.Services;

namespace Skyhop.Game;

/// <summary>
/// Lets the keyboard and a gamepad drive the same stick vector and jump button as the on-screen joystick,
/// and the pause key press the pause button, through the player's bindings (the options' controls). Sits
/// in the level's interface next to the joystick.
/// </summary>
public sealed class KeyboardStick : Component
{
    public Joystick_Inputs? joystick;
    public Button? pauseButton;
    public Button? jumpButton;
    /// <summary>The pause panel: while it is the panel on top, the pause key closes it again.</summary>
    public FocusScope? pausePanel;
    /// <summary>A gamepad stick's vertical reading counts past this (a stick rests a little off centre).</summary>
    const float PadVerticalDeadZone = 0.5f;
    /// <summary>Keys and pads lean the stick only this much up or down: the run stays mostly sideways.</summary>
    const float VerticalShare = 0.25f;

    bool _driving;
    bool _jumpHeld;

    protected override void Update()
    {
        var j = joystick ?? Runtime.Joystick;
        if (j == null) return;
        var inp = Runtime.Input;
        var controls = Runtime.GameServices.Options.Controls;
        float x = 0, y = 0;
        if (controls.IsDown(PlayerAction.RunRight, inp)) x += 1;
        if (controls.IsDown(PlayerAction.RunLeft, inp)) x -= 1;
        var pad = inp.GamepadStick;
        if (MathF.Abs(pad.X) > MathF.Abs(x)) x = pad.X;
        if (MathF.Abs(pad.Y) > PadVerticalDeadZone) y = pad.Y;
        // While a panel covers the level (pause, a talk, the win or the loss, an advert) the keys and the pad
        // are the panel's: the character neither runs nor jumps, nor keeps a jump for when play goes on.
        var panel = Runtime.Focus.Scope;
        bool covered = panel != null || Runtime.Overlay != null;
        if (covered) x = y = 0;
        bool touching = j.pressed || Runtime.Pointer.Pressed is PointerArea;
        if (!touching)
        {
            if (x != 0 || y != 0) { j.JoystickVec = new Vector2(x, y * VerticalShare); _driving = true; }
            else if (_driving) { j.JoystickVec = Vector2.Zero; _driving = false; }
        }
        if (covered)
        {
            if (panel != null && panel == pausePanel && controls.WasPressed(PlayerAction.Pause, inp)) pauseButton?.Click();
            return;
        }
        if (controls.WasPressed(PlayerAction.Jump, inp))
        {
            if (jumpButton != null) jumpButton.Click();
            else j.PlayerJump();
        }
        bool held = controls.IsDown(PlayerAction.Jump, inp);
        if (_jumpHeld && !held) j.PlayerJumpRelease();
        _jumpHeld = held;
        if (controls.WasPressed(PlayerAction.Pause, inp)) pauseButton?.Click();
    }
}
