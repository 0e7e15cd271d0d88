namespace Skyhop.Game;

/// <summary>
/// Whether a run file holds a run this game really played: it must read whole, be of this build and this
/// content, be of one of its levels, and played again from what it started with it must come to exactly
/// the outcome it claims. <see cref="Verify"/> plays it headless in a session of its own, which is thrown
/// away after: nothing is written anywhere.
/// </summary>
public static class RunCheck
{
    /// <summary>What checking a run found.</summary>
    public sealed record Result(RunCheckVerdict Verdict, string Reason, RunFile? Run, RunOutcome? Replayed)
    {
        public bool Valid => Verdict == RunCheckVerdict.Valid;
    }

    /// <summary>
    /// Checks <paramref name="file"/> against the content in <paramref name="contentDir"/>, whose hash is
    /// <paramref name="contentHash"/>; <paramref name="cancel"/> is looked at every frame of the replay.
    /// </summary>
    public static Result Verify(ReadOnlySpan<byte> file, string contentDir, string contentHash, CancellationToken cancel = default)
    {
        if (Admit(file, contentHash, out var run) is { } refused) return refused;
        using var session = GameSession.Create(contentDir, null);
        session.Runs.ContentHash = contentHash;
        return Replay(session, run!, cancel);
    }

    /// <summary>
    /// Reads <paramref name="file"/> and refuses it unless it is a whole run file of this build and of the
    /// content whose hash is <paramref name="contentHash"/>: null when it may be played again.
    /// </summary>
    public static Result? Admit(ReadOnlySpan<byte> file, string contentHash, out RunFile? run)
    {
        try { run = RunFile.Decode(file); }
        catch (RunFileException e)
        {
            run = null;
            return new Result(RunCheckVerdict.Invalid, e.Message, null, null);
        }
        if (run.Build != GameBuild.Id)
            return new Result(RunCheckVerdict.OtherBuild, "the run was recorded by another build of the game", run, null);
        if (run.Content != contentHash)
            return new Result(RunCheckVerdict.OtherBuild, "the run was recorded with other content", run, null);
        return null;
    }

    /// <summary>Plays <paramref name="run"/> in <paramref name="session"/> and compares what it comes to with its claim.</summary>
    public static Result Replay(GameSession session, RunFile run, CancellationToken cancel = default)
    {
        if (run.Level < 1 || run.Level >= session.Runtime.Scenes.Count)
            return new Result(RunCheckVerdict.Invalid, "the run is of level " + run.Level + ", which this game does not have", run, null);
        var replay = RunReplay.Start(session, run);
        RunOutcome? outcome;
        while ((outcome = replay.Outcome()) == null)
        {
            cancel.ThrowIfCancellationRequested();
            replay.Step();
        }
        var replayed = outcome.Value;
        if (!replayed.SameAs(run.Outcome))
            return new Result(RunCheckVerdict.Invalid, "played again the run is not what it claims: it claims " + run.Outcome.Describe()
                + ", played again it " + replayed.Describe(), run, replayed);
        return new Result(RunCheckVerdict.Valid, "", run, replayed);
    }
}
