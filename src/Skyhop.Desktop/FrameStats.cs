using System.Diagnostics;
using System.Numerics;

namespace Skyhop.Desktop;

/// <summary>
/// Per-frame time and managed allocation figures in a fixed size, however long the game runs: the
/// first <see cref="WarmupFrames"/> frames are kept as they are, every later frame goes into a histogram
/// of frame times (exact below 256 ns, then 128 buckets per doubling, so a median or 99th percentile
/// read from it is within 0.4 % of the true one) plus a running maximum and byte total. Recording a
/// frame allocates nothing. The figures are the steady state: they skip the warm-up (start-up, and the
/// JIT recompiling hot code, which runs on for a while whatever the frame rate), which lasts at least
/// <see cref="WarmupFrames"/> frames and <see cref="WarmupSeconds"/>, unless the run ends first: then
/// they are of all its frames.
/// </summary>
public sealed class FrameStats
{
    public const int WarmupFrames = 120;
    /// <summary>Real seconds from the first frame that still count as warm-up.</summary>
    public const double WarmupSeconds = 2;

    const int SubBucketBits = 7;
    const int SubBuckets = 1 << SubBucketBits;          // buckets per doubling
    const int ExactNanoseconds = 2 * SubBuckets;        // below this every nanosecond has a bucket
    const int MaxBits = 41;                             // frames up to 2^41 ns (about 36 minutes)
    const int BucketCount = (MaxBits - SubBucketBits) * SubBuckets;
    const double NanosecondsPerMs = 1e6;

    readonly double[] _warmMs = new double[WarmupFrames];
    readonly long[] _warmBytes = new long[WarmupFrames];
    readonly long[] _buckets = new long[BucketCount];
    readonly long[] _warmBuckets = new long[BucketCount];
    long _count;
    long _warmCount;
    bool _warm = true;
    double _warmMax;
    double _elapsedSeconds;
    long _firstTicks;
    double _max;
    double _bytesAfterWarmup;
    long _startTicks;
    long _startBytes;
    bool _inFrame;

    /// <summary>Frames recorded so far.</summary>
    public long Count => _count;

    /// <summary>The next frame recorded still counts as warm-up.</summary>
    public bool WarmingUp => _warm;

    /// <summary>Frames the warm-up took (all of them while it lasts).</summary>
    public long WarmupCount => _warmCount;

    /// <summary>The last frame's time in milliseconds and its managed bytes.</summary>
    public double LastMs { get; private set; }
    public long LastBytes { get; private set; }

    /// <summary>Starts timing a frame (wall time and bytes allocated on this thread).</summary>
    public void BeginFrame()
    {
        _inFrame = true;
        if (_firstTicks == 0) _firstTicks = Stopwatch.GetTimestamp();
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
        Record(Stopwatch.GetElapsedTime(_startTicks, ticks).TotalMilliseconds, bytes - _startBytes,
            Stopwatch.GetElapsedTime(_firstTicks, ticks).TotalSeconds);
    }

    /// <summary>
    /// Records a frame of <paramref name="ms"/> that allocated <paramref name="bytes"/>, ending
    /// <paramref name="secondsSinceFirst"/> after the first frame began (default: the frame times added up).
    /// </summary>
    public void Record(double ms, long bytes, double? secondsSinceFirst = null)
    {
        LastMs = ms;
        LastBytes = bytes;
        _elapsedSeconds = secondsSinceFirst ?? _elapsedSeconds + ms / 1000;
        if (_warm)
        {
            if (_count < WarmupFrames)
            {
                _warmMs[_count] = ms;
                _warmBytes[_count] = bytes;
            }
            _warmBuckets[BucketOf(ms)]++;
            if (ms > _warmMax) _warmMax = ms;
            _count++;
            _warmCount++;
            if (_warmCount >= WarmupFrames && _elapsedSeconds >= WarmupSeconds) _warm = false;
            return;
        }
        _buckets[BucketOf(ms)]++;
        if (ms > _max) _max = ms;
        _bytesAfterWarmup += bytes;
        _count++;
    }

    long Steady => _count - _warmCount;

    public double Median => Steady > 0 ? (HistogramRank(_buckets, _max, Half(Steady, true)) + HistogramRank(_buckets, _max, Half(Steady, false))) / 2
        : _count <= WarmupFrames ? WarmPercentile(0.5)
        : (HistogramRank(_warmBuckets, _warmMax, Half(_count, true)) + HistogramRank(_warmBuckets, _warmMax, Half(_count, false))) / 2;

    public double P99 => Steady > 0 ? HistogramRank(_buckets, _max, NearestRank(0.99, Steady))
        : _count <= WarmupFrames ? WarmPercentile(0.99)
        : HistogramRank(_warmBuckets, _warmMax, NearestRank(0.99, _count));

    public double Max
    {
        get
        {
            if (Steady > 0) return _max;
            if (_count > WarmupFrames) return _warmMax;
            double max = 0;
            for (int i = 0; i < _count; i++) if (_warmMs[i] > max) max = _warmMs[i];
            return max;
        }
    }

    /// <summary>Mean managed bytes allocated per frame after the warm-up; 0 when there are no such frames.</summary>
    public double BytesPerFrameAfterWarmup => Steady <= 0 ? 0 : _bytesAfterWarmup / Steady;

    public void Clear()
    {
        _count = 0;
        _warmCount = 0;
        _warm = true;
        _max = 0;
        _warmMax = 0;
        _elapsedSeconds = 0;
        _firstTicks = 0;
        _bytesAfterWarmup = 0;
        _inFrame = false;
        Array.Clear(_buckets);
        Array.Clear(_warmBuckets);
    }

    // The median of an even count is the mean of the middle two ranks; of an odd count, the middle one.
    static long Half(long n, bool lower)
    {
        return n % 2 == 1 ? (n + 1) / 2 : lower ? n / 2 : n / 2 + 1;
    }

    static long NearestRank(double p, long n) => Math.Clamp((long)Math.Ceiling(p * n), 1, n);

    /// <summary>The frame time of the <paramref name="rank"/>-th fastest frame in <paramref name="buckets"/> (1-based), to its bucket's middle.</summary>
    static double HistogramRank(long[] buckets, double max, long rank)
    {
        long seen = 0;
        for (int i = 0; i < BucketCount; i++)
        {
            seen += buckets[i];
            if (seen >= rank) return Math.Min(MiddleOf(i), max);
        }
        return max;
    }

    static int BucketOf(double ms)
    {
        double ns = ms * NanosecondsPerMs;
        long v = ns <= 0 ? 0 : ns >= (1L << MaxBits) - 1 ? (1L << MaxBits) - 1 : (long)ns;
        if (v < ExactNanoseconds) return (int)v;
        int msb = 63 - BitOperations.LeadingZeroCount((ulong)v);
        int shift = msb - SubBucketBits;
        return (shift + 1) * SubBuckets + (int)((v >> shift) - SubBuckets);
    }

    static double MiddleOf(int bucket)
    {
        if (bucket < ExactNanoseconds) return bucket / NanosecondsPerMs;
        int shift = bucket / SubBuckets - 1;
        long low = (long)(SubBuckets + bucket % SubBuckets) << shift;
        return (low + (1L << shift) / 2.0) / NanosecondsPerMs;
    }

    // Exact figures while there are no more frames than the warm-up (read at exit: this allocates).
    double WarmPercentile(double p)
    {
        int n = (int)_count;
        if (n == 0) return 0;
        var sorted = _warmMs.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        if (p == 0.5) return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
        return sorted[NearestRank(p, n) - 1];
    }
}
