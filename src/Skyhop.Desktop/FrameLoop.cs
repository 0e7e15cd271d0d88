using System.Diagnostics;
using Raylib_cs;
using Skyhop.Engine;
using Skyhop.Engine.Assets;
using Skyhop.Engine.Input;
using Skyhop.Game;

namespace Skyhop.Desktop;

/// <summary>
/// The frame loop: runs frames until the frame count, the input script, the window, the game or a stop
/// signal says stop, draws them in the window (if any), traces them when asked and saves the screenshot of
/// the last one.
/// </summary>
static class FrameLoop
{
    /// <summary>Real frame times are kept in steps of 5 µs, so a recorded run's times take few bytes (see <see cref="Engine.Input.FrameTape"/>).</summary>
    const long ClockStepFlicks = GameTime.FlicksPerSecond / 200_000;

    public static LoopResult Run(Options o, InputScript? script, FrameTrace? trace, RunReplay? replay, GameSession session, Window? win, TaskCompletionSource firstFrame)
    {
        var rt = session.Runtime;
        var input = rt.Input;
        var stats = new FrameStats();
        var r = new LoopResult { Stats = stats };
        var limiter = new FrameLimiter();
        var devices = win != null ? new RaylibInput() : null;
        double fixedDelta = o.CaptureFps is int fps ? 1.0 / fps : 0;
        // A repeatable run loads its scenes on fixed frames, not whenever a background thread is done.
        rt.Scenes.PrepareInForeground = fixedDelta > 0;
        // ... and shows a level's ghost from the same frame on, not whenever its track is worked out.
        if (rt.GameServices.Ghosts is { } ghosts) ghosts.WorkInForeground = fixedDelta > 0;
        // What the script's waits look for: the labels the last frame showed.
        if (script != null) script.Shows = text => ShownLabels.Contain(rt, text);
        string? shot = o.ScreenshotFile;
        bool captured = false;
        string? shotError = null;

        int f = 0;
        long previous = Stopwatch.GetTimestamp();
        long wallStart = 0, countingFrom = 0;
        int wallStartFrame = 0;
        while (true)
        {
            if (o.Frames is int max && f >= max) break;
            if (script != null && script.QuitRequested(f)) break;
            if (win != null && Raylib.WindowShouldClose()) break;
            if (session.QuitRequested) break;
            if (StopSignals.Received) break;
            if (replay is { Done: true }) break;

            long now = Stopwatch.GetTimestamp();
            double elapsed = Stopwatch.GetElapsedTime(previous, now).TotalSeconds;
            previous = now;
            if (wallStart == 0 && !stats.WarmingUp) { wallStart = now; wallStartFrame = f; }
            win?.UpdateSound(); // the sounds rendered since are taken in before the frame asks for them
            if (replay != null)
            {
                // The run's own frames, times and input: the window only shows them.
                stats.BeginFrame();
                replay.Step();
            }
            else
            {
                input.BeginFrame();
                if (script != null) script.Apply(f, input);
                else devices?.Apply(input);
                FollowScreen(o, session, input, win);
                long flicks = fixedDelta > 0 ? GameTime.ToFlicks(fixedDelta)
                    : f == 0 ? GameTime.ToFlicks(1.0 / Math.Max(1, TargetFps(o, rt)))
                    : (long)Math.Round(GameTime.ToFlicks(elapsed) / (double)ClockStepFlicks) * ClockStepFlicks;
                stats.BeginFrame();
                rt.FrameOfFlicks(flicks);
            }
            trace?.Write(f, rt, input.ScreenWidth, input.ScreenHeight);
            if (win != null)
            {
                win.Renderer.Prepare(input.ScreenWidth, input.ScreenHeight);
                Raylib.BeginDrawing();
                win.Renderer.Draw();
                // What a frame draws does not wait for the warm-up: every frame counts.
                r.Quads += QuadBatch.Quads;
                r.Screenfuls += QuadBatch.Screenfuls;
                r.Draws += QuadBatch.Draws;
                r.DrawnFrames++;
                // The picture is read back before the buffers swap on what is known to be the last frame;
                // the frame's figures stop before it, so saving the picture does not count as drawing.
                if (shot != null && IsLastFrame(o, script, replay, session, f + 1))
                {
                    stats.EndFrame();
                    shotError = Capture(shot);
                    captured = true;
                }
                Raylib.EndDrawing();
            }
            stats.EndFrame(); // does nothing when the frame was already recorded
            if (f == 0)
            {
                r.FirstFrameUtc = DateTime.UtcNow;
                firstFrame.TrySetResult();
            }
            f++;
            // A fixed game time per frame runs flat out unless a rate was asked for, and so does a replay
            // without a window: its frames bring their own times.
            bool flatOut = fixedDelta > 0 || (replay != null && win == null);
            if (!flatOut || o.Fps != null)
            {
                limiter.Wait(TargetFps(o, rt));
                if (limiter.CountingFrom != countingFrom)
                {
                    // From this frame on, frame n starts one period after frame n - 1 until the limiter starts afresh.
                    countingFrom = limiter.CountingFrom;
                    r.ScheduleFrame = f;
                    r.ScheduleUtc = DateTime.UtcNow - Stopwatch.GetElapsedTime(countingFrom);
                }
            }
        }
        long end = Stopwatch.GetTimestamp();

        // Closed by the window: nothing has changed since the last frame, so drawing it again gives the same picture.
        if (win != null && shot != null && !captured && f > 0)
        {
            win.Renderer.Prepare(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.BeginDrawing();
            win.Renderer.Draw();
            shotError = Capture(shot);
            Raylib.EndDrawing();
        }

        r.Frames = f;
        r.FellBehind = limiter.FellBehind;
        r.ScreenshotError = shotError;
        if (wallStart == 0) { wallStart = previous; wallStartFrame = Math.Max(0, f - 1); }
        r.WallSeconds = Stopwatch.GetElapsedTime(wallStart, end).TotalSeconds;
        r.WallFrames = f - wallStartFrame;
        return r;
    }

    /// <summary>
    /// F11 flips the fullscreen option, which the options panel also sets; the window follows the option, and
    /// the game lays itself out for the window's size (headless: the size the command line gives).
    /// </summary>
    static void FollowScreen(Options o, GameSession session, InputState input, Window? win)
    {
        if (input.WasPressed(Key.F11)) session.Options.Fullscreen = !session.Options.Fullscreen;
        if (win != null)
        {
            if (session.Options.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
            input.ScreenWidth = Raylib.GetRenderWidth();
            input.ScreenHeight = Raylib.GetRenderHeight();
        }
        else
        {
            input.ScreenWidth = o.WindowWidth;
            input.ScreenHeight = o.WindowHeight;
        }
    }

    /// <summary>The rate the loop holds: the command line's, else the game's own; 0 or less: no limit.</summary>
    public static int TargetFps(Options o, Runtime rt) => o.Fps ?? rt.Time.TargetFrameRate;

    static bool IsLastFrame(Options o, InputScript? script, RunReplay? replay, GameSession session, int next) =>
        (o.Frames is int max && next >= max) || (script != null && script.QuitRequested(next)) || replay is { Done: true } || session.QuitRequested;

    /// <summary>Saves what has been drawn so far this frame as a PNG; returns an error message or null.</summary>
    static unsafe string? Capture(string path)
    {
        Rlgl.DrawRenderBatchActive(); // draws still waiting in raylib's batch belong in the picture
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, pixels.Length).CopyTo(pixels);
            PngWriter.WriteFile(path, new PixelImage(img.Width, img.Height, pixels));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "cannot write the screenshot '" + path + "': " + Program.OneLine(e.Message);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
