/*
 * Pins down the frame-time figures: median, 99th percentile, maximum and bytes per frame, fed
 * through Record or measured between BeginFrame and EndFrame. Frames of the warm-up are left out
 * once it has ended; until then the times cover all frames and the byte figure stays 0. Median and
 * P99 are approximate, within half a percent, while Max is compared exactly.
 */
using Skyhop.Desktop;

namespace Skyhop.Desktop.Tests;

public class FrameStatsTests
{
    [Fact]
    public void Figures_skip_the_warm_up_and_come_within_half_a_percent()
    {
        var s = new FrameStats();
        for (int i = 0; i < FrameStats.WarmupFrames; i++) s.Record(1000, 1_000_000);
        // The 100 even frames record 10 bytes each, so the average over 200 frames is 5.
        for (int i = 200; i >= 1; i--) s.Record(i, i % 2 == 0 ? 10 : 0); // 1..200 ms, order does not matter
        Assert.Equal(320, s.Count);
        Assert.Equal(100.5, s.Median, 100.5 * 0.005);
        Assert.Equal(198, s.P99, 198 * 0.005); // nearest rank: ceil(0.99 * 200) = 198th
        Assert.Equal(200, s.Max);
        Assert.Equal(5, s.BytesPerFrameAfterWarmup);
    }

    [Fact]
    public void Warm_up_lasts_its_seconds_however_fast_the_frames_come()
    {
        // The last of these frames comes at 999 * 0.002 = 1.998 s, still inside the warm-up.
        var s = new FrameStats();
        // Fast frames: 2 s of real time is many more than the warm-up's frame count.
        for (int i = 0; i < 1000; i++) s.Record(0.5, 100, secondsSinceFirst: i * 0.002);
        Assert.True(s.WarmingUp);
        Assert.Equal(0.5, s.Median, 0.5 * 0.005); // still in the warm-up: figures of all frames
        Assert.Equal(0, s.BytesPerFrameAfterWarmup);
        s.Record(0.5, 100, secondsSinceFirst: FrameStats.WarmupSeconds);
        Assert.False(s.WarmingUp);
        // The frame that reaches WarmupSeconds still counts as warm-up: 1000 + 1.
        Assert.Equal(1001, s.WarmupCount);
        for (int i = 0; i < 10; i++) s.Record(0.1, 0, secondsSinceFirst: 3);
        Assert.Equal(0.1, s.Median, 0.1 * 0.005);
        Assert.Equal(0, s.BytesPerFrameAfterWarmup);
    }

    [Theory]
    [InlineData(0.000_05)]  // 50 ns: below the first doubling, exact
    [InlineData(0.043)]     // a headless frame
    [InlineData(3.1)]       // a window frame
    [InlineData(1234.5)]    // a stall of over a second
    public void Histogram_figures_stay_within_half_a_percent_at_every_scale(double ms)
    {
        var s = new FrameStats();
        for (int i = 0; i < FrameStats.WarmupFrames; i++) s.Record(99, 0);
        for (int i = 0; i < 99; i++) s.Record(ms, 0);
        // With 100 frames past the warm-up, P99 is the 99th in order, so this one slow frame shows
        // only in Max.
        s.Record(ms * 10, 0);
        Assert.Equal(ms, s.Median, ms * 0.005);
        Assert.Equal(ms, s.P99, ms * 0.005);
        Assert.Equal(ms * 10, s.Max);
    }

    [Fact]
    public void A_million_frames_take_no_more_memory_than_one()
    {
        var s = new FrameStats();
        s.Record(1, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The times cycle through 0.01 to 10.00 ms, which puts the median near 5.
        for (int i = 0; i < 1_000_000; i++) s.Record(0.01 + i % 1000 * 0.01, i % 7);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1_000_001, s.Count);
        Assert.Equal(5.01, s.Median, 5.01 * 0.005);
    }

    [Fact]
    public void Fewer_frames_than_the_warm_up_use_them_all_but_report_no_bytes()
    {
        var s = new FrameStats();
        foreach (var ms in new double[] { 5, 1, 3 }) s.Record(ms, 100);
        Assert.Equal(3, s.Median);
        Assert.Equal(5, s.P99);
        Assert.Equal(5, s.Max);
        Assert.Equal(0, s.BytesPerFrameAfterWarmup);

        var empty = new FrameStats();
        // With nothing recorded the figures are 0, not NaN or an exception.
        Assert.Equal((0.0, 0.0, 0.0, 0.0), (empty.Median, empty.P99, empty.Max, empty.BytesPerFrameAfterWarmup));
    }

    [Fact]
    public void Begin_end_measure_time_and_allocation_without_allocating_themselves()
    {
        var s = new FrameStats();
        // Compiling the methods on first use may allocate, so one pair runs before the bytes are
        // checked.
        s.BeginFrame(); s.EndFrame(); // warm up the JIT

        s.BeginFrame();
        s.EndFrame();
        Assert.Equal(0, s.LastBytes);

        s.BeginFrame();
        var garbage = new byte[10_000];
        Thread.Sleep(5);
        s.EndFrame();
        // Keeps the array in use, so that its allocation can't be optimised away.
        GC.KeepAlive(garbage);
        // The array takes its 10,000 bytes plus a small header, hence a range.
        Assert.InRange(s.LastBytes, 10_000, 11_000);
        Assert.True(s.LastMs >= 4.5, $"frame took {s.LastMs} ms");

        s.EndFrame(); // no frame open: nothing recorded
        Assert.Equal(3, s.Count);
    }
}
