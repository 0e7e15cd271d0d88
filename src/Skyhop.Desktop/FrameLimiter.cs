using System.Diagnostics;

namespace Skyhop.Desktop;

/// <summary>
/// Holds the loop to a frame rate: each frame's deadline is one period after the previous deadline, so
/// the average rate is exact even when single frames wake a little late. It sleeps while more than
/// <see cref="SpinWindow"/> is left and spins the rest, since a sleep on a desktop OS can overrun by about a
/// millisecond. A loop that falls more than a frame behind starts counting afresh rather than racing to catch up.
/// </summary>
public sealed class FrameLimiter
{
    /// <summary>The last stretch before a deadline that is spun rather than slept.</summary>
    public static readonly TimeSpan SpinWindow = TimeSpan.FromMilliseconds(1.5);

    readonly Func<long> _clock;
    readonly Action<long> _sleepUntil;
    long _deadline;
    int _fps;

    public FrameLimiter() : this(Stopwatch.GetTimestamp, null) { }

    /// <summary>For tests: a clock in <see cref="Stopwatch"/> ticks and what waiting until a tick does.</summary>
    internal FrameLimiter(Func<long> clock, Action<long>? sleepUntil)
    {
        _clock = clock;
        _sleepUntil = sleepUntil ?? SleepUntil;
    }

    /// <summary>The tick the last <see cref="Wait"/> waited for (0 before the first).</summary>
    public long Deadline => _deadline;

    /// <summary>How often the loop fell more than a frame behind and started counting afresh: its frames then came later than their rate says.</summary>
    public int FellBehind { get; private set; }

    /// <summary>The deadline the frames count from since the limiter last started afresh (the first frame, a new rate, falling behind).</summary>
    public long CountingFrom { get; private set; }

    /// <summary>Waits until one period of <paramref name="targetFps"/> after the previous frame's deadline. 0 or less: no limit.</summary>
    public void Wait(int targetFps)
    {
        long now = _clock();
        if (targetFps <= 0)
        {
            _deadline = now;
            _fps = 0;
            return;
        }
        long period = Stopwatch.Frequency / targetFps;
        if (_fps != targetFps || _deadline == 0)
        {
            // First frame, or the game asked for another rate: count from now.
            _fps = targetFps;
            _deadline = now + period;
            CountingFrom = _deadline;
        }
        else
        {
            _deadline += period;
            if (now - _deadline > period)
            {
                _deadline = now; // too far behind: do not try to catch up
                CountingFrom = now;
                FellBehind++;
            }
        }
        if (_deadline > now) _sleepUntil(_deadline);
    }

    /// <summary>Forgets the previous deadline (after a pause or a long load).</summary>
    public void Reset()
    {
        _deadline = 0;
        _fps = 0;
    }

    void SleepUntil(long deadline)
    {
        long spin = (long)(SpinWindow.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            long left = deadline - _clock();
            if (left <= 0) return;
            if (left > spin) Thread.Sleep(1);
            else Thread.SpinWait(64);
        }
    }
}
