using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Skyhop.RunVerification;

namespace Skyhop.Wallet.Tests;

/// <summary>
/// Verifies <see cref="TestRun"/> files. The fingerprint is taken of the lines without their surrounding blanks,
/// so the same run written with other line ends is the same run, as a real run can be encoded in more than one way.
/// </summary>
public sealed class TestRunVerifier : IRunVerifier
{
    public const string Build = "b1", Content = "c1";

    /// <summary>What a run with a <c>hold</c> line waits for.</summary>
    public ManualResetEventSlim Gate { get; } = new(false);
    /// <summary>Runs that are being checked right now.</summary>
    public int Busy => Volatile.Read(ref _busy);
    int _busy;

    public RunVerdict Verify(ReadOnlyMemory<byte> file, CancellationToken cancel)
    {
        Interlocked.Increment(ref _busy);
        try { return Check(file, cancel); }
        finally { Interlocked.Decrement(ref _busy); }
    }

    RunVerdict Check(ReadOnlyMemory<byte> file, CancellationToken cancel)
    {
        string text;
        try { text = new UTF8Encoding(false, true).GetString(file.Span); }
        catch (DecoderFallbackException) { return RunVerdict.Invalid("not a run file"); }
        var lines = text.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToArray();
        if (lines.Length == 0 || lines[0] != TestRun.Magic) return RunVerdict.Invalid("not a run file");
        var fields = new Dictionary<string, string>();
        foreach (var line in lines.Skip(1))
        {
            switch (line)
            {
                case "hold": Gate.Wait(cancel); continue;
                case "stall": cancel.WaitHandle.WaitOne(); cancel.ThrowIfCancellationRequested(); continue;
                case "crash": throw new InvalidOperationException("the test verifier was told to fail");
            }
            int space = line.IndexOf(' ');
            if (space < 0 || !fields.TryAdd(line[..space], line[(space + 1)..])) return RunVerdict.Invalid("a damaged line: " + line);
        }
        if (fields.GetValueOrDefault("build") != Build || fields.GetValueOrDefault("content") != Content)
            return RunVerdict.OtherBuild("the run was recorded by build " + fields.GetValueOrDefault("build") + " with content " + fields.GetValueOrDefault("content"));
        if (!int.TryParse(fields.GetValueOrDefault("level"), CultureInfo.InvariantCulture, out int level)
            || !double.TryParse(fields.GetValueOrDefault("time"), CultureInfo.InvariantCulture, out double time)
            || !long.TryParse(fields.GetValueOrDefault("money"), CultureInfo.InvariantCulture, out long money)
            || fields.GetValueOrDefault("won") is not ("yes" or "no"))
            return RunVerdict.Invalid("the outcome is missing or damaged");
        var fingerprint = SHA256.HashData(Encoding.UTF8.GetBytes(string.Join('\n', lines)));
        return RunVerdict.Verified(new VerifiedRun(level, time, money, fields["won"] == "yes", Build, Content, fingerprint,
            FromLevelStart: fields.GetValueOrDefault("fromstart") != "no"));
    }
}
