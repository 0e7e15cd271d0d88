using System.Net;
using System.Text.Json;

namespace Skyhop.Wallet.Tests;

/// <summary>Coins from the house are paid only for money verified play earned or deposits bought, 10 money a coin.</summary>
[Collection(PostgresCollection.Name)]
public sealed class AllowanceTests(PostgresServer pg)
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Coins_are_paid_up_to_the_verified_money_refused_past_it_and_deposits_widen_it(string db)
    {
        await using var w = await TestWallet.StartAsync(db, pg, "allowance on " + db);
        var token = await w.NewPlayerAsync("ana");

        // step (a transfer of coins, or a run's money) -> status, coins, allowance in money afterwards
        var steps = new (string What, long? Coins, TestRun? Run, HttpStatusCode Status, long Balance, long Allowance)[]
        {
            ("before any play", 1, null, HttpStatusCode.Conflict, 100, 0),  // the welcome coins are no money from play
            ("a won run of $95", null, new TestRun(1, 30, 95, Nonce: 1), HttpStatusCode.OK, 100, 95),
            ("more than it earned", 10, null, HttpStatusCode.Conflict, 100, 95),
            ("all it earned", 9, null, HttpStatusCode.OK, 109, 5),
            ("past it", 1, null, HttpStatusCode.Conflict, 109, 5),
            ("the same run again", null, new TestRun(1, 30, 95, Nonce: 1), HttpStatusCode.OK, 109, 5),
            ("a deposit of 3 coins", -3, null, HttpStatusCode.OK, 106, 35),
            ("the deposit's coins back", 3, null, HttpStatusCode.OK, 109, 5),
            ("a lost run of $20", null, new TestRun(1, 9, 20, Won: false, Nonce: 2), HttpStatusCode.OK, 109, 25),
            ("a run of no money", null, new TestRun(2, 9, 0, Nonce: 3), HttpStatusCode.OK, 109, 25),
            ("up to it", 2, null, HttpStatusCode.OK, 111, 5),
            ("a deposit past the coins", -112, null, HttpStatusCode.Conflict, 111, 5),
        };
        int n = 0;
        foreach (var s in steps)
        {
            var (status, body) = s.Run != null
                ? await Upload(w, token, s.Run)
                : await w.TransferAsync(token, "k" + n++, s.Coins!.Value);
            Assert.True(s.Status == status, s.What + ": " + status + " " + body);
            var answer = JsonDocument.Parse(body).RootElement;
            Assert.Equal(s.Allowance, answer.GetProperty("allowanceMoney").GetInt64());
            Assert.Equal(s.Allowance / 10, answer.GetProperty("allowanceCoins").GetInt64());
            if (s.Status == HttpStatusCode.Conflict)
            {
                bool notEarned = s.Coins > 0;
                Assert.Equal(notEarned ? "not_earned" : "insufficient_funds", answer.GetProperty("error").GetString());
                if (notEarned) Assert.EndsWith(s.Allowance < 10 ? "none can be paid now" : "at most " + s.Allowance / 10 + " coins now", answer.GetProperty("message").GetString());
            }
            Assert.Equal(s.Balance, await w.BalanceAsync(token));
            var (_, balance) = await w.CallAsync(HttpMethod.Get, "/api/balance", token);
            Assert.Equal(s.Allowance, JsonDocument.Parse(balance).RootElement.GetProperty("allowanceMoney").GetInt64());
        }

        // A refusal for want of play answers the same again under its key, and is kept as such.
        var (again, againBody) = await w.TransferAsync(token, "k0", 1);
        Assert.Equal(HttpStatusCode.Conflict, again);
        Assert.Contains("\"not_earned\"", againBody);
        Assert.Equal(w.Options.HouseSupply, (await w.Ledger.TotalsAsync()).Sum);
    }

    static async Task<(HttpStatusCode, string)> Upload(TestWallet w, string token, TestRun run)
    {
        var (status, answer) = await w.UploadAsync(token, run.Bytes());
        return (status, answer.GetRawText());
    }

    /// <summary>Many withdrawals at once against one account's allowance: exactly what it earned is paid, never more.</summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Racing_withdrawals_never_pay_past_the_allowance(string db)
    {
        const int Earned = 50, Tries = 200, AtOnce = 64;
        await using var w = await TestWallet.StartAsync(db, pg, "racing allowance on " + db);
        var token = await w.NewPlayerAsync("ana");
        await w.PlayAsync(token, new TestRun(1, 30, Earned * 10));

        using var gate = new SemaphoreSlim(AtOnce);
        var answers = await Task.WhenAll(Enumerable.Range(0, Tries).Select(async i =>
        {
            await gate.WaitAsync();
            try { return (await w.TransferAsync(token, "w" + i, 1)).Status; }
            finally { gate.Release(); }
        }));
        Assert.Equal(Earned, answers.Count(a => a == HttpStatusCode.OK));
        Assert.Equal(Tries - Earned, answers.Count(a => a == HttpStatusCode.Conflict));
        Assert.Equal(100 + Earned, await w.BalanceAsync(token));
        Assert.Equal(0, await w.Ledger.GetAllowanceAsync((await w.Ledger.FindLoginAsync("ana"))!.Id));
    }
}
