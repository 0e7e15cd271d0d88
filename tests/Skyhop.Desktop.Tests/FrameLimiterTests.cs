using System.Diagnostics;

namespace Skyhop.Desktop.Tests;

public class FrameLimiterTests
{
    sealed class FakeClock
    {
        public long Now;
        public readonly List<long> Sleeps = new();
        public FrameLimiter Limiter() => new(() => Now, until => { Sleeps.Add(until - Now); Now = until; });
    }

    [Fact]
    public void Deadlines_advance_by_exactly_one_period_whatever_each_frame_cost()
    {
        var c = new FakeClock();
        var limiter = c.Limiter();
        long period = Stopwatch.Frequency / 300;
        limiter.Wait(300);
        long first = limiter.Deadline;
        long[] work = [period / 3, period / 2, period - 1, 0];
        foreach (var w in work)
        {
            c.Now += w;
            limiter.Wait(300);
        }
        Assert.Equal(first + work.Length * period, limiter.Deadline);
        Assert.Equal(c.Now, limiter.Deadline);
        Assert.Equal((first, 0), (limiter.CountingFrom, limiter.FellBehind)); // on schedule all along
    }

    [Fact]
    public void Falling_behind_starts_afresh_and_no_limit_never_waits()
    {
        var c = new FakeClock();
        var limiter = c.Limiter();
        long period = Stopwatch.Frequency / 60;
        limiter.Wait(60);
        c.Now += 5 * period;                 // a long stall (a load, a breakpoint)
        int sleeps = c.Sleeps.Count;
        limiter.Wait(60);
        Assert.Equal(sleeps, c.Sleeps.Count); // no waiting and no racing: the next frame counts from now
        Assert.Equal(c.Now, limiter.Deadline);
        // Said in the report: the frames came later than the rate says, on a schedule counted from here.
        Assert.Equal((c.Now, 1), (limiter.CountingFrom, limiter.FellBehind));
        limiter.Wait(60);
        Assert.Equal(period, c.Sleeps[^1]);

        limiter.Wait(0);
        limiter.Wait(-5);
        Assert.Equal(sleeps + 1, c.Sleeps.Count);
    }
}
