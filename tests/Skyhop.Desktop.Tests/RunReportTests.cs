/*
 * Pins down the JSON that RunReport produces and how it reaches the disk, without starting the
 * game. Sample builds a fresh report on each call, with values picked to hit formatting rules: a
 * whole float, a NaN, a null label and unsorted keys. The shape test parses its text, and the
 * write test compares the file with a second Sample, so equal reports must serialise to equal
 * text.
 */
using System.Text.Json;
using Skyhop.Desktop;

namespace Skyhop.Desktop.Tests;

public class RunReportTests
{
    static RunReport Sample()
    {
        var r = new RunReport
        {
            SceneIndex = 2, SceneName = "Cliffs", Frames = 600, GameTime = 10.0,
            Player = new PlayerReport { X = 12.5f, Y = -3f, State = "run", Money = 40, Health = 3, Grounded = true },
            MoneyLabel = "$ 40", ProgressLabel = null,
            MedianMs = 3.25, P99Ms = 7, MaxMs = 9.5, BytesPerFrame = 0,
        };
        // Keys are added here and to Extra out of alphabetical order, so the sorted output
        // expected below cannot be mere insertion order.
        r.StoredKeys["volume"] = 1f;   // a float that happens to be whole
        r.StoredKeys["best"] = 1234;
        // JSON has no number for NaN, so this entry is expected as null with its key kept.
        r.StoredKeys["bad"] = float.NaN;
        r.Extra["zeta"] = "last";
        r.Extra["alpha"] = "first";
        return r;
    }

    [Fact]
    public void Json_has_camel_case_shape_and_keeps_ints_and_floats_apart()
    {
        using var doc = JsonDocument.Parse(Sample().ToJson());
        var root = doc.RootElement;
        // The sequences are compared in order, so moving a property fails the test just as
        // renaming one does.
        Assert.Equal(new[] { "sceneIndex", "sceneName", "frames", "gameTime", "storedKeys", "player", "moneyLabel",
            "progressLabel", "medianMs", "p99Ms", "maxMs", "bytesPerFrame", "extra" },
            root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(2, root.GetProperty("sceneIndex").GetInt32());
        Assert.Equal("Cliffs", root.GetProperty("sceneName").GetString());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("progressLabel").ValueKind);
        Assert.Equal(3.25, root.GetProperty("medianMs").GetDouble());

        var stored = root.GetProperty("storedKeys");
        Assert.Equal(new[] { "bad", "best", "volume" }, stored.EnumerateObject().Select(p => p.Name));
        // Raw text is compared because a parsed number would hide the difference between 1 and
        // 1.0; the int 1234 must stay without a decimal point.
        Assert.Equal("1234", stored.GetProperty("best").GetRawText());
        Assert.Equal("1.0", stored.GetProperty("volume").GetRawText());
        Assert.Equal(JsonValueKind.Null, stored.GetProperty("bad").ValueKind);

        var player = root.GetProperty("player");
        Assert.Equal(new[] { "x", "y", "state", "money", "health", "grounded" }, player.EnumerateObject().Select(p => p.Name));
        Assert.Equal(12.5f, player.GetProperty("x").GetSingle());
        Assert.Equal("-3.0", player.GetProperty("y").GetRawText());
        Assert.True(player.GetProperty("grounded").GetBoolean());

        Assert.Equal(new[] { "alpha", "zeta" }, root.GetProperty("extra").EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void No_player_is_null_and_frame_figures_come_from_stats()
    {
        var stats = new FrameStats();
        // Of 2, 4 and 6 the middle value is 4 and the largest 6, the two figures expected below.
        foreach (var ms in new double[] { 2, 4, 6 }) stats.Record(ms, 0);
        var r = new RunReport();
        r.SetFrameFigures(stats);
        using var doc = JsonDocument.Parse(r.ToJson());
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("player").ValueKind);
        Assert.Equal(4, doc.RootElement.GetProperty("medianMs").GetDouble());
        Assert.Equal(6, doc.RootElement.GetProperty("maxMs").GetDouble());
    }

    [Fact]
    public void Write_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        var dir = Directory.CreateTempSubdirectory("skyhop-report-").FullName;
        try
        {
            // The folder "sub" does not exist yet, so Write has to create it.
            var path = Path.Combine(dir, "sub", "report.json");
            // The first report is far longer than the second, so any of its text left behind would
            // break the comparison.
            new RunReport { SceneName = new string('x', 5000) }.Write(path);
            Sample().Write(path);
            Assert.Equal(Sample().ToJson(), File.ReadAllText(path));
            // The report must be the only file in its folder once Write returns.
            Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
