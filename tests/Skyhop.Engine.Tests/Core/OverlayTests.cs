/*
 * Checks that showing an overlay ends a held press, hides input from the rest of the game and pins
 * the time scale until the overlay is hidden. Build sets up a canvas with a full-size pointer area
 * and an overlay holding a close button, and Frame feeds one frame of input to the runtime.
 */
using System.Numerics;
using Skyhop.Engine.Input;
using Skyhop.Engine.UI;

namespace Skyhop.Engine.Tests.Core;

/// <summary>A full-screen overlay owns the input and the time scale while it is up.</summary>
public class OverlayTests
{
    readonly Runtime _rt = Rt.New();

    (GameObject Overlay, Button Close, PointerArea Stick) Build()
    {
        var ui = _rt.CreateObject("UI");
        ui.AddComponent<Canvas>();
        var stickGo = _rt.CreateObject("Stick", ui.Transform);
        var r = stickGo.AddComponent<RectTransform>();
        // Anchors from zero to one with no extra size stretch the area over its whole parent, so
        // the corner used in the test lies on it.
        r.anchorMin = Vector2.Zero; r.anchorMax = Vector2.One; r.sizeDelta = Vector2.Zero;
        var stick = stickGo.AddComponent<PointerArea>();
        var overlay = _rt.CreateObject("Overlay", ui.Transform);
        var closeGo = _rt.CreateObject("Close", overlay.Transform);
        closeGo.AddComponent<RectTransform>().sizeDelta = new Vector2(100, 100);
        var close = closeGo.AddComponent<Button>();
        close.shortcut = Key.Enter;
        _rt.Activate(ui);
        return (overlay, close, stick);
    }

    void Frame(Action<InputState> input)
    {
        _rt.Input.BeginFrame();
        input(_rt.Input);
        _rt.Frame(1 / 60.0);
    }

    [Fact]
    public void Only_the_overlay_hears_the_input_and_nothing_else_moves_the_time_scale()
    {
        var (overlay, close, stick) = Build();
        var events = new List<string>();
        stick.onPointerDown.AddListener(_ => events.Add("stick down"));
        stick.onPointerUp.AddListener(_ => events.Add("stick up"));
        int closed = 0;
        close.onClick.AddListener(() => { closed++; _rt.HideOverlay(overlay, 1); });
        var corner = new Vector2(10, 10); // beside the close button, on the stick's area

        Frame(i => { i.PointerPosition = corner; i.PointerDown = true; });
        _rt.ShowOverlay(overlay, 0);
        Assert.Equal(["stick down", "stick up"], events); // the held press ends as the overlay comes

        _rt.Time.TimeScale = 1;
        Assert.Equal(0, _rt.Time.TimeScale);
        // The pointer is let go first, so the next frame makes a fresh press that the stick would
        // otherwise hear.
        Frame(i => { i.PointerDown = false; });
        Frame(i => { i.PointerDown = true; i.SetKey(Key.Space, true); i.GamepadStick = Vector2.UnitX; });
        Assert.False(_rt.Input.PointerDown || _rt.Input.IsDown(Key.Space) || _rt.Input.GamepadStick != Vector2.Zero);
        Assert.Equal(2, events.Count);

        // The button's Enter shortcut still works because it belongs to the overlay.
        Frame(i => { i.PointerDown = false; i.SetKey(Key.Space, false); i.SetKey(Key.Enter, true); });
        Assert.Equal(1, closed);
        Assert.Null(_rt.Overlay);
        Assert.Equal(1, _rt.Time.TimeScale);
        Assert.True(_rt.Input.IsDown(Key.Enter));
        Assert.False(_rt.Input.WasPressed(Key.Enter)); // the press that closed it acts on nothing else
    }
}
