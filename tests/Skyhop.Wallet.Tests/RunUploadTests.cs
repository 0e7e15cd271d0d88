/*
 * Drives the wallet's run uploads, level boards and run downloads over HTTP, then checks the
 * answers against the ledger's own totals. Each test starts its own TestWallet, creates players
 * whose tokens it keeps, and sends TestRun files that TestRunVerifier judges instead of a real
 * re-simulation. The nonce keeps otherwise equal runs apart, because the verifier's fingerprint
 * covers every line of the file. Steps within a test build on one another: expected ranks,
 * allowances and totals are running results, so adding, removing or moving an upload changes the
 * numbers after it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Skyhop.Wallet.Tests;

/// <summary>
/// Joining the collection makes xUnit pass in the shared PostgresServer and keeps this class from
/// running in parallel with others of the same collection.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class RunUploadTests(PostgresServer pg)
{
    /// <summary>
    /// Ana's allowance is followed through the whole test: 40 from the first win, 55 after the lost
    /// run, 60 after the checkpoint win. Repeats and refusals must leave it where it was.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task An_upload_is_answered_with_what_its_re_simulation_proves_and_a_run_counts_once(string db)
    {
        // The wallet logs from its own request and worker threads while the test reads, hence a
        // concurrent queue.
        var lines = new ConcurrentQueue<string>();
        await using var w = await TestWallet.StartAsync(db, pg, "uploads on " + db, o => o.Log = lines.Enqueue);
        var ana = await w.NewPlayerAsync("ana");
        var bob = await w.NewPlayerAsync("bob");
        var won = new TestRun(2, 31.25, 40, Nonce: 1);

        var first = await w.PlayAsync(ana, won);
        // Ten money earn one coin, so 40 money give an allowance of 4 coins. The time 31.25 is
        // exact in binary, which lets the doubles be compared without a tolerance.
        Assert.Equal((true, 2, 31.25, 40L, true, 1, false, 40L, 4L), (first.GetProperty("verified").GetBoolean(), first.GetProperty("level").GetInt32(),
            first.GetProperty("time").GetDouble(), first.GetProperty("money").GetInt64(), first.GetProperty("won").GetBoolean(),
            first.GetProperty("rank").GetInt32(), first.GetProperty("repeated").GetBoolean(), first.GetProperty("allowanceMoney").GetInt64(),
            first.GetProperty("allowanceCoins").GetInt64()));
        long id = first.GetProperty("id").GetInt64();

        // The same run again, as the same bytes or written another way: the first answer, counted once.
        foreach (var again in new[] { won.Bytes(), Encoding.UTF8.GetBytes(won.Text().Replace("\n", "\r\n")) })
        {
            // The CRLF copy has different bytes but the same fingerprint, since the verifier trims
            // each line before hashing. The allowance staying at 40 shows that neither copy was
            // counted.
            var (status, answer) = await w.UploadAsync(ana, again);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal((id, true, 40L), (answer.GetProperty("id").GetInt64(), answer.GetProperty("repeated").GetBoolean(), answer.GetProperty("allowanceMoney").GetInt64()));
        }
        var lost = await w.PlayAsync(ana, new TestRun(2, 12, 15, Won: false, Nonce: 2)); // money counts, the board does not
        // Money goes from 40 to 40 + 15 = 55, while rank 1 still comes from the earlier win at
        // 31.25.
        Assert.Equal((false, 1, 55L), (lost.GetProperty("won").GetBoolean(), lost.GetProperty("rank").GetInt32(), lost.GetProperty("allowanceMoney").GetInt64()));
        // A win that began at a checkpoint: its money counts, its time is not the level's, also when sent again.
        var fromFlag = new TestRun(2, 3, 5, Nonce: 8, FromStart: false);
        // The first pass is a new run and lifts the allowance from 55 to 60; the second is a
        // repeat and leaves it at 60.
        foreach (bool repeated in new[] { false, true })
        {
            var answer = await w.PlayAsync(ana, fromFlag);
            Assert.Equal((true, false, 1, repeated, 60L), (answer.GetProperty("won").GetBoolean(), answer.GetProperty("fromStart").GetBoolean(),
                answer.GetProperty("rank").GetInt32(), answer.GetProperty("repeated").GetBoolean(), answer.GetProperty("allowanceMoney").GetInt64()));
        }

        // what -> token, file, status, error
        var refused = new (string What, string? Token, byte[] File, HttpStatusCode Status, string Error)[]
        {
            ("another account's run", bob, won.Bytes(), HttpStatusCode.UnprocessableEntity, "run_of_another_account"),
            ("not a run", ana, Encoding.UTF8.GetBytes("GIF89a"), HttpStatusCode.UnprocessableEntity, "invalid_run"),
            ("a damaged line", ana, Encoding.UTF8.GetBytes(new TestRun(1, 5, 5, Nonce: 3).Text().Replace("money 5", "money5")), HttpStatusCode.UnprocessableEntity, "invalid_run"),
            ("another build", ana, new TestRun(1, 5, 5, Build: "b0").Bytes(), HttpStatusCode.Conflict, "update_the_game"),
            ("other content", ana, new TestRun(1, 5, 5, Content: "c0").Bytes(), HttpStatusCode.Conflict, "update_the_game"),
            ("the largest file", ana, Fill(RunsApi.MaxRunBytes), HttpStatusCode.UnprocessableEntity, "invalid_run"),
            ("a byte too large", ana, Fill(RunsApi.MaxRunBytes + 1), HttpStatusCode.RequestEntityTooLarge, "too_large"),
            ("an empty body", ana, Array.Empty<byte>(), HttpStatusCode.BadRequest, "bad_request"),
            ("no token", null, new TestRun(1, 5, 5, Nonce: 4).Bytes(), HttpStatusCode.Unauthorized, "unauthorized"),
            ("the verifier fails", ana, new TestRun(1, 5, 5, Nonce: 5, Extra: "crash").Bytes(), HttpStatusCode.InternalServerError, "verifier_failed"),
            ("the verifier answers nonsense", ana, new TestRun(1, 5, -5, Nonce: 6).Bytes(), HttpStatusCode.InternalServerError, "verifier_failed"),
        };
        // The rows cover two sources of refusal: the request itself (token, size, empty body) and
        // the verifier's verdict or failure. The two size rows pin the limit as inclusive:
        // MaxRunBytes still reaches the verifier, one byte more gets 413.
        foreach (var r in refused)
        {
            var (status, answer) = await w.UploadAsync(r.Token, r.File);
            Assert.True(r.Status == status, r.What + ": " + status + " " + answer);
            Assert.Equal(r.Error, answer.GetProperty("error").GetString());
            Assert.False(string.IsNullOrWhiteSpace(answer.GetProperty("message").GetString()), r.What);
        }
        // The client only sees verifier_failed, so the log must carry the cause: the exception's
        // text for the crash, and the impossible amount for a verdict the verifier itself had
        // passed.
        Assert.Contains(lines, l => l.Contains("could not be checked") && l.Contains("told to fail"));
        Assert.Contains(lines, l => l.Contains("could not be checked") && l.Contains("money -5"));

        // Three runs count: 40 + 15 + 5 = 60 money. Nothing from the refused table was stored, and
        // bob gained nothing by sending ana's run.
        Assert.Equal((3L, 60L), await w.Ledger.Runs.TotalsAsync());
        Assert.Equal(60, await w.Ledger.GetAllowanceAsync((await w.Ledger.FindLoginAsync("ana"))!.Id));
        Assert.Equal(0, await w.Ledger.GetAllowanceAsync((await w.Ledger.FindLoginAsync("bob"))!.Id));
        // The repeat with CRLF line ends must not have replaced the stored file.
        using var file = await w.Http.GetAsync("/api/runs/" + id); // the first upload's own bytes
        Assert.Equal(won.Bytes(), await file.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The bytes are valid UTF-8 but lack the run header, so a file that passes the size check is
    /// refused as invalid_run.
    /// </summary>
    static byte[] Fill(int bytes) => Enumerable.Repeat((byte)'x', bytes).ToArray();

    /// <summary>
    /// Uses the verifier's gate to hold the only worker at a known point, so the full queue doesn't
    /// depend on how fast runs are checked.
    /// </summary>
    [Fact]
    public async Task A_full_queue_answers_503_with_Retry_After_and_a_run_past_its_time_is_refused()
    {
        await using var w = await TestWallet.StartAsync("sqlite", null, "run queue", o =>
        {
            o.RunWorkers = 1;
            // The running upload takes up one of these two places, which is why the third upload
            // finds no room.
            o.RunQueueLength = 2;
            o.RunTimeLimit = TimeSpan.FromMilliseconds(300);
        });
        var ana = await w.NewPlayerAsync("ana");

        // One run on the worker, one waiting: the third is turned away at once.
        var held = new[] { 1, 2 }.Select(n => w.UploadAsync(ana, new TestRun(1, 5, 5, Nonce: n, Extra: "hold").Bytes())).ToArray();
        // Busy rises only once the worker is inside Verify. The deadline keeps a worker that never
        // starts from hanging the test.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (w.RunVerifier.Busy == 0 && DateTime.UtcNow < until) await Task.Delay(5);
        // Busy doesn't count waiting runs, so a pause stands in for a signal. It must stay well
        // under the 300 ms limit, because a held run waits on the same cancel token that ends a
        // stalled one.
        await Task.Delay(100); // the second upload reaches the queue
        // The request is built by hand because the Retry-After header is needed, and UploadAsync
        // hands back only status and body.
        using (var req = new HttpRequestMessage(HttpMethod.Post, "/api/runs") { Content = new ByteArrayContent(new TestRun(1, 5, 5, Nonce: 3).Bytes()) })
        {
            req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ana);
            using var full = await w.Http.SendAsync(req);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, full.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(1), full.Headers.RetryAfter!.Delta);
            Assert.Contains("\"busy\"", await full.Content.ReadAsStringAsync());
        }
        // The gate stays open once set, so the waiting run passes through it as well.
        w.RunVerifier.Gate.Set();
        foreach (var h in held) Assert.Equal(HttpStatusCode.OK, (await h).Status);

        // A stalled run ends only when its token is cancelled; running out of time is answered as
        // a refusal of the run, not as a verifier failure.
        var (status, answer) = await w.UploadAsync(ana, new TestRun(1, 5, 5, Nonce: 4, Extra: "stall").Bytes());
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.Contains("took longer than 0.3 s", answer.GetProperty("message").GetString());
        await w.PlayAsync(ana, new TestRun(1, 5, 5, Nonce: 5)); // the worker is free again
        // The two held runs and the last one count, 3 × 5 = 15 money; the run turned away and the
        // stalled one left nothing behind.
        Assert.Equal((3L, 15L), await w.Ledger.Runs.TotalsAsync());
    }

    /// <summary>
    /// Reading boards needs no verifier, so only the upload gets 503.
    /// </summary>
    [Fact]
    public async Task A_wallet_without_a_verifier_refuses_uploads_and_still_serves_boards()
    {
        await using var w = await TestWallet.StartAsync("sqlite", null, "no verifier", o => o.Verifier = null);
        var ana = await w.NewPlayerAsync("ana");
        var (status, answer) = await w.UploadAsync(ana, new TestRun(1, 5, 5).Bytes());
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "no_verifier"), (status, answer.GetProperty("error").GetString()));
        var (boardStatus, board) = await w.CallAsync(HttpMethod.Get, "/api/leaderboards/1", null);
        Assert.Equal(HttpStatusCode.OK, boardStatus);
        // Comparing the whole body also pins that a request without a token gets no player field.
        Assert.Equal("{\"level\":1,\"entries\":[]}", board);
    }

    /// <summary>
    /// Ranks are checked twice: as each upload answers them at that moment, and afterwards on the
    /// finished boards.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_level_board_lists_each_accounts_best_won_time_with_its_name_rank_and_ghost(string db)
    {
        await using var w = await TestWallet.StartAsync(db, pg, "boards on " + db);
        var tokens = new Dictionary<string, string>();
        foreach (var name in new[] { "ana", "bob", "cyd", "dee" }) tokens[name] = await w.NewPlayerAsync(name);

        // player, run -> the rank the upload answers
        var uploads = new (string Player, TestRun Run, int? Rank)[]
        {
            ("ana", new TestRun(1, 30, 1, Nonce: 1), 1),
            ("ana", new TestRun(1, 25, 1, Nonce: 2), 1),              // a better time takes the old one's place
            ("ana", new TestRun(1, 20, 1, Won: false, Nonce: 3), 1),  // a lost run is on no board
            ("ana", new TestRun(1, 5, 1, Nonce: 9, FromStart: false), 1), // nor a win that began at a checkpoint
            ("bob", new TestRun(1, 25, 1, Nonce: 4), 1),              // the same time shares the rank
            ("cyd", new TestRun(1, 40, 1, Nonce: 5), 3),
            ("cyd", new TestRun(1, 45, 1, Nonce: 6), 3),              // a worse time changes nothing
            ("dee", new TestRun(2, 10, 1, Nonce: 7), 1),
            ("dee", new TestRun(1, 50, 1, Won: false, Nonce: 8), null), // no win on this level yet
        };
        // Keyed by nonce, which is unique in the list above, so the expected boards can name runs
        // whose ids the database hands out.
        var ids = new Dictionary<int, long>();
        // The uploads must go one after another in this order. Ana and bob share rank 1 at 25 s,
        // so cyd comes third and no one is second.
        foreach (var (player, run, rank) in uploads)
        {
            var answer = await w.PlayAsync(tokens[player], run);
            Assert.True(rank == (answer.GetProperty("rank").ValueKind == JsonValueKind.Null ? null : answer.GetProperty("rank").GetInt32()), player + " " + run);
            Assert.Equal(run.FromStart, answer.GetProperty("fromStart").GetBoolean());
            ids[run.Nonce] = answer.GetProperty("id").GetInt64();
        }

        // query, token -> board lines (rank, name, time, run), the player's own place
        var boards = new (string Query, string? Token, (int, string, double, long)[] Lines, (int, double)? Mine)[]
        {
            ("1", null, [(1, "Player ana", 25, ids[2]), (1, "Player bob", 25, ids[4]), (3, "Player cyd", 40, ids[5])], null),
            ("1?limit=2", null, [(1, "Player ana", 25, ids[2]), (1, "Player bob", 25, ids[4])], null),
            ("1?limit=1", tokens["cyd"], [(1, "Player ana", 25, ids[2])], (3, 40)),
            ("2", tokens["dee"], [(1, "Player dee", 10, ids[7])], (1, 10)),
            ("1", tokens["dee"], [(1, "Player ana", 25, ids[2]), (1, "Player bob", 25, ids[4]), (3, "Player cyd", 40, ids[5])], null),
            ("3", null, [], null),
        };
        // A token adds the player's own place even when the limit cuts it off: cyd gets rank 3 on
        // a one-line board. Dee has no win on level 1, so the field is absent there.
        foreach (var (query, token, expected, mine) in boards)
        {
            var (status, body) = await w.CallAsync(HttpMethod.Get, "/api/leaderboards/" + query, token);
            Assert.Equal(HttpStatusCode.OK, status);
            var root = JsonDocument.Parse(body).RootElement;
            var lines = root.GetProperty("entries").EnumerateArray()
                .Select(e => (e.GetProperty("rank").GetInt32(), e.GetProperty("name").GetString()!, e.GetProperty("time").GetDouble(), e.GetProperty("run").GetInt64()));
            Assert.Equal(expected, lines);
            Assert.Equal(mine, root.TryGetProperty("player", out var p) ? (p.GetProperty("rank").GetInt32(), p.GetProperty("time").GetDouble()) : null);
        }

        // The leader's ghost is the file of the run on the board.
        using (var ghost = await w.Http.GetAsync("/api/runs/" + ids[2]))
            Assert.Equal(uploads[1].Run.Bytes(), await ghost.Content.ReadAsByteArrayAsync());

        // The level must be a plain positive int: a leading zero and 2147483648, one above the int
        // maximum, are refused. The limit runs from 1 to 100 and may be given once.
        foreach (var bad in new[] { "0", "-1", "x", "01", "1.5", "2147483648", "1?limit=0", "1?limit=101", "1?limit=x", "1?limit=2&limit=3" })
            Assert.True((await w.CallAsync(HttpMethod.Get, "/api/leaderboards/" + bad, null)).Status == HttpStatusCode.BadRequest, bad);
        // Boards are open without a token, yet an unknown token is refused rather than treated as
        // none.
        Assert.Equal(HttpStatusCode.Unauthorized, (await w.CallAsync(HttpMethod.Get, "/api/leaderboards/1", Secrets.NewSecret())).Status);
        // Run ids differ from levels here: text and a number too large for a long get 404, just
        // like an id that was never handed out.
        foreach (var missing in new[] { "999999", "0", "x", "99999999999999999999" })
            Assert.True((await w.CallAsync(HttpMethod.Get, "/api/runs/" + missing, null)).Status == HttpStatusCode.NotFound, missing);
    }
}
