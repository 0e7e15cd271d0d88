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
    public static int Run(Options o)
    {
        byte[] bytes;
        try { bytes = RunFile.ReadBytes(o.VerifyFile!); }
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

    static int Write(object line, int code)
    {
        Console.Out.WriteLine(JsonSerializer.Serialize(line));
        return code;
    }
}
