using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using Skyhop.Desktop;
using Skyhop.Engine;

namespace Skyhop.Bench;

/// <summary>
/// The baseline window: a bare Raylib-cs loop in a process of its own that draws what a game frame drew
/// (as many quads, the same screenfuls of pixels, as many GL draws) and nothing else, held at the same rate.
/// With one frame it is the bare start-up: process start to a first frame in a window.
/// </summary>
internal static class BareWindow
{
    public sealed record Shape(double Quads, double Screenfuls, double Draws);

    /// <summary>The first argument that makes the benchmark's own program this loop.</summary>
    public const string Command = "bare-window";

    /// <summary>Runs the loop (the benchmark's own process was started with "bare-window ...") and writes its figures.</summary>
    public static int Run(ReadOnlySpan<string> args)
    {
        var line = CommandLine.Parse(args, "skyhop-bench " + Command, Command + " [--frames N] [--fps N] [--quads N] [--screenfuls N] [--draws N] [--warmup S] [--report FILE]",
            [], ["--frames", "--fps", "--quads", "--screenfuls", "--draws", "--warmup", "--report"]);
        int frames = line.Count("--frames", 1) ?? 1, fps = line.Count("--fps", 0) ?? 0;
        double quads = line.Number("--quads", 0) ?? 0, screenfuls = line.Number("--screenfuls", 0) ?? 0, draws = line.Number("--draws", 0) ?? 1, warmup = line.Number("--warmup", 0) ?? 0;
        string? report = line.Text("--report");
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(Options.DefaultWindowWidth, Options.DefaultWindowHeight, "bare");
        Raylib.SetTargetFPS(0);
        var a = Checker(Color.SkyBlue, Color.White);
        var b = Checker(Color.Green, Color.Brown);
        var limiter = new FrameLimiter();
        var figures = new Figures();
        DateTime first = default;
        long start = Stopwatch.GetTimestamp(), steadyFrom = 0;
        int steadyFrame = 0;
        int n = (int)Math.Round(quads), runs = Math.Max(1, (int)Math.Round(draws));
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Draw(n, screenfuls, runs, a, b);
            Raylib.EndDrawing();
            long t1 = Stopwatch.GetTimestamp();
            if (f == 0) first = DateTime.UtcNow;
            if (Stopwatch.GetElapsedTime(start, t1).TotalSeconds >= warmup)
            {
                if (steadyFrom == 0) { steadyFrom = t1; steadyFrame = f; }
                figures.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            }
            limiter.Wait(fps);
        }
        double wall = steadyFrom == 0 ? 0 : Stopwatch.GetElapsedTime(steadyFrom).TotalSeconds;
        Raylib.UnloadTexture(a);
        Raylib.UnloadTexture(b);
        Raylib.CloseWindow();
        if (report != null)
            File.WriteAllText(report, JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["medianMs"] = figures.Count > 0 ? figures.Median : 0,
                ["p99Ms"] = figures.Count > 0 ? figures.P99 : 0,
                ["fps"] = wall > 0 ? (frames - 1 - steadyFrame) / wall : 0,
                ["firstFrameUtc"] = first.ToString("O", CultureInfo.InvariantCulture),
            }));
        return 0;
    }

    static Texture2D Checker(Color c1, Color c2)
    {
        var img = Raylib.GenImageChecked(64, 64, 8, 8, c1, c2);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Point);
        return tex;
    }

    /// <summary>
    /// <paramref name="quads"/> quads covering <paramref name="screenfuls"/> windows of pixels in
    /// <paramref name="runs"/> GL draws: a first full-window quad without blending (as the game's sky), the
    /// rest blended, equal in size, all inside the window.
    /// </summary>
    static void Draw(int quads, double screenfuls, int runs, Texture2D a, Texture2D b)
    {
        float w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (quads <= 0) { Raylib.ClearBackground(Color.SkyBlue); return; }
        int rest = quads;
        double left = screenfuls;
        int perRun = Math.Max(1, (quads + runs - 1) / runs);
        int drawn = 0;
        if (screenfuls >= 1)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(a, new Rectangle(0, 0, 64, 64), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            rest--;
            left -= 1;
            drawn = 1;
        }
        else Raylib.ClearBackground(Color.SkyBlue);
        if (rest <= 0) return;
        double area = Math.Max(0, left) * w * h / rest;
        float qw = (float)Math.Min(w, Math.Sqrt(area * w / h)), qh = (float)Math.Min(h, area / Math.Max(1, qw));
        for (int i = 0; i < rest; i++, drawn++)
        {
            var tex = drawn / perRun % 2 == 0 ? a : b;
            // Spread over the window, each wholly inside it.
            float x = (w - qw) * ((i * 0.618034f) % 1f), y = (h - qh) * ((i * 0.381966f + 0.5f) % 1f);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 16, 16), new Rectangle(x, y, qw, qh), Vector2.Zero, 0, new Color(255, 255, 255, 230));
        }
    }
}
