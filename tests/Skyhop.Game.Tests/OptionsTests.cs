/*
 * Checks the options and key bindings from the store up to the panels. The first tests load or
 * change a PlayerControls or GameOptions in memory. The restart test drives two sessions of its
 * own, one after the other, on a temporary data folder through Driver. The remaining tests share
 * the menu scene that the collection hands to the constructor, so each begins by starting it
 * again, and then works through clicks and key presses and reads the bindings, the focus and the
 * labels back.
 */
using Skyhop.Engine;
using Skyhop.Engine.Input;
using Skyhop.Engine.UI;
using Skyhop.Game.Services;

namespace Skyhop.Game.Tests;

/// <summary>The player's options and key bindings: stored under keys of their own, merged on load, changed on the options panel.</summary>
[Collection("menu scene")]
public class OptionsTests(MenuScene m)
{
    /// <summary>
    /// Keys are stored as their enum numbers. Without arguments the store is empty, and what comes
    /// back is the defaults as Load leaves them.
    /// </summary>
    static PlayerControls Loaded(params (string Key, int Value)[] stored)
    {
        var s = new Settings();
        foreach (var (k, v) in stored) s.SetInt(k, v);
        var c = new PlayerControls();
        c.Load(s);
        return c;
    }

    static string Slot(PlayerAction a, int slot) => PlayerControls.KeySetting(a, slot);

    [Fact]
    public void An_empty_store_gives_the_default_bindings()
    {
        var c = Loaded();
        // An action may have fewer defaults than slots; the slots left over hold Key.None.
        Assert.Equal([Key.Left, Key.A, Key.None], Keys(c, PlayerAction.RunLeft));
        Assert.Equal([Key.Space, Key.Up, Key.W], Keys(c, PlayerAction.Jump));
        Assert.Equal([Key.Escape, Key.P, Key.None], Keys(c, PlayerAction.Pause));
        Assert.Equal(PadButton.South, c.GetPad(PlayerAction.Jump));
        Assert.Equal(PadButton.Start, c.GetPad(PlayerAction.Pause));
    }

    /// <summary>
    /// Reads the slots in order, so comparisons also notice a key that sits in the wrong slot.
    /// </summary>
    static Key[] Keys(PlayerControls c, PlayerAction a) => Enumerable.Range(0, PlayerControls.KeySlots).Select(i => c.GetKey(a, i)).ToArray();

    /// <summary>
    /// Setting names count slots from 1 and the code counts from 0: Key3 fills index 2. A stored 0
    /// empties a slot, while an unknown or forbidden number leaves its default. In the last row
    /// Jump keeps X and Pause's first slot ends empty; it does not fall back to Escape.
    /// </summary>
    public static TheoryData<(string, int)[], PlayerAction, Key[]> Merges => new()
    {
        // what the file holds, the action looked at, its keys after loading
        { [("Bind.Jump.Key1", (int)Key.K)], PlayerAction.Jump, [Key.K, Key.Up, Key.W] },              // an older file with one slot
        { [("Bind.Jump.Key1", 0)], PlayerAction.Jump, [Key.None, Key.Up, Key.W] },                     // a slot the player emptied
        { [("Bind.Jump.Key1", 9999)], PlayerAction.Jump, [Key.Space, Key.Up, Key.W] },                 // a key this game does not know
        { [("Bind.Jump.Key1", (int)Key.F11)], PlayerAction.Jump, [Key.Space, Key.Up, Key.W] },         // the fullscreen key is not bindable
        { [("Bind.Dash.Key1", (int)Key.Z)], PlayerAction.Jump, [Key.Space, Key.Up, Key.W] },           // an action this game does not have
        { [("Bind.Jump.Key3", (int)Key.P)], PlayerAction.Pause, [Key.Escape, Key.None, Key.None] },    // the player's key wins over a default
        { [("Bind.Jump.Key1", (int)Key.X), ("Bind.Pause.Key1", (int)Key.X)], PlayerAction.Pause, [Key.None, Key.P, Key.None] }, // an edited file: first slot keeps it
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void Stored_bindings_merge_with_the_current_action_list(IEnumerable<(string, int)> stored, PlayerAction action, Key[] keys)
    {
        Assert.Equal(keys, Keys(Loaded(stored.ToArray()), action));
    }

    [Fact]
    public void A_gamepad_button_stored_for_one_action_leaves_the_default_of_another()
    {
        // Start is Pause's default button. Since a button serves one action at a time, Pause is
        // left with none and does not share it.
        var c = Loaded((PlayerControls.PadSetting(PlayerAction.Jump), (int)PadButton.Start));
        Assert.Equal(PadButton.Start, c.GetPad(PlayerAction.Jump));
        Assert.Equal(PadButton.None, c.GetPad(PlayerAction.Pause));
    }

    [Fact]
    public void Binding_a_key_takes_it_from_wherever_it_was()
    {
        // No Load is needed: the defaults are there from construction, so Jump already holds Space
        // in its first slot.
        var c = new PlayerControls();
        c.SetKey(PlayerAction.RunLeft, 2, Key.Space);
        Assert.Equal(Key.Space, c.GetKey(PlayerAction.RunLeft, 2));
        // Only the slot that held Space is emptied; Up and W stay in their places and do not move
        // forward.
        Assert.Equal([Key.None, Key.Up, Key.W], Keys(c, PlayerAction.Jump));
        c.SetPad(PlayerAction.RunLeft, PadButton.South);
        Assert.Equal(PadButton.None, c.GetPad(PlayerAction.Jump));
    }

    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(float.NaN, GameOptions.DefaultMusicVolume)]
    public void A_stored_volume_out_of_range_reads_within_it(float stored, float read)
    {
        var s = new Settings();
        s.SetFloat(GameOptions.MusicVolumeKey, stored);
        Assert.Equal(read, new GameOptions(s).MusicVolume);
    }

    const string Data = "skyhop-options-";

    [Fact]
    public void Options_changed_on_the_panel_survive_a_restart_and_leave_the_progress_keys_alone()
    {
        var dir = Directory.CreateTempSubdirectory(Data).FullName;
        try
        {
            // The first session is disposed at the end of this block, before the second opens the
            // same folder, so the second can know only what was written to the store.
            using (var first = GameSession.Create(MenuScene.ContentDir(), dir))
            {
                var s = new Driver(first);
                s.Click("OptionsButton");
                for (int i = 0; i < 3; i++) s.Click("MusicDown");
                s.Click("SoundDown");
                s.Click("FullscreenToggle");
                s.Click("FpsToggle");
                s.Click("TouchToggle");
                Assert.True(first.Options.Ghost, "the ghost shows unless turned off");
                s.Click("GhostToggle");
                Assert.Equal("OFF", first.Runtime.FindByName("GhostValue")!.GetComponent<Text>()!.text);
                s.Click("ControlsButton");
                s.Click(s.Slot(PlayerAction.Jump, 0));
                s.Press(Key.K);
                // The pad's slot comes straight after the key slots: with three of those, at 0 to
                // 2, its index is 3.
                s.Click(s.Slot(PlayerAction.Pause, PlayerControls.KeySlots));
                s.Press(PadButton.North);
                Assert.Equal("K", s.Label(s.Slot(PlayerAction.Jump, 0)));
                Assert.Equal("NORTH", s.Label(s.Slot(PlayerAction.Pause, PlayerControls.KeySlots)));
                Assert.Equal("50%", first.Runtime.FindByName("MusicValue")!.GetComponent<Text>()!.text);
            }
            using var again = GameSession.Create(MenuScene.ContentDir(), dir);
            var o = again.Options;
            // The tuples are compared exactly, with no tolerance for the volumes, so the steps of
            // the panel and the way through the store have to give 0.5f and 0.9f to the last bit.
            Assert.Equal((0.5f, 0.9f, true, true, true, false), (o.MusicVolume, o.SoundVolume, o.Fullscreen, o.ShowFps, o.AlwaysShowTouchControls, o.Ghost));
            Assert.Equal(Key.K, o.Controls.GetKey(PlayerAction.Jump, 0));
            Assert.Equal(PadButton.North, o.Controls.GetPad(PlayerAction.Pause));
            // The stored volume must also have been handed to the audio when the session was
            // created, not just be readable as an option.
            Assert.Equal(0.5f, again.Runtime.Audio.MusicVolume);
            var stored = again.Runtime.Settings.Snapshot().Keys;
            Assert.All(stored, k => Assert.True(k.StartsWith("Options.") || k.StartsWith(PlayerControls.KeyPrefix) || IsProgressKey(k), k + " is neither an option nor a progress key"));
            // The menu's own first run wrote its progress defaults; the options did not touch them.
            Assert.Equal(1, again.Runtime.Settings.GetInt(StoredKeys.Level));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Numbered keys count only when a whole number follows the prefix: "Ch3" passes, while "Ch"
    /// alone and "Chest" do not.
    /// </summary>
    static bool IsProgressKey(string k) =>
        k is StoredKeys.Money or StoredKeys.Level or StoredKeys.NewMapUnlocked or StoredKeys.LastMenu or StoredKeys.CurrentPlayer
        || (k.StartsWith("Ch") && int.TryParse(k.AsSpan(2), out _));

    /// <summary>Drives a session of its own (with a data folder) through the menu.</summary>
    sealed class Driver
    {
        readonly GameSession _s;
        public Driver(GameSession s)
        {
            _s = s;
            // Errors in components are let through, so an exception inside the menu fails the test
            // and is not swallowed. The single frame after the start lets the menu set itself up
            // before the first click.
            s.Runtime.CatchComponentErrors = false;
            s.Start(0);
            Frames(1);
        }

        Runtime Rt => _s.Runtime;

        /// <summary>
        /// BeginFrame goes before Frame on each pass. Click and Press keep the same order and
        /// change the input between the two, so that the frame sees the change as new.
        /// </summary>
        public void Frames(int n) { for (int i = 0; i < n; i++) { Rt.Input.BeginFrame(); Rt.Frame(MenuScene.Dt); } }

        public void Click(string name) => Click(Rt.FindByName(name)?.GetComponent<Button>() ?? throw new InvalidOperationException("no button " + name));

        public void Click(Button b)
        {
            var r = b.GetComponent<RectTransform>()!;
            var (min, size) = r.Rect;
            // The button's centre is in canvas units and the scale turns it into pixels. Canvas y
            // runs up from the bottom and pointer y down from the top, so it is flipped: on a
            // screen 720 high, a centre at 100 units with scale 2 is 200 from the bottom, and the
            // pointer goes to 520.
            var c = (min + size * 0.5f) * r.Canvas!.Scale;
            Rt.Input.BeginFrame();
            Rt.Input.PointerPosition = new(c.X, Rt.Input.ScreenHeight - c.Y);
            Rt.Input.PointerDown = true;
            Rt.Frame(MenuScene.Dt);
            // The release gets a frame of its own, because down and up within one frame would
            // leave the button nothing to see.
            Rt.Input.BeginFrame();
            Rt.Input.PointerDown = false;
            Rt.Frame(MenuScene.Dt);
        }

        public Button Slot(PlayerAction a, int slot) => Rt.FindFirst<ControlsMenu>()!.SlotButton(a, slot)!;

        public string Label(Button b) => b.GameObject.GetComponentInChildren<Text>()!.text;

        public void Press(Key k)
        {
            // Pressed for one frame and released in the next, so the same key can be pressed again
            // straight afterwards.
            Rt.Input.BeginFrame(); Rt.Input.SetKey(k, true); Rt.Frame(MenuScene.Dt);
            Rt.Input.BeginFrame(); Rt.Input.SetKey(k, false); Rt.Frame(MenuScene.Dt);
        }

        public void Press(PadButton b)
        {
            Rt.Input.BeginFrame(); Rt.Input.SetPad(b, true); Rt.Frame(MenuScene.Dt);
            Rt.Input.BeginFrame(); Rt.Input.SetPad(b, false); Rt.Frame(MenuScene.Dt);
        }
    }

    // ---------------------------------------------------------------- the controls page

    Button SlotOf(PlayerAction a, int slot) => m.Rt.FindFirst<ControlsMenu>()!.SlotButton(a, slot)!;

    /// <summary>
    /// Starting the scene afresh matters because the fixture is shared: bindings or pages left by
    /// an earlier test would otherwise show through.
    /// </summary>
    void OpenControls()
    {
        m.Start();
        m.Click("OptionsButton");
        m.Click("ControlsButton");
    }

    /// <summary>
    /// The scene's Click looks buttons up by name, so the slot's button is first given a name of
    /// its own, such as SlotJump0 for the first Jump slot.
    /// </summary>
    void Choose(PlayerAction a, int slot)
    {
        var b = SlotOf(a, slot);
        b.GameObject.Name = "Slot" + a + slot;
        m.Click(b.GameObject.Name);
    }

    [Fact]
    public void The_keys_that_move_the_focus_can_be_bound_while_a_slot_waits()
    {
        OpenControls();
        // Outside a wait, these keys move the focus or press the focused button. Up also sits in
        // Jump's second slot by default, so binding it to the first takes it from there before
        // Enter fills the second.
        foreach (var (slot, key) in new[] { (0, Key.Up), (1, Key.Enter), (2, Key.Down) })
        {
            Choose(PlayerAction.Jump, slot);
            // The focus is suspended only while the slot waits; if it stayed so after the key, the
            // keyboard could no longer move through the page.
            Assert.True(m.Rt.Focus.Suspended);
            m.Press(key);
            Assert.False(m.Rt.Focus.Suspended);
            Assert.Equal(key, m.Rt.GameServices.Options.Controls.GetKey(PlayerAction.Jump, slot));
        }
        Assert.True(m.Shown("ControlsPage"), "binding the arrows and Enter neither left the page nor pressed a button");
    }

    [Theory]
    [InlineData(0, false)]                        // a key slot, Escape
    [InlineData(PlayerControls.KeySlots, false)]  // the pad slot, Escape
    [InlineData(0, true)]                         // a key slot, the pad's east button
    [InlineData(PlayerControls.KeySlots, true)]   // the pad slot, the pad's east button
    public void Back_while_a_slot_waits_ends_the_wait_and_keeps_every_binding(int slot, bool pad)
    {
        OpenControls();
        var before = m.Rt.GameServices.Options.Controls;
        // ToArray copies the bindings now. Left as a lazy query, it would be run after the press
        // and could compare the changed bindings with themselves.
        var keys = PlayerControls.AllActions.SelectMany(a => Keys(before, a)).ToArray();
        var pads = PlayerControls.AllActions.Select(before.GetPad).ToArray();
        // Escape has to be bound to Pause for this test to mean anything: if the waiting slot took
        // it as a key, Pause would lose it and the comparison below would fail.
        Assert.Contains(Key.Escape, Keys(before, PlayerAction.Pause));
        Choose(PlayerAction.Jump, slot);

        if (pad) m.Press(PadButton.East); else m.Press(Key.Escape);

        var page = m.Get<ControlsMenu>("ControlsPage");
        Assert.False(page.Waiting);
        Assert.False(m.Rt.Focus.Suspended);
        var after = m.Rt.GameServices.Options.Controls;
        Assert.Equal(keys, PlayerControls.AllActions.SelectMany(a => Keys(after, a)));
        Assert.Equal(pads, PlayerControls.AllActions.Select(after.GetPad));
        Assert.Equal(ControlsMenu.Hint, m.Get<Text>("ControlsStatus").text);
        // The slot's label must show its binding again and not the text of the wait. Indexes below
        // KeySlots are keys, and the one after them is the pad button.
        var shown = slot < PlayerControls.KeySlots ? ControlNames.Of(after.GetKey(PlayerAction.Jump, slot)) : ControlNames.Of(after.GetPad(PlayerAction.Jump));
        Assert.Equal(shown, SlotOf(PlayerAction.Jump, slot).GameObject.GetComponentInChildren<Text>()!.text);
        Assert.True(m.Shown("ControlsPage"), "the press that ended the wait also left the page");
        // One press ends the wait and a second leaves the page, so a single Escape must not do
        // both.
        m.Press(Key.Escape);
        Assert.False(m.Shown("ControlsPage"), "Escape goes back again once the wait is over");
    }

    public enum Ending { Delete, Pointer, TimeOut, OtherDevice }

    /// <summary>
    /// Key.Space is Jump's default in slot 0, so getting it back means that nothing was changed;
    /// only Delete empties the slot.
    /// </summary>
    [Theory]
    [InlineData(Ending.Delete, Key.None)]
    [InlineData(Ending.Pointer, Key.Space)]
    [InlineData(Ending.TimeOut, Key.Space)]
    [InlineData(Ending.OtherDevice, Key.Space)]
    public void A_waiting_slot_is_emptied_by_delete_and_left_as_it_was_otherwise(Ending ending, Key after)
    {
        OpenControls();
        Choose(PlayerAction.Jump, 0);
        switch (ending)
        {
            case Ending.Delete: m.Press(Key.Delete); break;
            case Ending.Pointer: m.ClickAt(new(5, 5)); break;
            // A tenth of a second beyond the limit, so the wait is certain to have run out.
            case Ending.TimeOut: m.Seconds(ControlsMenu.CaptureSeconds + 0.1); break;
            // A pad button pressed while a key slot waits ends the wait without being bound to
            // anything.
            case Ending.OtherDevice: m.Press(PadButton.South); break;
        }
        Assert.False(m.Get<ControlsMenu>("ControlsPage").Waiting);
        Assert.False(m.Rt.Focus.Suspended);
        Assert.Equal(after, m.Rt.GameServices.Options.Controls.GetKey(PlayerAction.Jump, 0));
        Assert.Equal(ControlsMenu.Hint, m.Get<Text>("ControlsStatus").text);
    }

    [Fact]
    public void A_rebound_jump_jumps_in_the_level_and_the_old_key_no_longer_does()
    {
        // The binding is written to the store before the scene starts, so this also checks that a
        // level plays with the loaded keys. K replaces Space in the first slot; Up and W still
        // jump.
        m.Start(s => s.SetInt(PlayerControls.KeySetting(PlayerAction.Jump, 0), (int)Key.K), scene: 1);
        m.Seconds(1.5); // past the start freeze, standing
        var p = m.Rt.Player!;
        Assert.True(p.isGrounded);
        m.Press(Key.Space);
        // A few frames give a jump time to lift the character off the ground, so that standing
        // still really shows that none took place.
        m.Frames(5);
        Assert.True(p.isGrounded, "Space no longer jumps");
        m.Press(Key.K);
        m.Frames(5);
        Assert.False(p.isGrounded, "K jumps");
    }

    // ---------------------------------------------------------------- the pause panel

    [Fact]
    public void The_pause_panel_opens_the_options_and_escape_walks_back_out()
    {
        m.Start(scene: 1);
        m.Seconds(1);
        m.Press(Key.Escape);
        Assert.True(m.Shown("PausePanel"));
        // A time scale of 0 is what holds the level still behind the panel; closing the last panel
        // has to bring it back to 1.
        Assert.Equal(0, m.Rt.Time.TimeScale);
        m.Click("PauseOptionsButton");
        Assert.True(m.Shown("OptionsPanel"));
        m.Click("FpsToggle");
        Assert.True(m.Shown("FpsLabel"), "the frame-rate label shows as soon as the option is on");
        // Each Escape closes only the panel on top: first the options, then the pause panel, and
        // only then does the level run on.
        m.Press(Key.Escape);
        Assert.False(m.Shown("OptionsPanel"));
        Assert.True(m.Shown("PausePanel"));
        m.Press(Key.Escape);
        Assert.False(m.Shown("PausePanel"));
        Assert.Equal(1, m.Rt.Time.TimeScale);
    }

    [Fact]
    public void The_pause_panels_r_and_m_keys_are_not_heard_through_the_options_or_the_controls_page()
    {
        m.Start(scene: 1);
        m.Seconds(1);
        // A restart would put a new manager in place, so finding the same object later proves that
        // R did not reload the level.
        var level = m.Rt.GameManager;
        m.Press(Key.Escape);
        m.Click("PauseOptionsButton");
        m.Press(Key.M);
        m.Press(Key.R);
        // A restart might not come at once, so time is run before looking for one.
        m.Seconds(1.5);
        Assert.Same(level, m.Rt.GameManager); // no restart
        Assert.False(m.Rt.Audio.Muted);
        Assert.True(m.Shown("OptionsPanel"));
        m.Click("ControlsButton");
        // While this slot waits, R is taken as a binding, yet it must still not reach the pause
        // panel underneath.
        Choose(PlayerAction.Jump, 2);
        m.Press(Key.R);
        m.Seconds(1.5);
        Assert.Same(level, m.Rt.GameManager);
        Assert.Equal(Key.R, m.Rt.GameServices.Options.Controls.GetKey(PlayerAction.Jump, 2));
        // The first Escape leaves the controls page and the second the options, which puts the
        // pause panel on top again.
        m.Press(Key.Escape);
        m.Press(Key.Escape);
        Assert.True(m.Shown("PausePanel") && !m.Shown("OptionsPanel"));
        m.Press(Key.M); // the pause panel on top again: its keys work
        Assert.True(m.Rt.Audio.Muted);
    }

    [Fact]
    public void The_sound_button_keeps_the_mute_across_a_reload()
    {
        m.Start(scene: 1);
        m.Seconds(1);
        m.Press(Key.Escape);
        m.Click("SoundButton");
        Assert.True(m.Rt.Audio.Muted);
        // The mute is stored with the click itself, before anything is reloaded.
        Assert.Equal(1, m.Store.GetInt(GameOptions.MutedKey));
        m.Click("ReloadButton");
        m.Seconds(1);
        Assert.True(m.Rt.Audio.Muted);
        // The pause panel is opened again after the reload because its icon has to be drawn from
        // the kept mute and not from a default.
        m.Press(Key.Escape);
        Assert.Equal("ui/sound_off", m.Get<Image>("SoundButtonIcon").sprite);
        m.Click("SoundButton");
        Assert.False(m.Rt.Audio.Muted);
        Assert.Equal("ui/sound_on", m.Get<Image>("SoundButtonIcon").sprite);
    }
}
