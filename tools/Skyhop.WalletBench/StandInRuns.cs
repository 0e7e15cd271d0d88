using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Skyhop.RunVerification;

namespace Skyhop.WalletBench;

/// <summary>
/// What the uploads are measured with until the benchmark re-simulates the game's own runs: files the size of a
/// minute of play, and a verifier that spends a fixed amount of arithmetic on each recorded frame and answers
/// each file verified. The game's verifier and run files take its place in <see cref="Make"/>.
/// </summary>
static class StandInRuns
{
    const string Magic = "skyhop stand-in run";
    /// <summary>A minute of play at 300 frames a second, and the bytes it takes (about 30 KB a minute).</summary>
    const int FramesPerRun = 18_000, BytesPerRun = 30 * 1024;
    const int StepsPerFrame = 64;

    /// <summary>The verifier and <paramref name="count"/> distinct run files for it.</summary>
    public static (IRunVerifier Verifier, IReadOnlyList<byte[]> Files) Make(int count)
    {
        var files = new byte[count][];
        var rng = new Random(2024);
        for (int i = 0; i < count; i++)
        {
            var head = Encoding.ASCII.GetBytes(Magic + "\n" + (1 + i % 8) + " " + FramesPerRun + " " + (i % 40) + " " + i + "\n");
            var file = new byte[BytesPerRun];
            rng.NextBytes(file);
            head.CopyTo(file, 0);
            files[i] = file;
        }
        return (new Verifier(), files);
    }

    sealed class Verifier : IRunVerifier
    {
        public RunVerdict Verify(ReadOnlyMemory<byte> file, CancellationToken cancel)
        {
            var span = file.Span;
            int end = span.IndexOf((byte)'\n');
            int second = end < 0 ? -1 : span[(end + 1)..].IndexOf((byte)'\n');
            if (end < 0 || second < 0 || Encoding.ASCII.GetString(span[..end]) != Magic) return RunVerdict.Invalid("not a stand-in run");
            var fields = Encoding.ASCII.GetString(span.Slice(end + 1, second)).Split(' ');
            int level = int.Parse(fields[0], CultureInfo.InvariantCulture), frames = int.Parse(fields[1], CultureInfo.InvariantCulture);
            long money = long.Parse(fields[2], CultureInfo.InvariantCulture);
            double x = 0.5;
            for (int f = 0; f < frames; f++)
            {
                if ((f & 1023) == 0) cancel.ThrowIfCancellationRequested();
                for (int s = 0; s < StepsPerFrame; s++) x = x * 3.7 * (1 - x) + 1e-9;
            }
            if (double.IsNaN(x)) return RunVerdict.Invalid("the arithmetic went wrong");
            return RunVerdict.Verified(new VerifiedRun(level, frames / 300.0, money, true, "stand-in", "stand-in", SHA256.HashData(span), true));
        }
    }
}
