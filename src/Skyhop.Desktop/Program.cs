using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Raylib_cs;
using Skyhop.Engine;
using Skyhop.Engine.Assets;
using Skyhop.Engine.Content;
using Skyhop.Engine.Input;
using Skyhop.Game;
using Skyhop.Wallet;

namespace Skyhop.Desktop;

/// <summary>
/// The desktop program: reads the command line, loads the game, opens the window (unless headless) and
/// runs the frame loop until the frame count, the input script, the window or the game says stop.
/// Exit codes: 0 done, 1 the game could not run (no display, bad content, a crash), 2 a bad command line.
/// </summary>
public static class Program
{
    /// <summary>The one line a machine without a sound card gets (the sound library's own messages go to the log).</summary>
    public const string NoAudio = "no audio device: playing without sound";
    /// <summary>At exit, how long the embedded wallet service may take to finish starting, then to stop.</summary>
    static readonly TimeSpan WalletStartWait = TimeSpan.FromSeconds(10), WalletStopWait = TimeSpan.FromSeconds(5);
    /// <summary>The longest line a message is cut to for the terminal, in characters.</summary>
    const int MaxLineLength = 400;

    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (Exception e)
        {
            // Whatever went wrong, one readable line; the developer log has the details.
            Console.Error.WriteLine("skyhop: " + OneLine(e.GetType().Name + ": " + e.Message));
            return 1;
        }
    }

    static int Run(string[] args)
    {
        Options o;
        try { o = Options.Parse(args); }
        catch (OptionsException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (o.Help)
        {
            Console.Out.Write(Options.UsageText);
            return 0;
        }
        if (o.Headless && o.ScreenshotFile != null)
        {
            Console.Error.WriteLine("skyhop: --screenshot needs a window and cannot be used with --headless (usage: " + Options.UsageLine + ")");
            return 2;
        }
        // raylib takes the whole process down when there is no display, so ask first.
        if (!o.Headless && !DisplayProbe.CanOpenDisplay(out var reason))
        {
            const string prefix = "cannot open a window: ";
            Console.Error.WriteLine("skyhop: " + (reason.StartsWith(prefix, StringComparison.Ordinal) ? reason : prefix + reason));
            return 1;
        }

        InputScript? script = null;
        if (o.InputFile != null)
        {
            try { script = InputScript.Load(o.InputFile); }
            catch (ContentException e)
            {
                Console.Error.WriteLine("skyhop: " + OneLine(e.Message));
                return 2;
            }
        }

        if (o.ReportFile != null && RunReport.CheckWritable(o.ReportFile) is { } reportProblem)
        {
            Console.Error.WriteLine("skyhop: cannot write the report '" + o.ReportFile + "': " + OneLine(reportProblem) + " (usage: " + Options.UsageLine + ")");
            return 2;
        }

        // Only a run that goes on to play is noted: a run that ends here would leave a note of nothing.
        RecordCompiledMethods(o.Headless);

        // Without its data folder the game still plays: the save says once that progress cannot be kept.
        bool dataFolder = true;
        try { Directory.CreateDirectory(o.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("skyhop: cannot create the data folder '" + o.DataDir + "' (" + OneLine(e.Message) + "); playing without a log or saved progress");
            dataFolder = false;
        }

        using var logFile = dataFolder ? LogFile.Open(Path.Combine(o.DataDir, "skyhop.log")) : LogFile.None;
        logFile.Write("skyhop started " + DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)
                      + (o.Headless ? " (headless)" : "") + ", scene " + o.Scene);

        // The game's own wallet service starts on a worker thread once the first frame is on screen (and the
        // note of the start's compiled methods is written): before that it would only slow the game's start.
        // Nothing waits for it.
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var started = StopRecordingAfter(firstFrame.Task);
        var wallet = o.WalletUrl == null ? StartWalletAfter(started, o.DataDir, logFile) : null;
        Window? win = null;
        try
        {
            // The content loads on a worker thread while this one opens the window: neither waits for the other.
            var walletAddress = wallet != null ? AddressOf(wallet) : Task.FromResult(o.WalletUrl!);
            var loading = Task.Run(() => GameSession.Create(o.ContentDir, o.DataDir, walletAddress, o.Scene));
            GameSession session;
            try
            {
                if (!o.Headless) win = OpenWhileLoading(loading, logFile, o.WindowWidth, o.WindowHeight);
                session = loading.GetAwaiter().GetResult();
            }
            catch (ContentException e)
            {
                logFile.Write(e.ToString());
                Console.Error.WriteLine(OneLine(e.Message));
                return 1;
            }
            return RunGame(o, script, session, logFile, win, firstFrame);
        }
        finally
        {
            win?.Dispose();
            // A run that ended before its first frame never starts the wallet.
            firstFrame.TrySetCanceled();
            if (wallet != null) StopWallet(wallet, logFile);
        }
    }

    /// <summary>
    /// The methods a run compiles are noted beside the program, and the next run of the same build compiles
    /// them on spare cores ahead of the threads that need them: without it about a third of the start waits
    /// on the JIT. The note belongs to this build (a rebuilt assembly's methods are left out of it) and to
    /// the kind of run (a headless run compiles none of the window's methods). A folder that cannot be
    /// written keeps no note, and a damaged note is ignored: the game then starts as it would without one.
    /// </summary>
    static void RecordCompiledMethods(bool headless)
    {
        ProfileOptimization.SetProfileRoot(AppContext.BaseDirectory);
        ProfileOptimization.StartProfile(headless ? "Skyhop.headless.jitprofile" : "Skyhop.jitprofile");
    }

    /// <summary>
    /// Ends the note once the first frame is on screen, on a worker thread (writing it takes a frame's time):
    /// what compiles after it (the wallet service, later scenes) is not on the start's path, and compiled
    /// ahead it would load the service's libraries before the first frame.
    /// </summary>
    static async Task StopRecordingAfter(Task firstFrame)
    {
        await firstFrame;
        ProfileOptimization.StartProfile(null);
    }

    static Window OpenWhileLoading(Task<GameSession> loading, LogFile logFile, int width, int height)
    {
        try { return Window.Open(logFile, width, height, stillLoading: () => !loading.IsCompleted); }
        catch
        {
            // The loading is let finish and what it opened is given back before the failure goes on.
            try { loading.GetAwaiter().GetResult().Dispose(); }
            catch (ContentException) { } // nothing was opened; the window's failure is the one to report
            throw;
        }
    }

    static async Task<WalletHost> StartWalletAfter(Task firstFrame, string dataDir, LogFile logFile)
    {
        await firstFrame;
        return await WalletHost.StartEmbedded(dataDir, logFile.Write);
    }

    static async Task<Uri> AddressOf(Task<WalletHost> host) => (await host).Address;

    static void StopWallet(Task<WalletHost> starting, LogFile logFile)
    {
        try
        {
            if (!starting.Wait(WalletStartWait)) { logFile.Write("the wallet service was still starting at exit"); return; }
            starting.Result.DisposeAsync().AsTask().Wait(WalletStopWait);
        }
        catch (AggregateException e) when (e.InnerException is TaskCanceledException) { } // never started
        catch (AggregateException e)
        {
            logFile.Write("the wallet service could not run: " + OneLine(e.InnerException?.Message ?? e.Message));
        }
    }

    static int RunGame(Options o, InputScript? script, GameSession session, LogFile logFile, Window? win, TaskCompletionSource firstFrame)
    {
        session.Runtime.Services = new DesktopServices();
        try
        {
            return RunSession(o, script, session, logFile, win, firstFrame);
        }
        catch (ContentException e)
        {
            logFile.Write(e.ToString());
            Console.Error.WriteLine(OneLine(e.Message));
            return 1;
        }
        catch (Exception e)
        {
            logFile.Write("crash: " + e);
            throw;
        }
    }

    static int RunSession(Options o, InputScript? script, GameSession session, LogFile logFile, Window? win, TaskCompletionSource firstFrame)
    {
        var rt = session.Runtime;
        // Lines written while loading come first, then everything else as it happens.
        foreach (var line in rt.Log.Recent) logFile.Write(line);
        rt.Log.Sink = logFile.Write;
        // What the window tells the player also goes to stderr, for runs without one.
        foreach (var text in rt.Notices.All) Console.Error.WriteLine("skyhop: " + text);
        rt.Notices.Posted = static text => Console.Error.WriteLine("skyhop: " + text);

        try
        {
            if (rt.Scenes.Count > 0 && o.Scene >= rt.Scenes.Count)
            {
                Console.Error.WriteLine("skyhop: there is no scene " + o.Scene + "; the game has scenes 0 to " + (rt.Scenes.Count - 1)
                                        + " (usage: " + Options.UsageLine + ")");
                return 2;
            }
            if (win != null)
            {
                win.Load(session);
            }
            session.Start(o.Scene);
            var result = Loop(o, script, session, win, firstFrame);
            if (o.ReportFile != null && WriteReport(o.ReportFile, o, session, result) is { } reportError)
            {
                Console.Error.WriteLine("skyhop: cannot write the report '" + o.ReportFile + "': " + OneLine(reportError));
                return 1;
            }
            if (result.ScreenshotError != null)
            {
                Console.Error.WriteLine("skyhop: " + result.ScreenshotError);
                return 1;
            }
            return 0;
        }
        finally
        {
            // Settings are flushed first, so a failure while closing the window cannot lose progress.
            rt.Audio.Backend = null;
            session.Dispose();
            rt.Log.Sink = null;
        }
    }

    sealed class LoopResult
    {
        public int Frames;
        public FrameStats Stats = null!;
        public double WallSeconds;
        public int WallFrames;
        public string? ScreenshotError;
        /// <summary>Sums over the frames drawn: quads, windows of pixels they covered, GL draws, frames.</summary>
        public double Quads, Screenfuls, Draws;
        public int DrawnFrames;
        /// <summary>When the first frame was on screen (or done, headless).</summary>
        public DateTime FirstFrameUtc;
    }

    static LoopResult Loop(Options o, InputScript? script, GameSession session, Window? win, TaskCompletionSource firstFrame)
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
        string? shot = o.ScreenshotFile;
        bool captured = false;
        string? shotError = null;

        int f = 0;
        long previous = Stopwatch.GetTimestamp();
        long wallStart = 0;
        int wallStartFrame = 0;
        while (true)
        {
            if (o.Frames is int max && f >= max) break;
            if (script != null && script.QuitRequested(f)) break;
            if (win != null && Raylib.WindowShouldClose()) break;
            if (session.QuitRequested) break;

            input.BeginFrame();
            if (script != null) script.Apply(f, input);
            else devices?.Apply(input);
            FollowScreen(o, session, input, win);

            long now = Stopwatch.GetTimestamp();
            double dt = fixedDelta > 0 ? fixedDelta
                : f == 0 ? 1.0 / Math.Max(1, TargetFps(o, rt))
                : Stopwatch.GetElapsedTime(previous, now).TotalSeconds;
            previous = now;
            if (wallStart == 0 && !stats.WarmingUp) { wallStart = now; wallStartFrame = f; }

            stats.BeginFrame();
            rt.Frame(dt);
            if (win != null)
            {
                // The sound device opens once the first frame is on screen: nothing before it needs sound.
                if (f == 1) rt.Audio.Backend = win.OpenSound(session);
                win.UpdateSound();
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
                if (shot != null && IsLastFrame(o, script, session, f + 1))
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
            // A fixed game time per frame runs flat out unless a rate was asked for.
            if (fixedDelta == 0 || o.Fps != null) limiter.Wait(TargetFps(o, rt));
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
    static int TargetFps(Options o, Runtime rt) => o.Fps ?? rt.Time.TargetFrameRate;

    static bool IsLastFrame(Options o, InputScript? script, GameSession session, int next) =>
        (o.Frames is int max && next >= max) || (script != null && script.QuitRequested(next)) || session.QuitRequested;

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
            return "cannot write the screenshot '" + path + "': " + OneLine(e.Message);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Writes the run's report; returns null, or what went wrong.</summary>
    static string? WriteReport(string path, Options o, GameSession session, LoopResult result)
    {
        var state = session.Describe();
        var report = new RunReport
        {
            SceneIndex = state.SceneIndex,
            SceneName = state.SceneName,
            Frames = result.Frames,
            GameTime = state.GameTime,
            MoneyLabel = state.MoneyLabel,
            ProgressLabel = state.ProgressLabel,
            Player = state.HasPlayer
                ? new PlayerReport
                {
                    X = state.PlayerX, Y = state.PlayerY, State = state.PlayerState,
                    Money = state.Money, Health = state.Health, Grounded = state.Grounded,
                }
                : null,
        };
        foreach (var (key, value) in session.Runtime.Settings.Snapshot())
        {
            switch (value)
            {
                case int i: report.StoredKeys[key] = StoredNumber.Int(i); break;
                case float x: report.StoredKeys[key] = StoredNumber.Float(x); break;
            }
        }
        report.SetFrameFigures(result.Stats);
        // The figures are of the frames after these (all frames when the run ended during the warm-up).
        report.Extra["warmupFrames"] = result.Stats.WarmupCount.ToString(CultureInfo.InvariantCulture);
        if (result.WallFrames > 0 && result.WallSeconds > 0)
            report.Extra["fps"] = (result.WallFrames / result.WallSeconds).ToString("F1", CultureInfo.InvariantCulture);
        if (result.DrawnFrames > 0)
        {
            // What a frame drew, for comparing with a bare loop that draws the same.
            int n = result.DrawnFrames;
            report.Extra["quadsPerFrame"] = (result.Quads / n).ToString("F1", CultureInfo.InvariantCulture);
            report.Extra["drawsPerFrame"] = (result.Draws / n).ToString("F1", CultureInfo.InvariantCulture);
            report.Extra["screenfulsPerFrame"] = (result.Screenfuls / n).ToString("F2", CultureInfo.InvariantCulture);
        }
        if (result.Frames > 0)
        {
            // From the process's start (as the system keeps it) to the first frame.
            using var self = Process.GetCurrentProcess();
            report.Extra["startupMs"] = (result.FirstFrameUtc - self.StartTime.ToUniversalTime()).TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture);
            report.Extra["firstFrameUtc"] = result.FirstFrameUtc.ToString("O", CultureInfo.InvariantCulture);
        }
        report.Extra["targetFps"] = TargetFps(o, session.Runtime).ToString(CultureInfo.InvariantCulture);
        if (state.Character != null) report.Extra["character"] = state.Character;
        if (state.MenuPanel >= 0) report.Extra["menuPanel"] = state.MenuPanel.ToString(CultureInfo.InvariantCulture);
        // What the game holds once the garbage is gone: a game left running must keep this flat.
        report.Extra["heapBytes"] = GC.GetTotalMemory(forceFullCollection: true).ToString(CultureInfo.InvariantCulture);
        var notices = session.Runtime.Notices.All;
        if (notices.Count > 0) report.Extra["notices"] = string.Join(" | ", notices);
        try { report.Write(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { return e.Message; }
        return null;
    }

    internal static string OneLine(string s)
    {
        var flat = s.ReplaceLineEndings(" ").Trim();
        const string cut = "...";
        return flat.Length > MaxLineLength ? flat[..(MaxLineLength - cut.Length)] + cut : flat;
    }
}
