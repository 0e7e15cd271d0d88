using System.Globalization;
using System.Runtime;
using Skyhop.Engine.Content;
using Skyhop.Game;

namespace Skyhop.Desktop;

/// <summary>
/// The desktop program: reads the command line, loads the game, opens the window (unless headless) and
/// runs the frame loop until the frame count, the input script, the window or the game says stop.
/// Exit codes: 0 done, 1 the game could not run (no display, bad content, a crash), 2 a bad command line,
/// 128 and the signal's number when SIGTERM, SIGINT or SIGHUP ended it (143, 130, 129).
/// </summary>
public static class Program
{
    /// <summary>The one line a machine without a sound card gets (the sound library's own messages go to the log).</summary>
    public const string NoAudio = "no audio device: playing without sound";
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
        catch (Skyhop.Engine.CommandLineException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (o.Help)
        {
            Console.Out.Write(Options.UsageText);
            return 0;
        }
        if (o.VerifyFile != null) return VerifyCommand.Run(o);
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

        RunFile? replay = null;
        if (o.ReplayFile != null)
        {
            try { replay = RunFile.Decode(RunFile.ReadBytes(o.ReplayFile)); }
            catch (Exception e) when (e is RunFileException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine("skyhop: cannot replay '" + o.ReplayFile + "': " + OneLine(e.Message));
                return 2;
            }
        }

        if (o.RecordFile != null && RunReport.CheckWritable(o.RecordFile) is { } recordProblem)
        {
            Console.Error.WriteLine("skyhop: cannot write the run '" + o.RecordFile + "': " + OneLine(recordProblem) + " (usage: " + Options.UsageLine + ")");
            return 2;
        }

        if (o.ReportFile != null && RunReport.CheckWritable(o.ReportFile) is { } reportProblem)
        {
            Console.Error.WriteLine("skyhop: cannot write the report '" + o.ReportFile + "': " + OneLine(reportProblem) + " (usage: " + Options.UsageLine + ")");
            return 2;
        }

        FrameTrace? trace = null;
        if (o.TraceFile != null)
        {
            try { trace = FrameTrace.Create(o.TraceFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine("skyhop: cannot write the trace '" + o.TraceFile + "': " + OneLine(e.Message) + " (usage: " + Options.UsageLine + ")");
                return 2;
            }
        }
        using var traceFile = trace;

        // Only a run that goes on to play is noted: a run that ends here would leave a note of nothing.
        RecordCompiledMethods(o.Headless);
        StopSignals.Listen();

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
        // A replay plays what was recorded: it needs no wallet, and it neither reads nor writes the save.
        var wallet = o.WalletUrl == null && replay == null ? EmbeddedWallet.StartAfter(started, o.DataDir, o.ContentDir, logFile) : null;
        Window? win = null;
        try
        {
            // The content loads on a worker thread while this one opens the window: neither waits for the other.
            var walletAddress = wallet != null ? EmbeddedWallet.AddressOf(wallet) : o.WalletUrl != null ? Task.FromResult(o.WalletUrl) : null;
            var loading = Task.Run(() => GameSession.Create(o.ContentDir, replay == null ? o.DataDir : null, walletAddress, replay?.Level ?? o.Scene,
                renderSounds: !o.Headless));
            GameSession session;
            try
            {
                // A replay's window is the size the run was played at, unless told otherwise.
                var (width, height) = replay != null && !o.WindowGiven ? replay.Tape.Screen : (o.WindowWidth, o.WindowHeight);
                if (!o.Headless) win = OpenWhileLoading(loading, logFile, Math.Max(width, Options.MinWindowWidth), Math.Max(height, Options.MinWindowHeight));
                session = loading.GetAwaiter().GetResult();
            }
            catch (ContentException e)
            {
                logFile.Write(e.ToString());
                Console.Error.WriteLine(OneLine(e.Message));
                return 1;
            }
            return RunGame(o, new Play(script, trace, replay), session, logFile, win, firstFrame);
        }
        finally
        {
            win?.Dispose();
            // A run that ended before its first frame never starts the wallet.
            firstFrame.TrySetCanceled();
            if (wallet != null) EmbeddedWallet.Stop(wallet, logFile);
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

    static int RunGame(Options o, Play play, GameSession session, LogFile logFile, Window? win, TaskCompletionSource firstFrame)
    {
        session.Runtime.Services = new DesktopServices(o.Headless);
        try
        {
            return RunSession(o, play, session, logFile, win, firstFrame);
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

    static int RunSession(Options o, Play play, GameSession session, LogFile logFile, Window? win, TaskCompletionSource firstFrame)
    {
        var rt = session.Runtime;
        var trace = play.Trace;
        using var record = o.RecordFile != null ? new RecordedRun(o.RecordFile, session.Runs, logFile) : null;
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
            var replay = play.Replay != null ? RunReplay.Start(session, play.Replay) : null;
            if (replay == null) session.Start(o.Scene);
            var result = FrameLoop.Run(o, play.Script, trace, replay, session, win, firstFrame);
            if (o.ReportFile != null && ReportWriter.Write(o.ReportFile, o, session, result) is { } reportError)
            {
                Console.Error.WriteLine("skyhop: cannot write the report '" + o.ReportFile + "': " + OneLine(reportError));
                return 1;
            }
            if (trace?.Finish() is { } traceError)
            {
                Console.Error.WriteLine("skyhop: cannot write the trace '" + o.TraceFile + "': " + OneLine(traceError));
                return 1;
            }
            if (result.ScreenshotError != null)
            {
                Console.Error.WriteLine("skyhop: " + result.ScreenshotError);
                return 1;
            }
            // The level being played ends with the game, and is recorded too.
            session.Runs.FinishOpenRun();
            if (record?.Error is { } recordError)
            {
                Console.Error.WriteLine("skyhop: cannot write the run '" + o.RecordFile + "': " + OneLine(recordError));
                return 1;
            }
            // The run's files are written as always: they show where the script stood when it gave up.
            if (play.Script?.GaveUp is { } gaveUp)
            {
                Console.Error.WriteLine("skyhop: " + gaveUp);
                return 1;
            }
            if (StopSignals.Received) logFile.Write("stopped by " + StopSignals.Name + " after " + result.Frames + " frames");
            return StopSignals.ExitCode;
        }
        finally
        {
            // Settings are flushed first, so a failure while closing the window cannot lose progress.
            rt.Audio.Backend = null;
            session.Dispose();
            rt.Log.Sink = null;
        }
    }

    internal static string OneLine(string s)
    {
        var flat = s.ReplaceLineEndings(" ").Trim();
        const string cut = "...";
        return flat.Length > MaxLineLength ? flat[..(MaxLineLength - cut.Length)] + cut : flat;
    }
}
