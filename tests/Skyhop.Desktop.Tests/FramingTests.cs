using System.Text.Json;
using Skyhop.Engine.Rendering;
using Skyhop.Game;
using Xunit.Abstractions;

namespace Skyhop.Desktop.Tests;

/// <summary>How the levels frame their hero while their win scripts play, measured as the window would draw it.</summary>
[Collection("game sessions")]
public sealed class FramingTests(ITestOutputHelper output) : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "skyhop-framing-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>Every level of the scene list (the scenes with a map), so a new level is measured as soon as it is listed.</summary>
    public static TheoryData<int> Levels()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(HeadlessLevelTests.ContentDir(), "scenes.json")));
        var levels = new TheoryData<int>();
        int index = 0;
        foreach (var scene in doc.RootElement.GetProperty("scenes").EnumerateArray())
        {
            if (scene.TryGetProperty("map", out _)) levels.Add(index);
            index++;
        }
        return levels;
    }

    /// <summary>Plays level <paramref name="scene"/>'s win script at 60 frames a second in a window of the given size, looking at every frame as the window would draw it.</summary>
    static void Play(GameSession s, int scene, int width, int height, Action<FrameSample, ScreenView> eachFrame)
    {
        var script = InputScript.Load(HeadlessLevelTests.Script("level" + scene + "-win.input"));
        var rt = s.Runtime;
        var view = new ScreenView();
        s.Start(scene);
        for (int f = 0; !script.QuitRequested(f); f++)
        {
            rt.Input.BeginFrame();
            rt.Input.ScreenWidth = width;
            rt.Input.ScreenHeight = height;
            script.Apply(f, rt.Input);
            rt.Frame(1 / 60.0);
            eachFrame(FrameSample.Take(rt, view, width, height), view);
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_hero_stays_in_the_middle_of_the_window_through_the_win_script(int scene)
    {
        const int width = 1280, height = 720;
        // The middle 60 % of the window's height, in at least 97 % of the frames.
        const float top = 0.2f * height, bottom = 0.8f * height;
        using var s = GameSession.Create(HeadlessLevelTests.ContentDir(), _data);
        var ys = new List<float>();
        Play(s, scene, width, height, (sample, _) => { if (sample.HasHero) ys.Add(sample.HeroScreen.Y); });

        int framed = ys.Count(y => y >= top && y <= bottom);
        double share = framed / (double)ys.Count;
        output.WriteLine("level " + scene + ": " + (100 * share).ToString("F1") + " % of " + ys.Count + " frames framed; screen y "
                         + ys.Min().ToString("F0") + " to " + ys.Max().ToString("F0"));
        Assert.True(ys.Count > 0, "no frame showed the hero");
        // Far layers of a view that climbs rise with it: a level's background carries both.
        var layers = new List<Parallaxe>();
        s.Runtime.FindAll(layers);
        Assert.All(layers, l => Assert.True(l.GetComponent<ParallaxHeight>() != null,
            "level " + scene + ": the far layers of '" + l.GameObject.Name + "' have a Parallaxe but no ParallaxHeight, so they stay behind when the view climbs"));
        Assert.True(share >= 0.97, "level " + scene + " framed its hero in only " + (100 * share).ToString("F1") + " % of the frames (screen y "
                    + ys.Min().ToString("F0") + " to " + ys.Max().ToString("F0") + ")");
    }

    [Theory]
    // Each level no taller than its window shows at most (720x1280 some 35 units, a square one 20): levels 1 and 7 are 20 units high, level 5 30.
    [InlineData(1, 720, 1280)]
    [InlineData(1, 1000, 1000)]
    [InlineData(5, 720, 1280)]
    [InlineData(7, 1000, 1000)]
    public void A_tall_or_square_window_shows_the_levels_height_and_no_sky_above_it(int scene, int width, int height)
    {
        using var s = GameSession.Create(HeadlessLevelTests.ContentDir(), _data);
        float mapTop = 0;
        int frames = 0;
        Play(s, scene, width, height, (sample, view) =>
        {
            if (frames++ == 0)
            {
                var maps = new List<Tilemap>();
                s.Runtime.FindAll(maps);
                mapTop = maps.Max(m => m.Transform.Position.Y + m.height);
            }
            float pixel = 1 / view.Map.Ppu;
            Assert.InRange(view.Top, mapTop - pixel, mapTop + pixel);
            Assert.InRange(view.Bottom, -pixel, pixel);
            Assert.InRange(sample.HeroScreen.Y, 0, height);
        });
        Assert.True(frames > 0);
    }

    [Fact]
    public void A_level_that_starts_high_frames_its_hero_from_the_first_frame()
    {
        // Level 1 with its start marker near the top: the hero hangs there through the start freeze.
        using var dir = new TempDir();
        var content = Path.Combine(dir.Path, "content");
        TempDir.CopyTree(HeadlessLevelTests.ContentDir(), content);
        var map = Path.Combine(content, "levels", "level1.tmj");
        var tiled = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(map))!;
        int top = (int)tiled["height"]! - 3; // 3 units under the top of the map
        foreach (var layer in tiled["layers"]!.AsArray())
            foreach (var o in layer!["objects"]?.AsArray() ?? [])
                if ((string?)o!["type"] == "level/start_marker") o["y"] = 3 * 16;
        File.WriteAllText(map, tiled.ToJsonString());
        using var s = GameSession.Create(content, _data);
        s.Start(1);
        s.Runtime.Frame(1 / 60.0);

        var sample = FrameSample.Take(s.Runtime, new ScreenView(), 1280, 720);
        Assert.Equal(top, sample.Hero.Y, 2);
        Assert.InRange(sample.HeroScreen.Y, 0.2f * 720, 0.8f * 720);
    }
}
