/*
 * Covers dialogue areas, which stop the game while a talk is open, and countdowns, which hurt the
 * player when they run out. The helpers build a panel, a box or a timer; the tests then place the
 * character, step frames, click the button and read the panel, the health and the time scale. That
 * time scale ties the two halves together: an open talk sets it to 0, which holds the countdowns
 * too. A panel has to exist before a box is added, because the box is given the panel's objects.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Physics;
using Skyhop.Engine.UI;

namespace Skyhop.Game.Tests;

public class DialogAndTimerTests
{
    sealed class Panel
    {
        public GameObject Root = null!;
        public Text Line = null!;
        public Image Left = null!, Right = null!;
        public Button Next = null!;
    }

    /// <summary>
    /// The root is switched off before it is activated, so the panel starts hidden and only a box
    /// can open it. Nothing here wires the button's click: a box is handed the root, the text and
    /// the two pictures, and takes up the button by itself.
    /// </summary>
    static Panel AddPanel(GameFixture f)
    {
        var p = new Panel { Root = f.Rt.CreateObject("DialogPanel") };
        p.Line = f.Rt.CreateObject("DialogText", p.Root.Transform).AddComponent<Text>();
        p.Left = f.Rt.CreateObject("PortraitLeft", p.Root.Transform).AddComponent<Image>();
        p.Right = f.Rt.CreateObject("PortraitRight", p.Root.Transform).AddComponent<Image>();
        p.Next = f.Rt.CreateObject("DialogNext", p.Root.Transform).AddComponent<Button>();
        p.Root.SetActive(false);
        f.Rt.Activate(p.Root);
        return p;
    }

    /// <summary>A 2 x 2 dialogue area at x = 4, beside the character standing at the origin.</summary>
    static DialogSystem AddBox(GameFixture f, Panel panel, params (string Line, bool Left, string Picture)[] lines)
        => AddBox(f, panel, 4, 2, lines);

    /// <summary>A dialogue area <paramref name="width"/> wide and 2 high, centred at x = <paramref name="x"/>.</summary>
    static DialogSystem AddBox(GameFixture f, Panel panel, float x, float width, params (string Line, bool Left, string Picture)[] lines)
    {
        var go = f.Rt.CreateObject("DialogBox");
        go.Transform.Position = new Vector3(x, 1, 0);
        var col = go.AddComponent<BoxCollider2D>();
        (col.isTrigger, col.size) = (true, new Vector2(width, 2));
        var box = go.AddComponent<DialogSystem>();
        // The three lists run in parallel: index i in each belongs to the same line, so they must
        // stay equally long.
        box.dialogs = lines.Select(l => l.Line).ToList();
        box.isLeft = lines.Select(l => l.Left).ToList();
        box.dialogImage = lines.Select(l => l.Picture).ToList();
        (box.dialogUI, box.dialogText, box.imageUIperson1, box.imageUIperson2) = (panel.Root, panel.Line, panel.Left, panel.Right);
        f.Rt.Activate(go);
        return box;
    }

    /// <summary>
    /// Places the character at the middle of the default area, x 3 to 5; the two frames let the
    /// area notice him. Enter and Leave are both called with the time scale at 1, so a test that
    /// leaves an open talk sets it back first.
    /// </summary>
    static void Enter(GameFixture f) { f.PlayerGo.Transform.Position = new Vector3(4, 0.5f, 0); f.Frames(2); }
    static void Leave(GameFixture f) { f.PlayerGo.Transform.Position = new Vector3(-4, 0.5f, 0); f.Frames(2); }

    /// <summary>
    /// The speaker's side goes left, right, left, and the left picture differs the second time, so
    /// a side or a picture that is not renewed shows up.
    /// </summary>
    static readonly (string, bool, string)[] Talk = [("Hello there.", true, "owl"), ("Who are you?", false, "hero"), ("A friend.", true, "owl_happy")];

    [Fact]
    public void Dialogue_shows_each_line_with_its_speaker_then_gives_the_game_back_and_is_gone()
    {
        using var f = new GameFixture();
        var panel = AddPanel(f);
        var box = AddBox(f, panel, Talk);
        f.Frames(2);

        Enter(f);
        Assert.True(panel.Root.ActiveSelf);
        Assert.Equal(0f, f.Rt.Time.TimeScale);
        Assert.Equal(("Hello there.", "owl", true, false), (panel.Line.text, panel.Left.sprite, panel.Left.GameObject.ActiveSelf, panel.Right.GameObject.ActiveSelf));

        // No frame is run between the clicks and the checks: the line, the picture and the side
        // must change within the click itself.
        panel.Next.Click();
        Assert.Equal(("Who are you?", "hero", false, true), (panel.Line.text, panel.Right.sprite, panel.Left.GameObject.ActiveSelf, panel.Right.GameObject.ActiveSelf));
        panel.Next.Click();
        Assert.Equal(("A friend.", "owl_happy", true), (panel.Line.text, panel.Left.sprite, panel.Left.GameObject.ActiveSelf));
        Assert.Equal(0f, f.Rt.Time.TimeScale);

        panel.Next.Click(); // past the last line
        Assert.Equal(1f, f.Rt.Time.TimeScale);
        Assert.False(box.GameObject.ActiveSelf);
        Assert.False(panel.Root.ActiveSelf); // the box went from under the character: its panel closed with it
        Assert.False(box.on);

        Leave(f);
        Enter(f); // gone for good
        Assert.False(panel.Root.ActiveSelf);
        Assert.Equal(1f, f.Rt.Time.TimeScale);
    }

    [Fact]
    public void Dialogue_pictures_under_player_show_the_playing_characters_own_sheet()
    {
        using var f = new GameFixture();
        // The part before the slash is what gets replaced: "player/portrait" becomes
        // "hero3/portrait" for a character whose sheet is "hero3".
        f.Anim.sheet = "hero3";
        var panel = AddPanel(f);
        AddBox(f, panel, ("Who goes there?", true, "guide/portrait"), ("Only me.", false, "player/portrait"));
        f.Frames(2);

        Enter(f);
        panel.Next.Click();
        Assert.Equal("hero3/portrait", panel.Right.sprite);
    }

    [Fact]
    public void Advance_does_nothing_before_the_box_is_entered_or_after_it_is_left()
    {
        using var f = new GameFixture();
        var panel = AddPanel(f);
        var box = AddBox(f, panel, Talk);
        f.Frames(2);

        // Calls the box directly and not through the panel's button, so it is the box itself that
        // must ignore the call.
        box.AdvanceButton();
        Assert.Equal(0, box.currentDiag);

        Enter(f);
        f.Rt.Time.TimeScale = 1; // as the pause menu's resume does: the character can walk out
        Leave(f);
        box.AdvanceButton();
        Assert.Equal(0, box.currentDiag);
        Assert.False(panel.Root.ActiveSelf);
    }

    [Fact]
    public void Leaving_part_way_keeps_the_place_and_the_next_entry_stops_the_game_again()
    {
        using var f = new GameFixture();
        var panel = AddPanel(f);
        var box = AddBox(f, panel, Talk);
        f.Frames(2);
        Enter(f);
        panel.Next.Click();

        // Time stands still while the box is open: the character cannot walk out.
        var pos = f.PlayerGo.Transform.Position;
        // Half a second of pushing left at time scale 0 must not move him at all, hence the check
        // for the exact position.
        f.Stick.JoystickVec = new Vector2(-1, 0);
        f.Frames(30);
        Assert.Equal(pos, f.PlayerGo.Transform.Position);
        f.Stick.JoystickVec = Vector2.Zero;

        f.Rt.Time.TimeScale = 1;
        Leave(f);
        Assert.Equal(1f, f.Rt.Time.TimeScale); // leaving does not touch the time
        Assert.False(panel.Root.ActiveSelf);

        // The one click before leaving took the talk to index 1, so it opens again at the second
        // line and not at the first.
        Enter(f);
        Assert.Equal(("Who are you?", 0f, true), (panel.Line.text, f.Rt.Time.TimeScale, panel.Root.ActiveSelf));
    }

    [Fact]
    public void Of_two_overlapping_boxes_next_advances_the_one_opened_last_then_the_other_takes_the_panel_back()
    {
        using var f = new GameFixture();
        var panel = AddPanel(f);
        var first = AddBox(f, panel, 4, 2, ("First, one.", true, "owl"), ("First, two.", true, "owl"));   // x 3 to 5
        var second = AddBox(f, panel, 6, 4, ("Second, one.", true, "owl"), ("Second, two.", true, "owl")); // x 4 to 8
        f.Frames(2);
        // x = 3.4 lies in the first area only, while 4.6 further down lies in the stretch from 4
        // to 5 that both areas cover.
        f.PlayerGo.Transform.Position = new Vector3(3.4f, 0.5f, 0);
        f.Frames(2);
        Assert.Equal("First, one.", panel.Line.text);
        f.Rt.Time.TimeScale = 1; // resumed from the pause panel, the character walks on into the second area
        f.PlayerGo.Transform.Position = new Vector3(4.6f, 0.5f, 0);
        f.Frames(2);
        Assert.Equal(("Second, one.", 0f), (panel.Line.text, f.Rt.Time.TimeScale));

        // Each entry is the line, then the first box's index, the second's index and the time
        // scale. The second click takes the second box to 2, past its two lines, so the panel
        // returns to the first box, still at 0. The time scale stays 0 across that change and is 1
        // only after the fourth click.
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            panel.Next.Click();
            seen.Add(panel.Root.ActiveSelf ? panel.Line.text + " " + (first.currentDiag, second.currentDiag, f.Rt.Time.TimeScale) : "closed");
        }
        // The second talk to its end, with the game standing still, then the first from where it was.
        Assert.Equal(["Second, two. (0, 1, 0)", "First, one. (0, 2, 0)", "First, two. (1, 2, 0)", "closed"], seen);
        Assert.Equal(1f, f.Rt.Time.TimeScale);
        Assert.False(first.GameObject.ActiveSelf || second.GameObject.ActiveSelf);
    }

    [Fact]
    public void Box_with_no_line_left_goes_away_without_opening_the_panel_or_stopping_the_game()
    {
        using var f = new GameFixture();
        var panel = AddPanel(f);
        // No lines are passed, so the lists are empty and there is nothing to show even at index
        // 0.
        var box = AddBox(f, panel);
        f.Frames(2);

        Enter(f);

        Assert.False(box.IsAlive);
        Assert.False(panel.Root.ActiveSelf);
        Assert.Equal(1f, f.Rt.Time.TimeScale);
    }

    [Fact]
    public void Box_whose_panel_has_no_button_shows_its_line_without_stopping_the_game()
    {
        using var f = new GameFixture();
        var panel = AddPanel(f);
        // The button goes, and a frame passes, before the box is added. With nothing to click, a
        // stopped game could not be started again from the panel, so the time scale must stay at
        // 1.
        Component.Destroy(panel.Next.GameObject);
        f.Frames(1);
        AddBox(f, panel, Talk);
        f.Frames(2);

        Enter(f);

        Assert.Equal(("Hello there.", 1f), (panel.Line.text, f.Rt.Time.TimeScale));
    }

    // ------------------------------------------------------------ countdowns

    static TimerMisc AddTimer(GameFixture f, int seconds, bool active = true)
    {
        var go = f.Rt.CreateObject("Countdown");
        var label = f.Rt.CreateObject("Label", go.Transform).AddComponent<Text>();
        go.SetActive(active);
        var t = go.AddComponent<TimerMisc>();
        (t.time, t.myText) = (seconds, label);
        // The seconds and the label are set before this because activation writes the first number
        // at once: a test reads "3" straight after AddTimer, with no frame run.
        f.Rt.Activate(go);
        return t;
    }

    [Fact]
    public void Countdown_of_three_shows_3_3_2_1_0_a_second_apart_and_hurts_at_four_seconds()
    {
        using var f = new GameFixture(configurePlayer: p => p.Health = 5);
        var timer = AddTimer(f, 3);
        int finished = 0;
        timer.timeFinishedFeel.AddListener(() => finished++);
        var shown = new List<string> { timer.myText!.text };

        for (int s = 1; s <= 4; s++)
        {
            // 59 frames and then one put the end of each second on a known frame. In the fourth
            // round the event must still be silent after 239 frames and ring on the 240th.
            f.Frames(59);
            Assert.Equal(0, finished);
            f.Frames(1);
            shown.Add(timer.myText.text);
        }

        Assert.Equal(["3", "3", "2", "1", "0"], shown);
        Assert.Equal((1, 4), (finished, f.Player.Health));
        f.Seconds(3);
        Assert.Equal(1, finished); // the routine ended
    }

    [Fact]
    public void Countdown_switched_off_part_way_restarts_from_what_was_left()
    {
        using var f = new GameFixture(configurePlayer: p => p.Health = 5);
        var timer = AddTimer(f, 3);
        f.Seconds(1); // shows 3 a second time, i = 1

        timer.turnOff();
        // One second is used up, so 3 - 1 = 2 is kept in time, and the next start counts from
        // there.
        Assert.Equal(2, timer.time);
        // Longer than the 4 s a full countdown from three needs, so one still running would have
        // hurt by now.
        f.Seconds(5);
        Assert.Equal(5, f.Player.Health); // stopped

        timer.GameObject.SetActive(true);
        Assert.Equal("2", timer.myText!.text);
    }

    [Fact]
    public void Countdown_that_ran_out_and_is_switched_on_again_shows_minus_one_and_runs_out_at_once()
    {
        using var f = new GameFixture(configurePlayer: p => p.Health = 5);
        var timer = AddTimer(f, 0);
        f.Seconds(1.1);
        Assert.Equal(4, f.Player.Health);

        // The count of 0 waited its one second and hurt, 5 to 4. Switching off then leaves 0 - 1 =
        // -1, so the next start has no second to wait and hurts again, 4 to 3, inside SetActive.
        timer.turnOff();
        timer.GameObject.SetActive(true);

        Assert.Equal(("-1", 3), (timer.myText!.text, f.Player.Health));
    }

    [Fact]
    public void Countdown_running_out_after_the_character_went_down_neither_rings_nor_hurts()
    {
        // Between the fall and the loss panel (which switches countdowns off) a count may still reach zero.
        using var f = new GameFixture(withManager: true, configurePlayer: p => p.Health = 1);
        f.PassFreeze();
        var timer = AddTimer(f, 0);
        int finished = 0, hurt = 0;
        timer.timeFinishedFeel.AddListener(() => finished++);
        f.Player.onTakeDmgFeel.AddListener(() => hurt++);

        // A count of 0 runs out after 1 s. The fall comes at 0.7 s and the check at 1.1 s, so the
        // end lands between them. die() leaves the health at 1, so a hit from the countdown would
        // show there.
        f.Seconds(0.7);
        f.Player.die();
        f.Seconds(0.4); // the count ran out, the loss panel is not up yet

        Assert.False(f.UiLose.ActiveSelf);
        Assert.Equal((0, 0, 1), (finished, hurt, f.Player.Health));
    }

    [Fact]
    public void Open_dialogue_freezes_running_countdowns()
    {
        using var f = new GameFixture(configurePlayer: p => p.Health = 5);
        var panel = AddPanel(f);
        AddBox(f, panel, Talk);
        var timer = AddTimer(f, 2);
        f.Seconds(0.5);

        Enter(f);
        // A countdown from 2 runs out after 3 s, and only about half a second has passed; these
        // ten seconds must count for nothing.
        f.Seconds(10);
        Assert.Equal(("2", 5), (timer.myText!.text, f.Player.Health));

        // Three lines take three clicks to close. The 3 s that follow, added to the half second
        // before, pass the countdown's end.
        panel.Next.Click(); panel.Next.Click(); panel.Next.Click();
        f.Seconds(3);
        Assert.Equal(4, f.Player.Health);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Winning_or_losing_switches_every_countdown_off_before_it_fires(bool win)
    {
        using var f = new GameFixture(withManager: true, configurePlayer: p => p.Health = 1);
        f.PassFreeze();
        var running = AddTimer(f, 3);
        // This one is off at the start and switched on a few frames later, so the win or loss must
        // also reach countdowns that were not running at first.
        var waiting = AddTimer(f, 3, active: false);
        int finished = 0;
        running.timeFinishedFeel.AddListener(() => finished++);
        f.Frames(2);
        waiting.GameObject.SetActive(true);
        f.Frames(2);

        // With a health of 1, a single point of damage loses the level.
        if (win) f.Gm!.StartRoutine(f.Gm.WinPhase());
        else f.Player.TakeDmg(1);
        f.Seconds(1.5); // the loss shows its panel after its delay

        Assert.False(running.GameObject.ActiveSelf);
        Assert.False(waiting.GameObject.ActiveSelf);
        // About 6.5 s in all, past the 4 s at which the running countdown would have rung.
        f.Seconds(5);
        Assert.Equal(0, finished);
    }
}
