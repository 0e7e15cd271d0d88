namespace Skyhop.Engine;

/// <summary>
/// The game clock. The host advances it once per frame; physics steps run on the fixed step. A frame's
/// time is kept as a whole number of flicks (1/705,600,000 s), so a run's frame times can be recorded and
/// played back to the bit, and the usual rates (24, 30, 50, 60, 120, 144, 240, 300 frames a second) are
/// whole numbers of them: a frame of 1/60 s is exactly the double nearest to 1/60.
/// </summary>
public sealed class GameTime
{
    public const float FixedStep = 0.02f;
    public const float MaximumDelta = 1f / 3f;
    public const long FlicksPerSecond = 705_600_000;
    /// <summary>The longest frame time kept, in flicks: an hour (a longer one is taken as an hour).</summary>
    public const long MaximumFrameFlicks = 3600 * FlicksPerSecond;

    /// <summary>Seconds as whole flicks, rounded to the nearest; a negative or undefined time is 0.</summary>
    public static long ToFlicks(double seconds) =>
        seconds > 0 ? (long)Math.Round(Math.Min(seconds, MaximumFrameFlicks / (double)FlicksPerSecond) * FlicksPerSecond) : 0;

    public static double ToSeconds(long flicks) => flicks / (double)FlicksPerSecond;

    float _timeScale = 1f;

    /// <summary>Global multiplier of game time; 0 freezes physics and scaled waits. While a full-screen
    /// overlay holds it (see <see cref="Runtime.ShowOverlay"/>), writes are ignored.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set { if (!ScaleHeld) _timeScale = Clean(value); }
    }

    /// <summary>The time scale belongs to a full-screen overlay: nothing else can change it.</summary>
    public bool ScaleHeld { get; private set; }

    internal void HoldScale(float scale) { _timeScale = Clean(scale); ScaleHeld = true; }

    internal void ReleaseScale(float scale) { ScaleHeld = false; _timeScale = Clean(scale); }

    static float Clean(float value) => value < 0 || float.IsNaN(value) ? 0 : value;

    /// <summary>Scaled seconds of the current frame; inside a physics step, the fixed step.</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Unscaled seconds of the current frame (capped like <see cref="DeltaTime"/>).</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Real seconds the current frame took, not capped (a frame-rate label wants the true figure).</summary>
    public double RealDeltaTime { get; internal set; }
    /// <summary>Scaled game seconds since start-up.</summary>
    public double Time { get; internal set; }
    /// <summary>Real seconds since start-up (driven by the host's clock: exact under a fixed capture rate).</summary>
    public double RealTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public int TargetFrameRate { get; set; } = 60;
    public bool InFixedStep { get; internal set; }

    internal float FrameDelta; // scaled delta of the frame, kept while DeltaTime is overridden in fixed steps
    internal double Accumulator;

    /// <summary>
    /// Sets the clock as it stood when a recorded run began, before the run's first scene loads: waits and
    /// counts end on the same frames as they did then.
    /// </summary>
    public void StartAt(double time, double realTime, long frameCount, float timeScale)
    {
        Time = time;
        RealTime = realTime;
        FrameCount = frameCount;
        _timeScale = Clean(timeScale);
    }

    internal void BeginFrame(double realDelta)
    {
        RealTime += realDelta;
        RealDeltaTime = realDelta;
        var capped = (float)Math.Min(realDelta, MaximumDelta);
        UnscaledDeltaTime = capped;
        FrameDelta = capped * _timeScale;
        DeltaTime = FrameDelta;
        Time += FrameDelta;
        Accumulator += FrameDelta;
        FrameCount++;
    }
}
