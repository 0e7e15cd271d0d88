using Skyhop.Engine.Input;

namespace Skyhop.Game.Tests;

/// <summary>A level's win script (tests/scripts/levelN-win.input, its key events) played in the shipped game, 60 frames a second.</summary>
static class ScriptedRun
{
    /// <summary>Plays level <paramref name="level"/>'s win script from the level's first frame until the hero wins; <paramref name="everyFrame"/> runs after each frame.</summary>
    public static void Win(MenuScene m, int level, Action? everyFrame = null)
    {
        Play(m, level, int.MaxValue, everyFrame);
        Assert.Equal(playerState.Winning, m.Rt.Player?.myState);
        m.Frames(1); // the won run is handed over as the win's frame ends
    }

    /// <summary>Plays the script for <paramref name="frames"/> frames at most, or until the hero wins.</summary>
    public static void Play(MenuScene m, int level, int frames, Action? everyFrame = null)
    {
        // Read up front, so playing allocates nothing a frame beyond what the game does.
        var keys = File.ReadAllLines(Script("level" + level + "-win.input"))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split(' '))
            .Where(p => p[1] is "keydown" or "keyup")
            .Select(p => (Frame: int.Parse(p[0]), Key: Enum.Parse<Key>(p[2]), Down: p[1] == "keydown"))
            .ToArray();
        int next = 0;
        for (int f = 0; f < frames && m.Rt.Player?.myState != playerState.Winning; f++)
        {
            if (f >= 20000) Assert.Fail("the script did not win level " + level);
            m.Rt.Input.BeginFrame();
            for (; next < keys.Length && keys[next].Frame == f; next++) m.Rt.Input.SetKey(keys[next].Key, keys[next].Down);
            m.Rt.Frame(MenuScene.Dt);
            everyFrame?.Invoke();
        }
        m.Rt.Input.Clear();
    }

    static string Script(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var path = Path.Combine(d.FullName, "tests", "scripts", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("no script " + name);
    }
}
