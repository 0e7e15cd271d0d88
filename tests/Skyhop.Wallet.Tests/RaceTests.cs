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
        for (int p = 0; p < Players; p++) tokens[p] = await w.NewPlayerAsync("racer" + p);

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
}
