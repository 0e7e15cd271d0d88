using System.Text.Json;
using Skyhop.Engine;
using Skyhop.Engine.Content;
using Skyhop.Game;

namespace Skyhop.Desktop;

/// <summary>
/// <c>--verify FILE</c>: plays the run in FILE again headless, in a session of its own that writes nothing
/// (no save, no log, no data folder), and prints one JSON line. Exit 0 with <c>"valid": true</c> and the
/// outcome; exit 3 with <c>"valid": false</c> and the <c>"reason"</c> for a run that is not what it claims
/// (damaged, cut, changed, of another build, content or level, not reproduced, not a run file); exit 1
/// with an <c>"error"</c> when the game itself cannot check it (its content does not load).
/// </summary>
static class VerifyCommand
{
    public const int InvalidExitCode = 3;
    /// <summary>The largest run file read: far beyond an hour of play.</summary>
    public const long MaxFileBytes = 16 << 20;

    public static int Run(Options o)
    {
        byte[] bytes;
        try { bytes = ReadRun(o.VerifyFile!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Write(new { valid = false, reason = "the run file cannot be read: " + Program.OneLine(e.Message) }, InvalidExitCode);
        }
        try
        {
            if (!Directory.Exists(o.ContentDir)) throw new ContentException(o.ContentDir, null, null, "the content folder does not exist");
            var result = RunCheck.Verify(bytes, o.ContentDir, GameBuild.ContentHash(o.ContentDir));
            if (!result.Valid)
                return Write(new { valid = false, reason = result.Reason, otherBuild = result.Verdict == RunCheckVerdict.OtherBuild }, InvalidExitCode);
            var run = result.Run!;
            var outcome = result.Replayed!.Value;
            return Write(new
            {
                valid = true, level = run.Level, won = outcome.Won, end = outcome.End.ToString().ToLowerInvariant(),
                time = outcome.GameSeconds, money = outcome.Money, x = outcome.X, y = outcome.Y, frames = outcome.Frames,
                fromStart = run.FromLevelStart, fingerprint = Convert.ToHexStringLower(run.Fingerprint()),
            }, 0);
        }
        catch (Exception e)
        {
            // The game cannot check the run (its content does not load, a fault of its own): that says nothing of the run.
            return Write(new { valid = false, error = Program.OneLine(e.GetType().Name + ": " + e.Message) }, 1);
        }
    }

    /// <summary>The file's bytes: a regular file of at most <see cref="MaxFileBytes"/> (a pipe or a device is refused unread).</summary>
    internal static byte[] ReadRun(string path)
    {
        if (FileKind.Special(path) is { } what) throw new IOException("'" + path + "' is " + what + ", not a regular file");
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // One byte more than the limit shows a file past it, even one that grows while it is read.
        var bytes = new byte[(int)Math.Min(file.Length, MaxFileBytes) + 1];
        int length = 0, n;
        while (length < bytes.Length && (n = file.Read(bytes, length, bytes.Length - length)) > 0) length += n;
        if (length > MaxFileBytes) throw new IOException("'" + path + "' is larger than " + (MaxFileBytes >> 20) + " MB");
        return bytes[..length];
    }

    static int Write(object line, int code)
    {
        Console.Out.WriteLine(JsonSerializer.Serialize(line));
        return code;
    }
}
