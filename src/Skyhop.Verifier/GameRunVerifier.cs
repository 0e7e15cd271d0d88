using System.Collections.Concurrent;
using Skyhop.Game;
using Skyhop.RunVerification;

namespace Skyhop.Verifier;

/// <summary>
/// The wallet service's run verifier: plays an uploaded run again headless with this build's engine and
/// game and the content in its folder (see <see cref="RunCheck"/>), and says what it proves. Calls may
/// come on many threads at once: each plays in a game session of its own, taken from those idle (a session
/// that has played runs before plays the next the same as a fresh one) or made anew; a session whose run
/// failed or was called off is thrown away.
/// </summary>
public sealed class GameRunVerifier : IRunVerifier, IDisposable
{
    readonly string _contentDir;
    readonly ConcurrentBag<GameSession> _idle = new();

    /// <summary>A verifier of runs played with the content in <paramref name="contentDir"/>; its hash is worked out here, once.</summary>
    public GameRunVerifier(string contentDir)
    {
        _contentDir = contentDir;
        ContentHash = GameBuild.ContentHash(contentDir);
    }

    public string ContentHash { get; }

    public RunVerdict Verify(ReadOnlyMemory<byte> file, CancellationToken cancel)
    {
        if (RunCheck.Admit(file.Span, ContentHash, out var run) is { } refused) return Verdict(refused);
        if (!_idle.TryTake(out var session))
        {
            session = GameSession.Create(_contentDir, null);
            session.Runs.ContentHash = ContentHash;
        }
        RunCheck.Result result;
        try { result = RunCheck.Replay(session, run!, cancel); }
        catch
        {
            session.Dispose();
            throw;
        }
        _idle.Add(session);
        return Verdict(result);
    }

    static RunVerdict Verdict(RunCheck.Result r) => r.Verdict switch
    {
        RunCheckVerdict.Valid => RunVerdict.Verified(new VerifiedRun(r.Run!.Level, r.Replayed!.Value.GameSeconds, r.Replayed.Value.Money,
            r.Replayed.Value.Won, r.Run.Build, r.Run.Content, r.Run.Fingerprint(), r.Run.FromLevelStart)),
        RunCheckVerdict.OtherBuild => RunVerdict.OtherBuild(r.Reason),
        _ => RunVerdict.Invalid(r.Reason),
    };

    public void Dispose()
    {
        while (_idle.TryTake(out var session)) session.Dispose();
    }
}
