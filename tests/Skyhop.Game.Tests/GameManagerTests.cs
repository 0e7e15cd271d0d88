/*
 * Checks the level manager's progress label, start freeze and scene changes through a GameFixture
 * with a manager. Most of the tests first call PassFreeze, because the manager holds time still at
 * the start, and then move the character or press a button. A scene change is read after one more
 * frame, from the indexes FakeScenes recorded and the values left in the settings.
 */
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Game.Services;

namespace Skyhop.Game.Tests;

public class GameManagerTests
{
    /// <summary>The float nearest percent/100 whose product with 100f is exactly the given percentage.</summary>
    static float FractionFor(float percent)
    {
        // Dividing by 100 may round, so multiplying back can miss the exact tie. The search steps
        // down 64 floats and then up through as many as 128, covering both sides of the first
        // guess.
        float p = percent / 100f;
        for (int i = 0; i < 64; i++, p = MathF.BitDecrement(p)) { }
        for (int i = 0; i < 128 && p * 100f != percent; i++) p = MathF.BitIncrement(p);
        // Fails here if no such float was found, rather than testing a value that is not a tie.
        Assert.Equal(percent, p * 100f);
        return p;
    }

    [Theory]
    [InlineData(12.5f, 12)]
    [InlineData(37.5f, 38)]
    [InlineData(62.5f, 62)]
    [InlineData(87.5f, 88)]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(99.5f, 100)]
    [InlineData(12.75f, 13)]
    [InlineData(12.25f, 12)]
    public void RoundPercent_ties_go_to_even(float percent, int expected)
    {
        // With ties to even, 12.5 gives 12 but 37.5 gives 38; rounding halves up would give 13 for
        // the first.
        Assert.Equal(expected, GameManager.RoundPercent(FractionFor(percent)));
    }

    [Fact]
    public void Progress_label_rounds_and_never_falls_back()
    {
        using var f = new GameFixture(withManager: true, winX: 10f);
        f.PassFreeze();
        Assert.Equal(10f, f.Gm!.maxdistance, 4);

        void MoveTo(float x) { f.PlayerGo.Transform.Position = new Vector3(x, 0.5f, 0); f.Frames(3); }

        MoveTo(1.25f);   // 12.5 %
        Assert.Equal("12", f.Progress.text);
        MoveTo(0.5f);    // walked back
        Assert.Equal("12", f.Progress.text);
        // The furthest fraction reached is kept, 1.25 / 10 = 0.125, although the character now
        // stands at 0.05.
        Assert.Equal(0.125f, f.Gm.pastDistance, 5);
        MoveTo(3.75f);   // 37.5 %
        Assert.Equal("38", f.Progress.text);
    }

    [Fact]
    public void Start_freezes_time_for_seven_tenths_of_a_real_second()
    {
        using var f = new GameFixture(withManager: true);
        int started = 0;
        f.Gm!.StartGame.AddListener(() => started++);

        f.Frames(1, 0.1);       // Start runs here
        Assert.Equal(1, started);
        Assert.Equal(0f, f.Rt.Time.TimeScale);

        // Six more frames make 0.6 s since Start, still short of 0.7; the next one ends the
        // freeze. Game time stands still meanwhile, so the wait must run on real time.
        f.Frames(6, 0.1);
        Assert.Equal(0f, f.Rt.Time.TimeScale);

        f.Frames(1, 0.1);
        Assert.Equal(1f, f.Rt.Time.TimeScale);
        Assert.Contains((ProgressionStatus.Start, "Scene0"), f.Analytics.Events);
    }

    [Fact]
    public void NextSceneButton_goes_to_the_next_scene()
    {
        using var f = new GameFixture(withManager: true, sceneIndex: 0);
        f.PassFreeze();

        f.Gm!.NextSceneButton();
        f.Frames(1);

        Assert.Equal(new[] { 1 }, f.Scenes.Loaded);
        // The store began empty, so one press takes the counter from 0 to 1.
        Assert.Equal(1, f.Rt.Settings.GetInt(StoredKeys.CurrentScene));
    }

    [Fact]
    public void NextSceneButton_past_the_last_scene_loads_a_random_one()
    {
        var s = new Settings();
        // A stored 4 lies beyond the three scenes, whose indexes are 0 to 2.
        s.SetInt("CurrentScene", 4);
        using var f = new GameFixture(withManager: true, sceneIndex: 2, settings: s);
        f.PassFreeze();
        var gm = f.Gm!;
        int feel = 0;
        gm.nextSceneButtonFeel.AddListener(() => feel++);
        // The number follows the running scene's index, not the stored counter.
        Assert.Equal(2, gm.sceneNumber);

        const int presses = 40;
        for (int i = 0; i < presses; i++) { gm.NextSceneButton(); f.Frames(1); }

        Assert.Equal(presses, f.Scenes.Loaded.Count);
        Assert.All(f.Scenes.Loaded, i => Assert.InRange(i, 0, 2));
        // If the draw is even, 40 equal picks out of three scenes have a chance of about 1 in 3 to
        // the power 39.
        Assert.True(f.Scenes.Loaded.Distinct().Count() > 1, "always the same scene");
        // The counter rises by one on each press even when the scene is random, ending at 44.
        Assert.Equal(4 + presses, f.Rt.Settings.GetInt(StoredKeys.CurrentScene));
        Assert.Equal(presses, feel);
    }

    [Fact]
    public void QuitGame_loads_the_menu_and_marks_backing_game()
    {
        using var f = new GameFixture(withManager: true, sceneIndex: 1);
        f.PassFreeze();

        f.Gm!.QuitGame();
        f.Frames(1);

        Assert.Equal(new[] { 0 }, f.Scenes.Loaded);
        // Index 0 is the menu; the stored mark tells it that the player came back from a level.
        Assert.Equal(0, f.Rt.Scenes.Active.BuildIndex);
        Assert.Equal(1, f.Rt.Settings.GetInt(StoredKeys.BackingGame));
    }
}
