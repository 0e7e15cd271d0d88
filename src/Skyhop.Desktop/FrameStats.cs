using System.Diagnostics;

namespace Skyhop.Desktop;

/// <summary>
/// Per-frame time and managed allocation figures. Storage is allocated up front (about 72 minutes at
/// 60 fps) and doubles when full, so recording a frame allocates nothing. The figures skip the first
/// <see cref="WarmupFrames"/> frames (start-up, JIT) unless there are no more frames than that.
/// </summary>
public sealed class FrameStats
{
    public const int WarmupFrames = 120;
    public const int DefaultCapacity = 1 << 18;

    double[] _ms;
    long[] _bytes;
    int _count;
    long _startTicks;
    long _startBytes;
    bool _inFrame;

    public FrameStats(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _ms = new double[capacity];
        _bytes = new long[capacity];
    }

    public int Count => _count;

    /// <summary>Recorded frame times in milliseconds, oldest first.</summary>
    public ReadOnlySpan<double> FrameTimesMs => _ms.AsSpan(0, _count);

    /// <summary>Recorded managed bytes allocated per frame, oldest first.</summary>
    public ReadOnlySpan<long> BytesPerFrame => _bytes.AsSpan(0, _count);

    /// <summary>Starts timing a frame (wall time and bytes allocated on this thread).</summary>
    public void BeginFrame()
    {
        _inFrame = true;
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
        _startTicks = Stopwatch.GetTimestamp();
    }

    /// <summary>Records the frame started by <see cref="BeginFrame"/>; does nothing without one.</summary>
    public void EndFrame()
    {
        long ticks = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (!_inFrame) return;
        _inFrame = false;
        Record(Stopwatch.GetElapsedTime(_startTicks, ticks).TotalMilliseconds, bytes - _startBytes);
    }

    public void Record(double ms, long bytes)
    {
        if (_count == _ms.Length) Grow();
        _ms[_count] = ms;
        _bytes[_count] = bytes;
        _count++;
    }

    public double Median => Percentile(0.5);
    public double P99 => Percentile(0.99);

    public double Max
    {
        get
        {
            var w = Window(_ms);
            double max = 0;
            foreach (var v in w) if (v > max) max = v;
            return max;
        }
    }

    /// <summary>Mean managed bytes allocated per frame after the warm-up; 0 when there are no such frames.</summary>
    public double BytesPerFrameAfterWarmup
    {
        get
        {
            if (_count <= WarmupFrames) return 0;
            double sum = 0;
            for (int i = WarmupFrames; i < _count; i++) sum += _bytes[i];
            return sum / (_count - WarmupFrames);
        }
    }

    public void Clear()
    {
        _count = 0;
        _inFrame = false;
    }

    // The median of an even count is the mean of the middle two; other percentiles take the nearest rank.
    // Computed on demand (sorts a copy), so read these at exit, not every frame.
    double Percentile(double p)
    {
        var w = Window(_ms);
        if (w.Length == 0) return 0;
        var sorted = w.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        if (p == 0.5) return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
        int rank = (int)Math.Ceiling(p * n);
        return sorted[Math.Clamp(rank, 1, n) - 1];
    }

    ReadOnlySpan<T> Window<T>(T[] data) =>
        _count > WarmupFrames ? data.AsSpan(WarmupFrames, _count - WarmupFrames) : data.AsSpan(0, _count);

    void Grow()
    {
        int size = _ms.Length * 2;
        Array.Resize(ref _ms, size);
        Array.Resize(ref _bytes, size);
    }
}
