namespace Skyhop.Desktop.Tests;

/// <summary>What a recording heard: the samples of one channel and when the first of them was played.</summary>
internal sealed record Heard(short[] Samples, DateTime FirstSampleUtc, int Rate)
{
    public const float FullScale = 32768f;

    public int IndexAt(DateTime utc) => (int)Math.Round((utc - FirstSampleUtc).TotalSeconds * Rate);
    public DateTime TimeOf(int index) => FirstSampleUtc.AddTicks(index * TimeSpan.TicksPerSecond / Rate);

    /// <summary>The first sample from <paramref name="from"/> on louder than <paramref name="level"/> (of full scale), or -1.</summary>
    public int FirstAbove(float level, int from = 0)
    {
        for (int i = Math.Max(0, from); i < Samples.Length; i++)
            if (Math.Abs(Samples[i]) > level * FullScale) return i;
        return -1;
    }

    /// <summary>The last sample louder than <paramref name="level"/>, or -1.</summary>
    public int LastAbove(float level)
    {
        for (int i = Samples.Length - 1; i >= 0; i--)
            if (Math.Abs(Samples[i]) > level * FullScale) return i;
        return -1;
    }

    /// <summary>The longest run of exactly silent samples in [from, to): the sound card got nothing at all.</summary>
    public int LongestSilence(int from, int to)
    {
        int longest = 0, run = 0;
        for (int i = from; i < to; i++)
        {
            run = Samples[i] == 0 ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest;
    }

    /// <summary>The mean of [from, to), of full scale.</summary>
    public double Offset(int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += Samples[i];
        return sum / (to - from) / FullScale;
    }

    /// <summary>The largest change from one sample to the next in [from, to), of full scale.</summary>
    public float LargestStep(int from, int to)
    {
        int step = 0;
        for (int i = Math.Max(1, from); i < to; i++) step = Math.Max(step, Math.Abs(Samples[i] - Samples[i - 1]));
        return step / FullScale;
    }

    /// <summary>The loudest sample in [from, to), of full scale.</summary>
    public float Peak(int from, int to)
    {
        int peak = 0;
        for (int i = from; i < to; i++) peak = Math.Max(peak, Math.Abs((int)Samples[i]));
        return peak / FullScale;
    }
}
