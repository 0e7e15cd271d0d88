using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skyhop.Desktop.Tests;

/// <summary>The ghost of a level's kept best run, as the window shows it beside the hero.</summary>
public sealed class GhostWindowTests
{
    static readonly string WinScript = HeadlessLevelTests.Script("level1-win.input");

    /// <summary>The frame of the screenshots: the ghost has run well off from the hero, who stands at the start, and is still on screen.</summary>
    const int ApartFrame = 80;

    [SkippableFact]
    public void The_kept_best_run_runs_beside_the_hero_as_a_pale_blue_see_through_copy_and_the_live_run_ends_as_it_did()
    {
        using var dir = new TempDir();
        var won = GameProcess.Run(dir, "--headless", "--scene", "1", "--capture-fps", "60", "--input", WinScript, "--data-dir", dir.File("on"));
        Assert.True(won.Code == 0, won.Describe());
        var kept = dir.File("on/runs/level-1.run");
        Assert.True(File.Exists(kept), "the won run was not kept as the level's best");
        TempDir.CopyTree(dir.File("on"), dir.File("off"));
        var save = JsonNode.Parse(File.ReadAllText(dir.File("off/settings.json")))!;
        save["ints"]![Game.Services.GameOptions.GhostKey] = 0;
        File.WriteAllText(dir.File("off/settings.json"), save.ToJsonString());

        // The same frame of the level with the ghost and without it, the hero standing at the start while
        // the ghost runs the best run's way: only the ghost differs.
        var idle = dir.File("idle.input");
        File.WriteAllText(idle, "# the hero stands still\n");
        TinyPng Shot(string data)
        {
            var run = GameProcess.Window(dir, "--scene", "1", "--frames", ApartFrame.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--capture-fps", "60", "--input", idle, "--screenshot", dir.File(data + ".png"), "--trace", dir.File(data + ".trace"), "--data-dir", dir.File(data));
            Assert.True(run.Code == 0, run.Describe());
            return TinyPng.Read(File.ReadAllBytes(dir.File(data + ".png")));
        }
        var with = Shot("on");
        var without = Shot("off");
        using var last = JsonDocument.Parse(File.ReadLines(dir.File("on.trace")).Last());
        var hero = last.RootElement.GetProperty("heroScreen");
        var ghost = Changed(with, without, new Game.Ghost().bestColor);

        Assert.True(ghost.Pixels > 400, "only " + ghost.Pixels + " pixels differ with the ghost on");
        Assert.True(ghost.Box.Width <= 128 && ghost.Box.Height <= 128, "what differs is not one hero-sized thing: " + ghost.Box);
        float apart = Math.Abs(ghost.Box.X + ghost.Box.Width / 2f - hero[0].GetSingle());
        Assert.True(apart > 100, "the ghost is " + apart + " px from the hero");
        // Each pixel of it is the level seen through the hero's picture in the ghost's tint at its opacity:
        // not an opaque copy, nor one in the hero's own colours.
        Assert.True(ghost.SeenThrough > ghost.Pixels * 0.95, ghost.SeenThrough + " of " + ghost.Pixels + " changed pixels are the level through the tinted ghost");

        // The whole win played with the ghost beside it ends as the kept run did.
        var live = GameProcess.Window(dir, "--scene", "1", "--capture-fps", "60", "--input", WinScript, "--record", dir.File("live.run"), "--data-dir", dir.File("on"));
        Assert.True(live.Code == 0, live.Describe());
        var before = RunCommandTests.Verified(dir, kept);
        var again = RunCommandTests.Verified(dir, dir.File("live.run"));
        foreach (var field in new[] { "end", "time", "x", "y" })
            Assert.True(before.GetProperty(field).GetRawText() == again.GetProperty(field).GetRawText(), field + ": kept " + before + ", with the ghost " + again);
    }

    readonly record struct Difference(int Pixels, int SeenThrough, System.Drawing.Rectangle Box);

    /// <summary>
    /// The pixels of <paramref name="with"/> that differ from <paramref name="without"/>, and how many of them
    /// are the other's pixel behind a picture in colours no brighter than <paramref name="tint"/> at its opacity.
    /// </summary>
    static Difference Changed(TinyPng with, TinyPng without, Engine.Color32 tint)
    {
        const int Noise = 24, Slack = 8; // summed over the channels; per channel, for the blend's rounding
        float alpha = tint.A / 255f;
        byte[] cap = [tint.R, tint.G, tint.B];
        int pixels = 0, through = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < with.Height; y++)
            for (int x = 0; x < with.Width; x++)
            {
                int i = (y * with.Width + x) * 4;
                int diff = 0;
                for (int k = 0; k < 3; k++) diff += Math.Abs(with.Rgba[i + k] - without.Rgba[i + k]);
                if (diff <= Noise) continue;
                pixels++;
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
                bool fits = true;
                for (int k = 0; k < 3; k++)
                {
                    float picture = (with.Rgba[i + k] - (1 - alpha) * without.Rgba[i + k]) / alpha;
                    fits &= picture >= -Slack && picture <= cap[k] + Slack;
                }
                if (fits) through++;
            }
        return new Difference(pixels, through, pixels == 0 ? default : new System.Drawing.Rectangle(x0, y0, x1 - x0 + 1, y1 - y0 + 1));
    }
}
