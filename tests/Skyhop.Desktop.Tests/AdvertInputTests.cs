/*
 * Plays level 1 in process, frame by frame, until an advert shows at a win or a death, then offers
 * the game each input in turn and compares a text snapshot of its state with the one taken before.
 * Session plants a settings file that makes the advert due, Frame steps the runtime with one
 * frame's input, and PressEverythingUnderTheAdvert does the checking for both tests. The win test
 * also waits the advert out and shows that input works again.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Input;
using Skyhop.Engine.UI;
using Skyhop.Game;

namespace Skyhop.Desktop.Tests;

/// <summary>
/// Level 1 from the shipped content with an interstitial advert due: while it covers the screen, no key,
/// pointer press or gamepad button reaches the game, and the game's time stands still.
/// </summary>
[Collection("game sessions")]
public sealed class AdvertInputTests : IDisposable
{
    const double Dt = 1 / 60.0;
    /// <summary>
    /// xunit makes a new instance for each test, so each one starts from the planted advert count
    /// and not from what the other saved.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "skyhop-advert-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// The caller disposes the session at the end of its test, before Dispose deletes the folder.
    /// </summary>
    GameSession Session()
    {
        Directory.CreateDirectory(_data);
        // Five level ends already counted: the next one shows the interstitial.
        File.WriteAllText(Path.Combine(_data, "settings.json"), "{\"version\":1,\"ints\":{\"adsCount\":5},\"floats\":{}}");
        var s = GameSession.Create(HeadlessLevelTests.ContentDir(), _data);
        s.Runtime.Scenes.PrepareInForeground = true; // a level asked for loads on that frame
        return s;
    }

    /// <summary>
    /// With no panel in the scene the comparison is null == true, which is false, so a missing
    /// panel counts as not showing.
    /// </summary>
    static bool AdvertShows(Runtime rt) => rt.FindFirst<HouseAdPanel>()?.Showing == true;

    /// <summary>
    /// Input is cleared before the action runs, so holding a key for two frames takes two calls
    /// with the same action, and a call without one lets go.
    /// </summary>
    static void Frame(Runtime rt, Action<InputState>? input = null)
    {
        rt.Input.BeginFrame();
        rt.Input.Clear();
        input?.Invoke(rt.Input);
        rt.Frame(Dt);
    }

    /// <summary>Every kind of input the game knows, one a frame: each is held for two frames, then let go.</summary>
    static IEnumerable<(string Name, Action<InputState> Press)> Everything(Runtime rt)
    {
        foreach (var k in new[] { Key.Enter, Key.KpEnter, Key.Escape, Key.P, Key.M, Key.R, Key.Space, Key.Up, Key.Right, Key.Left })
            yield return (k.ToString(), s => s.SetKey(k, true));
        foreach (var b in new[] { PadButton.South, PadButton.Start, PadButton.East, PadButton.DpadRight })
            yield return ("pad " + b, s => s.SetPad(b, true));
        yield return ("pad stick", s => s.GamepadStick = new Vector2(1, 0));
        yield return ("pad jump", s => s.GamepadJump = true);
        foreach (var name in new[] { "PauseButton", "WinNext", "Revive", "Jump" })
        {
            // The iterator runs lazily, so the position is looked up just before the click is
            // made; a name without a button is skipped.
            var at = CentreOf(rt, name);
            if (at is { } p) yield return ("click " + name, s => { s.PointerPosition = p; s.PointerDown = true; });
        }
    }

    /// <summary>Window pixels (y down) of the middle of the first button whose object's name contains <paramref name="name"/>.</summary>
    static Vector2? CentreOf(Runtime rt, string name)
    {
        foreach (var go in rt.Objects)
        {
            if (!go.Name.Contains(name, StringComparison.Ordinal) || go.GetComponent<Button>() == null) continue;
            var r = go.GetComponent<RectTransform>()!;
            var (min, size) = r.Rect;
            // The canvas scale turns layout units into pixels, and y is then flipped because
            // layout counts up from the bottom. With min (100, 40), size (200, 100), scale 2 and a
            // 720 pixel high screen, the centre (200, 90) becomes (400, 180) and the result is
            // (400, 540).
            var c = (min + size * 0.5f) * (r.Canvas?.Scale ?? 1f);
            return new Vector2(c.X, rt.Input.ScreenHeight - c.Y);
        }
        return null;
    }

    void PressEverythingUnderTheAdvert(Runtime rt, Func<string> state)
    {
        // Taken once, before the first press, so a change that shows up only some inputs later
        // still fails the test.
        var before = state();
        var time = rt.Time.Time;
        foreach (var (name, press) in Everything(rt))
        {
            Frame(rt, press);
            Frame(rt, press);
            Frame(rt);
            Assert.True(AdvertShows(rt), "the advert went away at " + name);
            Assert.True(state() == before, name + " reached the game under the advert: " + before + " became " + state());
            Assert.True(rt.Time.Time == time, name + " let game time pass under the advert");
            Assert.Equal(0, rt.Time.TimeScale);
        }
    }

    /// <summary>
    /// The manager's hash code stands for its identity: a reload of the same level keeps the scene
    /// index but brings a new manager.
    /// </summary>
    static string Describe(Runtime rt)
    {
        var gm = rt.GameManager!;
        return "scene " + rt.Scenes.Active.BuildIndex + " manager " + gm.GetHashCode()
               + ", pause " + gm.pauseMenu!.ActiveInHierarchy + ", win " + gm.uiWin!.ActiveInHierarchy + ", lose " + gm.uiLose!.ActiveInHierarchy
               + ", player " + rt.Player!.myState + " at " + rt.Player!.Transform.Position.X.ToString("F3", System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void At_a_win_nothing_reaches_the_game_until_the_advert_is_gone()
    {
        using var s = Session();
        var rt = s.Runtime;
        var script = InputScript.Load(HeadlessLevelTests.Script("level1-win.input"));
        s.Start(1);
        // Unlike Frame, this loop does not call Clear, so the script alone decides what stays
        // held; its quit frame bounds the wait.
        for (int f = 0; !AdvertShows(rt); f++)
        {
            Assert.True(f < script.QuitFrame, "no advert came at the win");
            rt.Input.BeginFrame();
            script.Apply(f, rt.Input);
            rt.Frame(Dt);
        }
        // Lets go of whatever the script still held, so that the snapshot is not taken with a key
        // down.
        rt.Input.Clear();
        for (int f = 0; f < 5; f++) Frame(rt);
        Assert.Equal(playerState.Winning, rt.Player!.myState);

        PressEverythingUnderTheAdvert(rt, () => Describe(rt));

        // No input is given, so the advert must end by itself although game time stands still; 600
        // frames of 1/60 s allow it ten seconds.
        for (int f = 0; AdvertShows(rt); f++) { Assert.True(f < 600, "the advert never ended"); Frame(rt); }
        Frame(rt);
        Assert.Equal(1, rt.Time.TimeScale);
        // The keys are the game's again: Enter takes the win panel's next level.
        Frame(rt, i => i.SetKey(Key.Enter, true));
        Frame(rt, i => i.SetKey(Key.Enter, true));
        for (int f = 0; f < 120 && rt.Scenes.Active.BuildIndex == 1; f++) Frame(rt);
        Assert.Equal(2, rt.Scenes.Active.BuildIndex);
    }

    [Fact]
    public void At_a_death_no_key_lets_game_time_pass_or_opens_a_panel_under_the_advert()
    {
        using var s = Session();
        var rt = s.Runtime;
        s.Start(1);
        for (int f = 0; f < 60; f++) Frame(rt); // past the level's start freeze
        rt.Player!.TakeDmg(1000);
        for (int f = 0; !AdvertShows(rt); f++) { Assert.True(f < 120, "no advert came at the death"); Frame(rt); }

        PressEverythingUnderTheAdvert(rt, () => Describe(rt));
        // Equal snapshots only prove that the lose panel did not change; this rules out that it
        // was open from the start.
        Assert.False(rt.GameManager!.uiLose!.ActiveInHierarchy);
    }
}
