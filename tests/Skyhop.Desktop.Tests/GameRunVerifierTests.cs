using Skyhop.Game;
using Skyhop.RunVerification;
using Skyhop.Verifier;

namespace Skyhop.Desktop.Tests;

/// <summary>The wallet service's run verifier, as the service calls it: many runs at once on its worker threads.</summary>
public sealed class GameRunVerifierTests
{
    static readonly string Content = HeadlessLevelTests.ContentDir();

    /// <summary>A run of <paramref name="level"/>: running right and jumping now and then for <paramref name="frames"/> frames, then left.</summary>
    static RunFile Played(int level, int frames)
    {
        using var s = GameSession.Create(Content, null);
        return RecordedRunTests.Record(s, null, level, more: frames);
    }

    [Fact]
    public void Runs_played_at_once_on_many_threads_are_verified_as_played_and_changed_ones_refused()
    {
        using var verifier = new GameRunVerifier(Content);
        var runs = new[] { Played(1, 400), Played(2, 300) };
        var files = runs.Select(r => r.Encode()).ToArray();
        var verdicts = new RunVerdict[24];
        Parallel.For(0, verdicts.Length, new ParallelOptions { MaxDegreeOfParallelism = 6 },
            i => verdicts[i] = verifier.Verify(files[i % 2], CancellationToken.None));

        for (int i = 0; i < verdicts.Length; i++)
        {
            var run = runs[i % 2];
            var v = verdicts[i].Run;
            Assert.True(v != null, verdicts[i].Reason);
            Assert.Equal((run.Level, run.Outcome.GameSeconds, run.Outcome.Money, false, GameBuild.Id, verifier.ContentHash),
                (v.Level, v.GameSeconds, v.Money, v.Won, v.BuildHash, v.ContentHash));
            Assert.Equal(run.Fingerprint(), v.Fingerprint);
        }
        Assert.True(runs[0].Outcome.Money > 0, "the first run picked up nothing");

        var more = new RunFile
        {
            Build = runs[0].Build, Content = runs[0].Content, Level = runs[0].Level, Seed = runs[0].Seed, Start = runs[0].Start,
            Stored = runs[0].Stored, Tape = runs[0].Tape, Outcome = runs[0].Outcome with { Money = runs[0].Outcome.Money + 100 },
        };
        Assert.Equal(RunRefusal.Invalid, verifier.Verify(more.Encode(), CancellationToken.None).Refusal);
        var other = new RunFile
        {
            Build = "another", Content = runs[0].Content, Level = runs[0].Level, Seed = runs[0].Seed, Start = runs[0].Start,
            Stored = runs[0].Stored, Tape = runs[0].Tape, Outcome = runs[0].Outcome,
        };
        Assert.Equal(RunRefusal.OtherBuild, verifier.Verify(other.Encode(), CancellationToken.None).Refusal);
        Assert.Equal(RunRefusal.Invalid, verifier.Verify("not a run"u8.ToArray(), CancellationToken.None).Refusal);
    }

    [Fact]
    public void A_run_whose_time_is_up_is_given_up_and_the_next_verifies()
    {
        using var verifier = new GameRunVerifier(Content);
        var file = Played(1, 300).Encode();
        using var up = new CancellationTokenSource();
        up.Cancel();
        Assert.Throws<OperationCanceledException>(() => verifier.Verify(file, up.Token));
        Assert.NotNull(verifier.Verify(file, CancellationToken.None).Run);
    }
}
