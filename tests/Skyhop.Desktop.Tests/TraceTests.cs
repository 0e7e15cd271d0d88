/*
 * Checks the per-frame trace from two sides. One test runs the game as a process and reads the
 * finished file, comparing the hero's place on screen with one worked out from the world and
 * camera positions. The other drives a session and a FrameTrace in this process, where the memory
 * allocated by each write can be measured on the test's own thread.
 */
using System.Text;
using System.Text.Json;
using Skyhop.Game;

namespace Skyhop.Desktop.Tests;

/// <summary>The <c>--trace</c> file: a line a frame saying where the hero and the camera are.</summary>
[Collection("game sessions")]
public sealed class TraceTests
{
    [Fact]
    public void The_trace_has_a_line_a_frame_with_the_hero_where_the_window_draws_it()
    {
        using var dir = new TempDir();
        var trace = dir.File("trace.jsonl");
        var r = GameProcess.Run(dir, "--headless", "--scene", "1", "--frames", "90", "--capture-fps", "60", "--window", "1280x720",
            "--input", HeadlessLevelTests.Script("level1-win.input"), "--trace", trace, "--data-dir", dir.File("data"));
        Assert.True(r.Code == 0, r.Describe());

        var lines = File.ReadAllLines(trace);
        Assert.Equal(90, lines.Length);
        double lastTime = 0;
        for (int f = 0; f < lines.Length; f++)
        {
            using var doc = JsonDocument.Parse(lines[f]);
            var o = doc.RootElement;
            // The names are compared as a sequence, so adding, dropping or reordering a field
            // fails here.
            Assert.Equal(["frame", "time", "scene", "hero", "heroScreen", "camera"], o.EnumerateObject().Select(p => p.Name));
            Assert.Equal(f, o.GetProperty("frame").GetInt32());
            Assert.Equal(1, o.GetProperty("scene").GetInt32());
            var time = o.GetProperty("time").GetDouble();
            Assert.True(time >= lastTime, "the game time went back at frame " + f);
            lastTime = time;
            float[] hero = Pair(o, "hero"), screen = Pair(o, "heroScreen"), cam = Pair(o, "camera");
            // 64 pixels a unit in a 1280 x 720 window; the camera sits on whole pixels.
            const float ppu = 64;
            // The camera is at the window's centre. A hero 2 units to its right belongs at 640 + 2
            // * 64 = 768, give or take a pixel for rounding.
            Assert.InRange(screen[0] - (640 + (hero[0] - cam[0]) * ppu), -1, 1);
            // World y grows upwards and screen y downwards, hence the minus: a hero 1 unit above
            // the camera belongs at 360 - 64 = 296.
            Assert.InRange(screen[1] - (360 - (hero[1] - cam[1]) * ppu), -1, 1);
        }
        Assert.True(lastTime > 0.5, "the game ran only " + lastTime + " s");
    }

    static float[] Pair(JsonElement o, string name) => o.GetProperty(name).EnumerateArray().Select(e => e.GetSingle()).ToArray();

    [Fact]
    public void A_frame_of_the_trace_allocates_nothing_and_names_no_hero_where_there_is_none()
    {
        using var dir = new TempDir();
        using var s = GameSession.Create(HeadlessLevelTests.ContentDir(), dir.File("data"));
        // The megabyte is reserved up front, because growing the stream would allocate a new array
        // on this thread and be counted against the trace.
        var buffer = new MemoryStream(1 << 20);
        using var trace = FrameTrace.To(buffer);
        var rt = s.Runtime;

        s.Start(0);
        rt.Frame(1 / 60.0);
        trace.Write(0, rt, 1280, 720);
        // Read while the trace is still open, so Write must have passed its line on to the stream
        // by the time it returns. Only Length bytes are decoded, as the rest of the buffer is
        // unused.
        using (var menu = JsonDocument.Parse(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length)))
        {
            Assert.Equal(0, menu.RootElement.GetProperty("scene").GetInt32());
            Assert.Equal(JsonValueKind.Null, menu.RootElement.GetProperty("hero").ValueKind);
            Assert.Equal(JsonValueKind.Null, menu.RootElement.GetProperty("heroScreen").ValueKind);
        }

        s.Start(1);
        long bytes = 0;
        for (int f = 1; f < 400; f++)
        {
            rt.Input.BeginFrame();
            rt.Input.SetKey(Engine.Input.Key.Right, true);
            rt.Frame(1 / 60.0);
            // Taken after the frame has run, so only the trace's own allocations are measured and
            // not the game's.
            long before = GC.GetAllocatedBytesForCurrentThread();
            trace.Write(f, rt, 1280, 720);
            // The first 100 frames are left out as a warm-up, so one-time allocations in them do
            // not count.
            if (f > 100) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, bytes);
        Assert.True(buffer.Length < buffer.Capacity, "the buffer grew, so its bytes were counted");
    }
}
