namespace Skyhop.RunVerification;

/// <summary>
/// Re-simulates an uploaded run file and says what it proves. The wallet service calls it on its own worker
/// threads, several runs at once, so an implementation keeps no state from one call to the next that another
/// call could see.
/// </summary>
public interface IRunVerifier
{
    /// <summary>
    /// Checks <paramref name="file"/> (the bytes as uploaded, at most 1 MB, never empty) and answers
    /// <see cref="RunVerdict.Verified"/>, <see cref="RunVerdict.Invalid"/> or <see cref="RunVerdict.OtherBuild"/>.
    /// <paramref name="cancel"/> fires when the run's time is up (or the service stops): check it often (once a
    /// frame) and throw <see cref="OperationCanceledException"/>, since a worker held by a run that ignores it
    /// checks nothing else. Any other exception is taken for a fault of the verifier, not of the run.
    /// </summary>
    RunVerdict Verify(ReadOnlyMemory<byte> file, CancellationToken cancel);
}
