namespace Skyhop.Desktop;

/// <summary>What the frame loop measured and met, for the report and the exit code.</summary>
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
    /// <summary>How often the frame limiter fell more than a frame behind its rate.</summary>
    public int FellBehind;
    /// <summary>The frame the limiter last started counting from, and when that frame started (0 and unset: it never waited).</summary>
    public int ScheduleFrame;
    public DateTime ScheduleUtc;
}
