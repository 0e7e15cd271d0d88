/*
 * Plays keys, pad buttons, the stick and the pointer into a runtime frame by frame and checks
 * where the focus goes, what gets clicked and which keys are left for others. The constructor
 * builds the canvas with the dialog closed; tests then steer with Press and read Focused, the
 * click list and the back counters. The first arrow only reveals the focus, so many tests spend
 * one press on that before they move. After a panel opens or closes a frame has to run before the
 * focus is checked.
 */
using System.Numerics;
using Skyhop.Engine.Input;
using Skyhop.Engine.Tests.Core;
using Skyhop.Engine.UI;

namespace Skyhop.Engine.Tests.UI;

/// <summary>
/// A canvas with a panel of six buttons in two rows (A B C over D E F, 200 units apart), a seventh, G, below
/// and to the left of D (where a panel keeps its BACK), and a dialog that can open over it with two buttons
/// of its own.
/// </summary>
public class FocusNavigatorTests
{
    /// <summary>
    /// xUnit makes a new instance for every test case, so the runtime, the click list and the
    /// counters start fresh each time.
    /// </summary>
    readonly Runtime _rt = Rt.New();
    readonly Dictionary<string, Button> _b = new();
    readonly List<string> _clicks = new();
    readonly GameObject _panel, _dialog;
    readonly FocusScope _panelScope, _dialogScope;
    int _backs, _dialogBacks;

    public FocusNavigatorTests()
    {
        var canvas = _rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        _panel = Element("Panel", canvas.Transform, default, new Vector2(1280, 720));
        _panelScope = _panel.AddComponent<FocusScope>();
        _panelScope.onBack.AddListener(() => _backs++);
        string[] names = ["A", "B", "C", "D", "E", "F"];
        // Y grows upwards: A lands at (-200, 100), top left, and F at (200, -100), bottom right.
        for (int i = 0; i < 6; i++) Add(names[i], _panel, new Vector2((i % 3 - 1) * 200, i < 3 ? 100 : -100));
        Add("G", _panel, new Vector2(-250, -250));
        _dialog = Element("Dialog", canvas.Transform, default, new Vector2(600, 300));
        _dialogScope = _dialog.AddComponent<FocusScope>();
        _dialogScope.onBack.AddListener(() => _dialogBacks++);
        Add("Yes", _dialog, new Vector2(-100, 0));
        Add("No", _dialog, new Vector2(100, 0));
        // Has to follow the Add calls, which fill _b. It makes the dialog open on No although Yes
        // lies further left.
        _dialogScope.firstSelected = _b["No"];
        // Closed before the canvas is activated, so the panel is the one on top when a test
        // begins.
        _dialog.SetActive(false);
        _rt.Activate(canvas);
        // This frame lets the focus settle on A, which the tests take as their starting point.
        _rt.Frames(1);
    }

    GameObject Element(string name, Transform parent, Vector2 at, Vector2 size)
    {
        var go = _rt.CreateObject(name, parent);
        var r = go.AddComponent<RectTransform>();
        r.anchoredPosition = at;
        r.sizeDelta = size;
        return go;
    }

    void Add(string name, GameObject parent, Vector2 at)
    {
        var go = Element(name, parent.Transform, at, new Vector2(120, 60));
        var b = go.AddComponent<Button>();
        // The name is added at each click, so _clicks holds both which buttons were pressed and in
        // what order.
        b.onClick.AddListener(() => _clicks.Add(name));
        _b[name] = b;
    }

    void Press(Key k)
    {
        // One frame with the key down, then one with it up, so that the next Press of the same key
        // counts as a new press. WasPressed belongs to the first of these frames; tests that read
        // it play that frame by hand instead of calling Press.
        _rt.Input.BeginFrame();
        _rt.Input.SetKey(k, true);
        _rt.Frame(1 / 60.0);
        _rt.Input.BeginFrame();
        _rt.Input.SetKey(k, false);
        _rt.Frame(1 / 60.0);
    }

    void Press(PadButton b)
    {
        _rt.Input.BeginFrame();
        _rt.Input.SetPad(b, true);
        _rt.Frame(1 / 60.0);
        _rt.Input.BeginFrame();
        _rt.Input.SetPad(b, false);
        _rt.Frame(1 / 60.0);
    }

    string? Focused => _rt.Focus.Focused?.Name;

    [Fact]
    public void The_first_key_shows_the_focus_on_the_top_left_button_and_later_keys_move_it()
    {
        Assert.Equal("A", Focused);
        Assert.False(_rt.Focus.Visible);
        Press(Key.Right);
        Assert.True(_rt.Focus.Visible);
        Assert.Equal("A", Focused); // shown, not yet moved
        Press(Key.Right);
        Assert.Equal("B", Focused);
    }

    [Theory]
    [InlineData("A", Key.Right, "B")]
    [InlineData("B", Key.Right, "C")]
    [InlineData("C", Key.Right, "C")] // nothing further: it stays
    [InlineData("A", Key.Down, "D")]
    [InlineData("E", Key.Up, "B")]    // straight up beats the nearer diagonal
    [InlineData("F", Key.Left, "E")]
    [InlineData("D", Key.Left, "D")]  // G is further left but lower too: not wholly that way
    [InlineData("D", Key.Down, "G")]
    public void Arrows_move_to_the_nearest_button_that_way(string from, Key key, string to)
    {
        // Without this the key under test would only reveal the focus and nothing would move.
        // Focus is then set directly, so each case starts from its own button. For D and Left, G
        // spans x -310 to -190 and D -260 to -140: they overlap, so G does not count as left.
        Press(Key.Down); // show the focus
        _rt.Focus.Focus(_b[from]);
        Press(key);
        Assert.Equal(to, Focused);
    }

    [Theory]
    [InlineData(PadButton.DpadRight, "B")]
    [InlineData(PadButton.DpadDown, "D")]
    public void The_d_pad_moves_like_the_arrows(PadButton button, string to)
    {
        // The first press reveals the focus on A and the second one moves it.
        Press(button);
        Press(button);
        Assert.Equal(to, Focused);
    }

    [Fact]
    public void The_stick_steps_once_each_time_it_leans_past_the_mark()
    {
        Press(Key.Down);
        // Held over for ten frames, the stick moves the focus a single step, from A to B, with no
        // repeat.
        for (int f = 0; f < 10; f++) { _rt.Input.BeginFrame(); _rt.Input.GamepadStick = new Vector2(0.9f, 0.1f); _rt.Frame(1 / 60.0); }
        Assert.Equal("B", Focused);
        // The stick must come back to the middle before leaning again can count as a second step.
        _rt.Input.GamepadStick = Vector2.Zero;
        _rt.Frames(1);
        _rt.Input.GamepadStick = new Vector2(0.9f, 0);
        _rt.Frames(1);
        Assert.Equal("C", Focused);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.KpEnter)]
    public void Enter_presses_the_focused_button_and_nothing_else_sees_the_press(Key key)
    {
        // F listens for Enter as well. If the navigator pressed B without using up the key, F
        // would be clicked too and show in _clicks.
        var shortcut = _b["F"];
        shortcut.shortcut = Key.Enter;
        Press(Key.Right);
        Press(Key.Right);
        Press(key);
        Assert.Equal(["B"], _clicks);
    }

    [Fact]
    public void South_presses_and_east_goes_back()
    {
        // Unlike an arrow, South acts at once: it presses A although the focus has not been
        // revealed yet.
        Press(PadButton.South);
        Assert.Equal(["A"], _clicks);
        Press(PadButton.East);
        Assert.Equal(1, _backs);
        Press(Key.Escape);
        Assert.Equal(2, _backs);
    }

    [Fact]
    public void Escape_passes_through_a_panel_with_no_way_back()
    {
        // With no listener on onBack the panel has nothing to do on Escape, so the key must not be
        // used up.
        _panelScope.onBack.RemoveAllListeners();
        _rt.Input.BeginFrame();
        _rt.Input.SetKey(Key.Escape, true);
        _rt.Frame(1 / 60.0);
        Assert.True(_rt.Input.WasPressed(Key.Escape)); // the game's pause key still sees it
    }

    [Fact]
    public void A_panel_opened_on_top_takes_the_focus_and_gives_it_back_when_it_closes()
    {
        Press(Key.Right);
        Press(Key.Right);
        Assert.Equal("B", Focused);
        Press(Key.Enter); // B remembered as the panel's last pressed
        _dialog.SetActive(true);
        _rt.Frames(1);
        // The dialog becomes the scope by being opened, without any call to the navigator.
        Assert.Same(_dialogScope, _rt.Focus.Scope);
        Assert.Equal("No", Focused);
        Press(Key.Right);
        Assert.Equal("No", Focused); // the buttons behind the dialog are out of reach
        Press(Key.Left);
        Assert.Equal("Yes", Focused);
        Press(Key.Escape);
        // Only the scope on top hears Escape. Going back merely raises onBack; closing the dialog
        // is left to the listener, so the test does it itself.
        Assert.Equal((0, 1), (_backs, _dialogBacks));
        _dialog.SetActive(false);
        _rt.Frames(1);
        Assert.Equal("B", Focused);
    }

    [Fact]
    public void A_panel_that_starts_unfocused_presses_nothing_on_enter_until_an_arrow_picks_a_button()
    {
        // Set while the dialog is still closed, so it is in force when the dialog opens and its
        // focus is decided.
        _dialogScope.startsUnfocused = true;
        Press(Key.Enter); // A, on the panel behind
        _dialog.SetActive(true);
        _rt.Frames(1);
        Assert.Null(Focused);
        Press(Key.Enter);
        Press(Key.KpEnter);
        Press(PadButton.South);
        // Three presses in the dialog changed nothing: they neither reached its buttons nor fell
        // through to A behind it.
        Assert.Equal(["A"], _clicks);
        // With nothing focused the arrow picks the dialog's firstSelected, No, whatever its
        // direction; it does not move on to Yes.
        Press(Key.Left);
        Assert.Equal("No", Focused);
        Press(Key.Enter);
        Assert.Equal(["A", "No"], _clicks);
    }

    [Fact]
    public void A_button_shortcut_is_heard_only_while_its_panel_is_on_top()
    {
        _b["C"].shortcut = Key.R;
        _b["Yes"].shortcut = Key.Y;
        Press(Key.R);
        Assert.Equal(["C"], _clicks);
        _dialog.SetActive(true);
        _rt.Frames(1);
        Press(Key.R); // the panel behind the dialog keeps its keys to itself
        Press(Key.Y);
        Assert.Equal(["C", "Yes"], _clicks);
        _dialog.SetActive(false);
        _rt.Frames(1);
        Press(Key.R);
        Assert.Equal(["C", "Yes", "C"], _clicks);
    }

    [Fact]
    public void A_focused_button_that_goes_away_hands_the_focus_on_and_one_that_greys_out_keeps_it()
    {
        Press(Key.Down);
        Assert.Equal("A", Focused);
        // Switching the object off takes the button away entirely, so the focus moves to B.
        // Greying one out, below, leaves it in place.
        _b["A"].GameObject.SetActive(false);
        _rt.Frames(1);
        Assert.Equal("B", Focused);

        // Greyed while focused: the focus stays, Enter presses nothing, and it presses B again once B is usable.
        _b["B"].interactable = false;
        _rt.Frames(1);
        Assert.Equal("B", Focused);
        Press(Key.Enter);
        Assert.Empty(_clicks);
        _b["B"].interactable = true;
        Press(Key.Enter);
        Assert.Equal(["B"], _clicks);

        // Arrows leave a greyed button as from any other, and never land on one.
        _b["B"].interactable = false;
        _b["C"].interactable = false;
        Press(Key.Down);
        Assert.Equal("E", Focused);
        // Above E there is now nothing to land on: B and C are greyed and A is switched off.
        Press(Key.Up);
        Assert.Equal("E", Focused);
    }

    [Fact]
    public void The_pointer_hides_the_focus_and_keys_bring_it_back()
    {
        Press(Key.Down);
        Assert.True(_rt.Focus.Visible);
        // PointerDown is set by hand because Press handles only keys and pad buttons. It is let go
        // again before the key, so the key alone brings the focus back.
        _rt.Input.BeginFrame();
        _rt.Input.PointerDown = true;
        _rt.Frame(1 / 60.0);
        Assert.False(_rt.Focus.Visible);
        _rt.Input.BeginFrame();
        _rt.Input.PointerDown = false;
        _rt.Frame(1 / 60.0);
        Press(Key.Down);
        Assert.True(_rt.Focus.Visible);
    }

    [Fact]
    public void While_suspended_no_key_moves_or_presses_and_the_keys_reach_whoever_reads_them()
    {
        _rt.Focus.Suspended = true;
        _rt.Input.BeginFrame();
        _rt.Input.SetKey(Key.Enter, true);
        _rt.Frame(1 / 60.0);
        Assert.Empty(_clicks);
        // Outside suspension the navigator uses up the Enter that presses a button. Here it must
        // stay readable after the frame.
        Assert.True(_rt.Input.WasPressed(Key.Enter));
        _rt.Focus.Suspended = false;
    }

    [Fact]
    public void Without_an_open_panel_arrows_are_left_to_the_game()
    {
        // The dialog is already closed, so closing the panel too leaves no scope at all.
        _panel.SetActive(false);
        _rt.Frames(1);
        Assert.Null(_rt.Focus.Scope);
        _rt.Input.BeginFrame();
        _rt.Input.SetKey(Key.Left, true);
        _rt.Frame(1 / 60.0);
        Assert.True(_rt.Input.WasPressed(Key.Left));
        Assert.Null(Focused);
    }
}
