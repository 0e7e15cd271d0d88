using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Skyhop.Desktop.Tests;

/// <summary>
/// The menu played in a real window under a virtual display, the way a player does it: from a fresh store,
/// through the map, a level won for its money, the shop, the options, a level with the new character, and
/// back to the panel it left, across a restart of the program.
/// </summary>
public class MenuWindowTests
{
    /// <summary>
    /// The window positions (1280x720, y down) of the buttons the script presses. The shipped layout puts them
    /// there; a moved button makes its step miss and the checks below fail.
    /// </summary>
    static class At
    {
        public const string Play = "640 320", Options = "640 505";
        public const string MapCharacters = "1028 600", MapBack = "212 600";
        public const string ShopNext = "940 270", ShopBuyOrChoose = "640 550";
        public const string FrameRateToggle = "800 384", OptionsBack = "500 605";
        public const string WinToMenu = "490 578", PauseQuit = "790 470";
    }

    /// <summary>Writes one scripted run: lines of "FRAME VERB ARGS".</summary>
    internal sealed class Script
    {
        readonly StringBuilder _text = new();
        public Script Add(int frame, string what) { _text.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(what).Append('\n'); return this; }
        public Script Press(int frame, string key) => Add(frame, "keydown " + key).Add(frame + 1, "keyup " + key);
        public Script Click(int frame, string at) => Add(frame, "click " + at);

        /// <summary>Another script's events from <paramref name="offset"/> on (its quit left out).</summary>
        public Script Include(string file, int offset)
        {
            foreach (var raw in File.ReadAllLines(file))
            {
                var line = raw.Split('#')[0].Trim();
                if (line.Length == 0) continue;
                var parts = line.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
                if (parts[1].StartsWith("quit", StringComparison.Ordinal)) continue;
                Add(int.Parse(parts[0], CultureInfo.InvariantCulture) + offset, parts[1]);
            }
            return this;
        }

        public string Save(TempDir dir, string name)
        {
            var path = dir.File(name);
            File.WriteAllText(path, _text.ToString());
            return path;
        }
    }

    static JsonElement Report(GameProcess.Result run, string path)
    {
        Assert.True(run.Code == 0, run.Describe());
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.Clone();
    }

    [SkippableFact]
    public void A_fresh_player_wins_a_level_buys_and_chooses_a_character_plays_with_it_and_comes_back_to_the_map()
    {
        using var dir = new TempDir();
        var data = dir.File("data");

        // The level starts at the end of the frame its button is pressed on: the win script, recorded from a
        // level's first frame, runs from the frame after.
        const int LevelOne = 11;
        // The script wins at its frame 3088; the win panel's buttons answer 41 frames later.
        const int BackInMenu = LevelOne + 3129;
        var first = new Script()
            .Click(5, At.Play)                     // the main panel's PLAY opens the map
            .Press(LevelOne - 1, "Enter")          // the map's first level has the focus
            .Include(HeadlessLevelTests.Script("level1-win.input"), LevelOne)
            .Click(BackInMenu, At.WinToMenu)       // won: back to the menu, which reopens the map
            .Click(BackInMenu + 10, At.MapCharacters)
            .Click(BackInMenu + 30, At.ShopNext).Click(BackInMenu + 34, At.ShopNext).Click(BackInMenu + 38, At.ShopNext)
            .Click(BackInMenu + 50, At.ShopBuyOrChoose)   // buy character 3 with the level's money
            .Click(BackInMenu + 60, At.ShopBuyOrChoose)   // choose it: back to the map
            .Click(BackInMenu + 70, At.MapBack)
            .Click(BackInMenu + 80, At.Options)
            .Click(BackInMenu + 90, At.FrameRateToggle)
            .Click(BackInMenu + 100, At.OptionsBack)
            .Click(BackInMenu + 110, At.Play)
            .Press(BackInMenu + 120, "Enter")             // level 1 again, with the new character
            .Add(BackInMenu + 150, "keydown Right").Add(BackInMenu + 190, "keyup Right")
            .Add(BackInMenu + 210, "quit")
            .Save(dir, "first.input");
        var one = Report(GameProcess.Window(dir, "--capture-fps", "60", "--input", first,
            "--report", dir.File("first.json"), "--data-dir", data), dir.File("first.json"));
        var keys = one.GetProperty("storedKeys");
        Assert.Equal("1", one.GetProperty("sceneName").GetString());
        Assert.Equal("hero3", one.GetProperty("extra").GetProperty("character").GetString());
        Assert.Equal(3, keys.GetProperty("CurrentPlayer").GetInt32());
        Assert.Equal(1, keys.GetProperty("Ch3").GetInt32());
        Assert.Equal(2, keys.GetProperty("Level").GetInt32());
        Assert.Equal(2, keys.GetProperty("LastMenu").GetInt32());
        int money = keys.GetProperty("Money").GetInt32();
        Assert.InRange(money, 0, 21); // the level's takings less the price
        Assert.Equal(1, keys.GetProperty("Options.ShowFps").GetInt32());

        // The program again, in the level: pause, quit to the menu.
        var second = new Script()
            .Add(0, "keydown Right").Add(50, "keyup Right")
            .Press(70, "Escape")
            .Click(80, At.PauseQuit)
            .Add(110, "quit")
            .Save(dir, "second.input");
        var shot = dir.File("second.png");
        var two = Report(GameProcess.Window(dir, "--scene", "1", "--capture-fps", "60", "--input", second,
            "--screenshot", shot, "--report", dir.File("second.json"), "--data-dir", data), dir.File("second.json"));
        Assert.Equal(0, two.GetProperty("sceneIndex").GetInt32());
        Assert.Equal("2", two.GetProperty("extra").GetProperty("menuPanel").GetString()); // the map, the panel it left
        var after = two.GetProperty("storedKeys");
        Assert.Equal(1, after.GetProperty("Options.ShowFps").GetInt32()); // the options came through the restart
        Assert.Equal(3, after.GetProperty("CurrentPlayer").GetInt32());
        Assert.False(after.TryGetProperty("BackingGame", out _));
        Assert.True(TinyPng.Read(File.ReadAllBytes(shot)).DistinctColours() > 16);
    }
}
