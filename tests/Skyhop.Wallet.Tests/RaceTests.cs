using System.Net;
using System.Text.Json;

namespace Skyhop.Wallet.Tests;

[Collection(PostgresCollection.Name)]
public sealed class RaceTests(PostgresServer pg)
{
    const int Requests = 1000, AtOnce = 64, Players = 8, KeysPerPlayer = 60;

    /// <summary>
    /// A thousand transfers over HTTP, 64 in flight at a time, from eight players whose keys repeat (the same
    /// request again, or another request under a used key) and whose debits often exceed their balance.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Racing_transfers_conserve_the_sum_never_go_negative_and_apply_each_key_once(string db)
    {
        await using var w = await TestWallet.StartAsync(db, pg, "racing transfers on " + db);
        var tokens = new string[Players];
        for (int p = 0; p < Players; p++)
        {
            tokens[p] = await w.NewPlayerAsync("racer" + p);
            await TestWallet.EarnAsync(w.Ledger, "racer" + p, 1_000_000); // every coin out is earned: only the ledger's own rules refuse
        }

        var rng = new Random(1234);
        var plan = new (int Player, string Key, long Amount)[Requests];
        for (int i = 0; i < Requests; i++)
        {
            int p = rng.Next(Players);
            int k = rng.Next(KeysPerPlayer);
            // Most uses of a key carry its own amount (a retry); some carry another one (a conflicting reuse).
            long amount = rng.Next(4) == 0 ? rng.Next(-80, 81) : ((k * 37) % 121) - 70;
            plan[i] = (p, "key-" + k, amount);
        }

        var answers = new (HttpStatusCode Status, long Id, long Amount)[Requests];
        using var gate = new SemaphoreSlim(AtOnce);
        await Task.WhenAll(Enumerable.Range(0, Requests).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                var (p, key, amount) = plan[i];
                var (status, body) = await w.TransferAsync(tokens[p], key, amount);
                long id = -1, stored = 0;
                if (status is HttpStatusCode.OK or HttpStatusCode.Conflict)
                {
                    using var doc = JsonDocument.Parse(body);
                    id = doc.RootElement.GetProperty("id").GetInt64();
                    stored = doc.RootElement.GetProperty("amount").GetInt64();
                }
                answers[i] = (status, id, stored);
            }
            finally { gate.Release(); }
        }));

        var (sum, min, _) = await w.Ledger.TotalsAsync();
        Assert.Equal(w.Options.HouseSupply, sum);
        Assert.True(min >= 0, "a balance went below zero: " + min);
        Assert.DoesNotContain(answers, a => a.Status is not (HttpStatusCode.OK or HttpStatusCode.Conflict or HttpStatusCode.UnprocessableEntity));
        Assert.Contains(answers, a => a.Status == HttpStatusCode.Conflict);
        Assert.Contains(answers, a => a.Status == HttpStatusCode.UnprocessableEntity);

        for (int p = 0; p < Players; p++)
        {
            // Every answer for one key names the same stored transfer, and only requests that differ from it get 422.
            var byKey = Enumerable.Range(0, Requests).Where(i => plan[i].Player == p).GroupBy(i => plan[i].Key);
            long applied = 0;
            foreach (var g in byKey)
            {
                var stored = g.Select(i => answers[i]).Where(a => a.Id >= 0).ToList();
                Assert.NotEmpty(stored);
                Assert.Single(stored.Select(a => a.Id).Distinct());
                Assert.Single(stored.Select(a => a.Status).Distinct());
                long amount = stored[0].Amount;
                foreach (var i in g)
                    Assert.Equal(plan[i].Amount == amount, answers[i].Status != HttpStatusCode.UnprocessableEntity);
                if (stored[0].Status == HttpStatusCode.OK) applied += amount;
            }
            long balance = await w.BalanceAsync(tokens[p]);
            Assert.Equal(w.Options.WelcomeCoins + applied, balance);
            long account = (await w.Ledger.FindLoginAsync("racer" + p))!.Id;
            Assert.Equal(1 + byKey.Count(), await w.Ledger.CountTransfersAsync(account));
        }
    }

    /// <summary>
    /// A thousand requests, 64 at a time, from eight players: uploads drawn from 250 runs, so that most runs come
    /// more than once, from the same player or from others, racing with withdrawals and deposits of the same accounts.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Racing_uploads_with_repeats_count_each_run_once_for_its_first_uploader(string db)
    {
        const int Runs = 250;
        await using var w = await TestWallet.StartAsync(db, pg, "racing uploads on " + db);
        var tokens = new string[Players];
        for (int p = 0; p < Players; p++) tokens[p] = await w.NewPlayerAsync("runner" + p);
        var runs = Enumerable.Range(0, Runs).Select(k => new TestRun(1 + k % 3, 20 + (k * 7) % 50 + 0.5, k % 30, Won: k % 4 != 0, Nonce: k)).ToArray();

        var rng = new Random(4321);
        // player, run (or -1 for a transfer), coins of the transfer
        var plan = Enumerable.Range(0, Requests).Select(_ => (Player: rng.Next(Players), Run: rng.Next(5) > 0 ? rng.Next(Runs) : -1, Coins: (long)rng.Next(-3, 6) is var c && c == 0 ? 1 : c)).ToArray();
        var answers = new (HttpStatusCode Status, JsonElement Body)[Requests];
        using var gate = new SemaphoreSlim(AtOnce);
        await Task.WhenAll(Enumerable.Range(0, Requests).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                var (p, k, coins) = plan[i];
                if (k >= 0) answers[i] = await w.UploadAsync(tokens[p], runs[k].Bytes());
                else
                {
                    var (status, body) = await w.TransferAsync(tokens[p], "t" + i, coins);
                    answers[i] = (status, JsonDocument.Parse(body).RootElement.Clone());
                }
            }
            finally { gate.Release(); }
        }));
        Assert.DoesNotContain(answers, a => a.Status is not (HttpStatusCode.OK or HttpStatusCode.Conflict or HttpStatusCode.UnprocessableEntity));

        var owner = new Dictionary<int, int>();
        foreach (var g in Enumerable.Range(0, Requests).Where(i => plan[i].Run >= 0).GroupBy(i => plan[i].Run))
        {
            // One upload of each run is new, every other one by its player a repeat of it, every one by another player refused.
            var firsts = g.Where(i => answers[i].Status == HttpStatusCode.OK && !answers[i].Body.GetProperty("repeated").GetBoolean()).ToList();
            Assert.Single(firsts);
            owner[g.Key] = plan[firsts[0]].Player;
            foreach (var i in g)
                Assert.Equal(plan[i].Player == owner[g.Key] ? HttpStatusCode.OK : HttpStatusCode.UnprocessableEntity, answers[i].Status);
            Assert.Single(g.Where(i => answers[i].Status == HttpStatusCode.OK).Select(i => answers[i].Body.GetProperty("id").GetInt64()).Distinct());
        }
        Assert.Equal((owner.Count, owner.Keys.Sum(k => runs[k].Money)), await w.Ledger.Runs.TotalsAsync());

        for (int p = 0; p < Players; p++)
        {
            var applied = Enumerable.Range(0, Requests).Where(i => plan[i].Player == p && plan[i].Run < 0 && answers[i].Status == HttpStatusCode.OK).Sum(i => plan[i].Coins);
            long earned = owner.Where(o => o.Value == p).Sum(o => runs[o.Key].Money);
            long id = (await w.Ledger.FindLoginAsync("runner" + p))!.Id;
            Assert.Equal(100 + applied, await w.Ledger.GetBalanceAsync(id));
            Assert.Equal(earned - 10 * applied, await w.Ledger.GetAllowanceAsync(id));
        }
        for (int level = 1; level <= 3; level++)
        {
            var best = owner.Where(o => runs[o.Key].Level == level && runs[o.Key].Won).GroupBy(o => o.Value)
                .Select(g => ("Player runner" + g.Key, g.Min(o => runs[o.Key].Time))).OrderBy(b => b.Item2).ThenBy(b => b.Item1).ToList();
            var board = (await w.Ledger.Runs.BoardAsync(level, 100)).Select(e => (e.Name, e.TimeUs / 1e6)).OrderBy(b => b.Item2).ThenBy(b => b.Name);
            Assert.Equal(best, board);
        }
        var (sum, min, _) = await w.Ledger.TotalsAsync();
        Assert.Equal(w.Options.HouseSupply, sum);
        Assert.True(min >= 0);
    }
}
