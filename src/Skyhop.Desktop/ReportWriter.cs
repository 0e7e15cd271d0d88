using System.Diagnostics;
using System.Globalization;
using Skyhop.Game;

namespace Skyhop.Desktop;

/// <summary>Fills in the run's report from the game's state and the frame loop's figures, and writes it.</summary>
static class ReportWriter
{
    /// <summary>Writes the run's report; returns null, or what went wrong.</summary>
    public static string? Write(string path, Options o, GameSession session, LoopResult result)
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
        report.Extra["targetFps"] = FrameLoop.TargetFps(o, session.Runtime).ToString(CultureInfo.InvariantCulture);
        report.Extra["fellBehind"] = result.FellBehind.ToString(CultureInfo.InvariantCulture);
        if (result.ScheduleFrame > 0)
        {
            report.Extra["scheduleFrame"] = result.ScheduleFrame.ToString(CultureInfo.InvariantCulture);
            report.Extra["scheduleUtc"] = result.ScheduleUtc.ToString("O", CultureInfo.InvariantCulture);
        }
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
}
