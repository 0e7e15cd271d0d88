/*
 * Checks the frame statistics: median, 99th percentile, maximum and bytes per frame. Two tests
 * feed made-up figures through Record; the third times real frames between BeginFrame and
 * EndFrame.
 */
using Skyhop.Desktop;

namespace Skyhop.Desktop.Tests;

public class FrameStatsTests
{
    [Fact]
    public void Figures_SkipTheWarmUp()
    {
        var s = new FrameStats(capacity: 16); // small on purpose: recording must grow the storage
        for (int i = 0; i < FrameStats.WarmupFrames; i++) s.Record(1000, 1_000_000);
        for (int i = 1; i <= 200; i++) s.Record(i, i % 2 == 0 ? 10 : 0); // 1..200 ms, shuffled order does not matter
        // Count includes the warm-up (120 + 200), but the figures below cover only the last 200
        // frames. Had the 1000 ms warm-up frames counted, Max would be 1000.
        Assert.Equal(320, s.Count);
        Assert.Equal(100.5, s.Median);
        Assert.Equal(198, s.P99); // nearest rank: ceil(0.99 * 200) = 198th
        Assert.Equal(200, s.Max);
        // Half of the 200 frames record 10 bytes: 1000 / 200 = 5.
        Assert.Equal(5, s.BytesPerFrameAfterWarmup);
    }

    [Fact]
    public void FewerFramesThanTheWarmUp_UseThemAll_ButReportNoBytes()
    {
        var s = new FrameStats();
        foreach (var ms in new double[] { 5, 1, 3 }) s.Record(ms, 100);
        Assert.Equal(3, s.Median);
        // Nearest rank again: ceil(0.99 * 3) = 3rd of 1, 3, 5.
        Assert.Equal(5, s.P99);
        Assert.Equal(5, s.Max);
        Assert.Equal(0, s.BytesPerFrameAfterWarmup);

        var empty = new FrameStats();
        Assert.Equal((0.0, 0.0, 0.0, 0.0), (empty.Median, empty.P99, empty.Max, empty.BytesPerFrameAfterWarmup));
    }

    [Fact]
    public void BeginEnd_MeasureTimeAndAllocation_WithoutAllocatingThemselves()
    {
        var s = new FrameStats();
        s.BeginFrame(); s.EndFrame(); // warm up the JIT

        s.BeginFrame();
        s.EndFrame();
        Assert.Equal(0, s.BytesPerFrame[1]);

        s.BeginFrame();
        var garbage = new byte[10_000];
        Thread.Sleep(5);
        s.EndFrame();
        // Keeps the array in use, so its allocation can't be optimised away.
        GC.KeepAlive(garbage);
        Assert.InRange(s.BytesPerFrame[2], 10_000, 11_000);
        // The limit is a little under 5 ms to allow for timer granularity.
        Assert.True(s.FrameTimesMs[2] >= 4.5, $"frame took {s.FrameTimesMs[2]} ms");

        s.EndFrame(); // no frame open: nothing recorded
        Assert.Equal(3, s.Count);
    }
}
