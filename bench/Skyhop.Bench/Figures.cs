/*
 * Collects samples and works out medians and 99th percentiles, each getter sorting a fresh copy so
 * that adding may go on between reads; an empty set answers NaN.
 */
namespace Skyhop.Bench;

/// <summary>A set of timings in milliseconds: median and 99th percentile (nearest rank).</summary>
internal sealed class Figures
{
    readonly List<double> _ms = new();

    public int Count => _ms.Count;

    public void Add(double ms) => _ms.Add(ms);

    public void AddAll(Figures other) => _ms.AddRange(other._ms);

    public double Median
    {
        get
        {
            if (_ms.Count == 0) return double.NaN;
            var s = Sorted();
            int n = s.Length;
            return n % 2 == 1 ? s[n / 2] : (s[n / 2 - 1] + s[n / 2]) / 2;
        }
    }

    public double P99
    {
        get
        {
            if (_ms.Count == 0) return double.NaN;
            var s = Sorted();
            // Nearest rank counts from 1: 200 samples give rank 198, index 197; fewer than 100
            // give the largest.
            return s[Math.Clamp((int)Math.Ceiling(0.99 * s.Length), 1, s.Length) - 1];
        }
    }

    double[] Sorted()
    {
        var s = _ms.ToArray();
        Array.Sort(s);
        return s;
    }
}
