/*
 * Records runs in headless game sessions, encodes them, and checks what GameRunVerifier.Verify
 * answers: a verdict holding the run, or a refusal with a reason. Untouched recordings go in as
 * they are. Changed ones are either given a false claim, to be refused, or pass through Crafted,
 * which replays the changed start so that the claim is true again. The last test puts the verifier
 * behind a running wallet service and follows two wins from upload to leaderboard.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Skyhop.Game;
using Skyhop.RunVerification;
using Skyhop.Verifier;
using WalletHost = Skyhop.Wallet.WalletHost;
using WalletOptions = Skyhop.Wallet.WalletOptions;
using Secrets = Skyhop.Wallet.Secrets;

namespace Skyhop.Desktop.Tests;

/// <summary>The wallet service's run verifier, as the service calls it: many runs at once on its worker threads.</summary>
public sealed class GameRunVerifierTests
{
    static readonly string Content = HeadlessLevelTests.ContentDir();

    /// <summary>A run of <paramref name="level"/>: running right and jumping now and then for <paramref name="frames"/> frames, then left.</summary>
    static RunFile Played(int level, int frames)
    {
        // The session lasts only for the recording; the returned run is encoded and compared after
        // it is disposed.
        using var s = GameSession.Create(Content, null);
        return RecordedRunTests.Record(s, null, level, more: frames);
    }

    [Fact]
    public void Runs_played_at_once_on_many_threads_are_verified_as_played_and_changed_ones_refused()
    {
        // One verifier serves all the calls below, up to six at the same time, so state leaking
        // between replays would show as a wrong verdict.
        using var verifier = new GameRunVerifier(Content);
        var runs = new[] { Played(1, 400), Played(2, 300) };
        var files = runs.Select(r => r.Encode()).ToArray();
        var verdicts = new RunVerdict[24];
        // Even indexes verify the first run and odd ones the second, twelve times each, so
        // different levels overlap. Each iteration writes only its own slot, which is why the
        // array needs no lock.
        Parallel.For(0, verdicts.Length, new ParallelOptions { MaxDegreeOfParallelism = 6 },
            i => verdicts[i] = verifier.Verify(files[i % 2], CancellationToken.None));

        for (int i = 0; i < verdicts.Length; i++)
        {
            var run = runs[i % 2];
            var v = verdicts[i].Run;
            Assert.True(v != null, verdicts[i].Reason);
            // Level, time and money must equal the recording's own outcome. Won is false because
            // these recordings stop before the finish, and the two hashes must be those of the
            // running build and the verifier's content.
            Assert.Equal((run.Level, run.Outcome.GameSeconds, run.Outcome.Money, false, GameBuild.Id, verifier.ContentHash),
                (v.Level, v.GameSeconds, v.Money, v.Won, v.BuildHash, v.ContentHash));
            Assert.Equal(run.Fingerprint(), v.Fingerprint);
        }
        // With no money picked up, the comparison above would also pass for a verifier that
        // reported zero.
        Assert.True(runs[0].Outcome.Money > 0, "the first run picked up nothing");

        // Only the claimed money differs, by 100. Encoding writes the file anew, so the refusal
        // has to come from the replay disagreeing with the claim and not from damaged bytes.
        var more = new RunFile
        {
            Build = runs[0].Build, Content = runs[0].Content, Level = runs[0].Level, Seed = runs[0].Seed, Start = runs[0].Start,
            Stored = runs[0].Stored, Tape = runs[0].Tape, Outcome = runs[0].Outcome with { Money = runs[0].Outcome.Money + 100 },
        };
        Assert.Equal(RunRefusal.Invalid, verifier.Verify(more.Encode(), CancellationToken.None).Refusal);
        // The outcome stays true here and only the build name differs, which must give its own
        // refusal rather than Invalid.
        var other = new RunFile
        {
            Build = "another", Content = runs[0].Content, Level = runs[0].Level, Seed = runs[0].Seed, Start = runs[0].Start,
            Stored = runs[0].Stored, Tape = runs[0].Tape, Outcome = runs[0].Outcome,
        };
        Assert.Equal(RunRefusal.OtherBuild, verifier.Verify(other.Encode(), CancellationToken.None).Refusal);
        // Bytes that are no run file must come back as a refusal, not as an exception.
        Assert.Equal(RunRefusal.Invalid, verifier.Verify("not a run"u8.ToArray(), CancellationToken.None).Refusal);
    }

    [Fact]
    public void A_run_checked_after_a_lost_one_verifies_as_in_a_fresh_session()
    {
        RunFile lost;
        using (var s = GameSession.Create(Content, null)) lost = RecordedRunTests.Lost(s);

        using var verifier = new GameRunVerifier(Content);
        // The order covers a win after a loss, a loss after a win, and the same loss twice
        // running, all on one verifier.
        foreach (var run in new[] { lost, RecordedRunTests.Won(), lost, lost })
        {
            var verdict = verifier.Verify(run.Encode(), CancellationToken.None);
            Assert.True(verdict.Run != null, verdict.Reason);
        }
    }

    [Fact]
    public void A_run_whose_time_is_up_is_given_up_and_the_next_verifies()
    {
        using var verifier = new GameRunVerifier(Content);
        var file = Played(1, 300).Encode();
        using var up = new CancellationTokenSource();
        // Cancelling before the call makes the test independent of how fast the replay is.
        up.Cancel();
        Assert.Throws<OperationCanceledException>(() => verifier.Verify(file, up.Token));
        // The same bytes on the same verifier must now pass, so an abandoned check may leave
        // nothing behind.
        Assert.NotNull(verifier.Verify(file, CancellationToken.None).Run);
    }

    // ------------------------------------------------------------ runs made by hand

    /// <summary>
    /// A run file made by hand from a played one: what it starts from changed, played again to learn what it
    /// then comes to, that claimed, and the file (its checksum too) written anew. Nothing in it is false.
    /// </summary>
    static RunFile Crafted(RunFile played, RunStart start, IReadOnlyList<StoredValue> stored)
    {
        // Called twice: first with the played outcome, merely to have a complete file to replay,
        // then with the outcome that replay produced.
        RunFile With(RunOutcome outcome) => new()
        {
            Build = played.Build, Content = played.Content, Level = played.Level, Seed = played.Seed, Start = start,
            Stored = stored, Tape = played.Tape, Outcome = outcome,
        };
        using var s = GameSession.Create(Content, null);
        // If the changed run cannot be replayed there is no outcome, and Value throws here, before
        // any verifier is involved.
        return With(RunCheck.Replay(s, With(played.Outcome)).Replayed!.Value);
    }

    /// <summary>
    /// Builds a new list, leaving the played run's stored values as they were.
    /// </summary>
    static IReadOnlyList<StoredValue> Plus(RunFile run, params StoredValue[] more) => run.Stored.Concat(more).ToList();

    /// <summary>
    /// The flag tells which slot counts: false for the whole number, true for the float; the other
    /// slot is left at zero.
    /// </summary>
    static StoredValue Int(string key, int value) => new(key, false, value, 0);

    static StoredValue Float(string key, float value) => new(key, true, 0, value);

    /// <summary>Each change of what a run starts from, and whether the run then begins at the level's start.</summary>
    public static TheoryData<string, bool> StartChanges() => new()
    {
        { "a revive at a flag just before the finish", false },
        { "a revive that carries the time played and the star coins", false },
        { "the clock running 50 times as fast into the start freeze", false },
        { "the clock stopped, as a restart from the pause panel leaves it", true },
        { "a revive's run left in the save by a game killed in its reload", true },
    };

    /// <summary>
    /// The strings must match those in StartChanges exactly; an unknown one throws.
    /// </summary>
    static RunFile StartChanged(string change)
    {
        var won = RecordedRunTests.Won();
        var (o, start) = (won.Outcome, won.Start);
        // The flag is put 3 units left of where the win ended and half a unit above it: an end at
        // X 200 gives 197. The last case stores the same run values as the second but without
        // Revived, and so still counts as begun at the start.
        return change switch
        {
            "a revive at a flag just before the finish" => Crafted(won, start, Plus(won, Int(StoredKeys.Revived, 1),
                Float(StoredKeys.CheckpointX, o.X - 3), Float(StoredKeys.CheckpointY, o.Y + 0.5f))),
            "a revive that carries the time played and the star coins" => Crafted(won, start, Plus(won, Int(StoredKeys.Revived, 1),
                Int(StoredKeys.RunLevel, 1), Int(StoredKeys.RunStars, 7), Float(StoredKeys.RunTime, 1),
                Float(StoredKeys.CheckpointX, o.X - 3), Float(StoredKeys.CheckpointY, o.Y + 0.5f))),
            "the clock running 50 times as fast into the start freeze" => Crafted(won, start with { TimeScale = 50 }, won.Stored),
            "the clock stopped, as a restart from the pause panel leaves it" => Crafted(won, start with { TimeScale = 0 }, won.Stored),
            "a revive's run left in the save by a game killed in its reload" => Crafted(won, start, Plus(won,
                Int(StoredKeys.RunLevel, 1), Int(StoredKeys.RunStars, 7), Float(StoredKeys.RunTime, 1))),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
    }

    [Theory]
    [MemberData(nameof(StartChanges))]
    public void A_run_made_by_hand_verifies_as_what_it_is_and_says_whether_it_began_at_the_level_start(string change, bool fromStart)
    {
        using var verifier = new GameRunVerifier(Content);
        var run = StartChanged(change);
        var verdict = verifier.Verify(run.Encode(), CancellationToken.None);
        Assert.True(verdict.Run != null, verdict.Reason);
        Assert.Equal((run.Outcome.GameSeconds, fromStart), (verdict.Run.GameSeconds, verdict.Run.FromLevelStart));
        // An untouched win on the same verifier must still count as begun at the start after the
        // crafted run.
        Assert.True(verifier.Verify(RecordedRunTests.Won().Encode(), CancellationToken.None).Run!.FromLevelStart);
    }

    [Fact]
    public async Task A_win_that_began_at_a_flag_by_the_finish_counts_its_money_but_stands_on_no_board()
    {
        var won = RecordedRunTests.Won();
        var near = StartChanged("a revive at a flag just before the finish");
        // The crafted run must win in under a quarter of the time, for instance below 10 s against
        // 40 s; otherwise its absence from the board would prove little.
        Assert.True(near.Outcome.Won && near.Outcome.GameSeconds < won.Outcome.GameSeconds / 4, near.Outcome.Describe());

        using var dir = new TempDir();
        using var verifier = new GameRunVerifier(Content);
        // Disposal runs in reverse order, so the host stops before the verifier it uses and the
        // folder holding its database go.
        await using var host = await WalletHost.StartAsync(new WalletOptions
        {
            Database = "sqlite:" + dir.File("wallet.db"), PasswordIterations = 1000, Log = _ => { }, Verifier = verifier,
        });
        using var http = new HttpClient { BaseAddress = host.Address };
        // Writes the account and token straight into the ledger, skipping any sign-in. The ledger
        // gets only the token's hash, while the request carries the token itself.
        async Task<JsonElement> Upload(string name, RunFile run)
        {
            long id = (await host.Ledger.CreateAccountAsync(name, name, "not used"))!.Value;
            string token = Secrets.NewSecret();
            await host.Ledger.SaveTokenAsync(Secrets.Hash(token), id, Secrets.Hash(Secrets.NewSecret()), DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeMilliseconds());
            using var req = new HttpRequestMessage(HttpMethod.Post, "/api/runs") { Content = new ByteArrayContent(run.Encode()) };
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var r = await http.SendAsync(req);
            var body = await r.Content.ReadAsStringAsync();
            Assert.True(r.IsSuccessStatusCode, body);
            // The document is left undisposed because the returned element reads from it.
            return JsonDocument.Parse(body).RootElement;
        }

        var played = await Upload("ana", won);
        var crafted = await Upload("eve", near);
        Assert.Equal((true, true, 1), (played.GetProperty("verified").GetBoolean(), played.GetProperty("fromStart").GetBoolean(), played.GetProperty("rank").GetInt32()));
        // The crafted win is verified and its money counts in full, but its rank is present as
        // null.
        Assert.Equal((true, true, false, JsonValueKind.Null, near.Outcome.Money), (crafted.GetProperty("verified").GetBoolean(), crafted.GetProperty("won").GetBoolean(),
            crafted.GetProperty("fromStart").GetBoolean(), crafted.GetProperty("rank").ValueKind, crafted.GetProperty("allowanceMoney").GetInt64()));
        var board = JsonDocument.Parse(await http.GetStringAsync("/api/leaderboards/1")).RootElement.GetProperty("entries");
        Assert.Equal(["ana"], board.EnumerateArray().Select(e => e.GetProperty("name").GetString()));
    }
}
