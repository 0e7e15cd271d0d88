using System.Data.Common;

namespace Skyhop.Wallet.Tests;

[Collection(PostgresCollection.Name)]
public sealed class LedgerTests(PostgresServer pg)
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Transfers_move_coins_between_player_and_house_once_per_key_and_keep_the_sum(string db)
    {
        await using var w = await TestWallet.StartAsync(db, pg, "ledger transfers on " + db);
        var ledger = w.Ledger;
        var (supply, _, rows) = await ledger.TotalsAsync();
        Assert.Equal(w.Options.HouseSupply, supply);
        Assert.Equal(w.Options.HouseRows, rows);

        long id = (await ledger.CreateAccountAsync("ana", "Ana", "hash"))!.Value;
        Assert.Null(await ledger.CreateAccountAsync("ana", "Another Ana", "hash"));
        Assert.Equal(w.Options.WelcomeCoins, await ledger.GetBalanceAsync(id));

        // key, amount, description -> outcome, status, balance after, replayed
        var steps = new (string Key, long Amount, string Desc, TransferOutcome Outcome, TransferStatus? Status, long Balance, bool Replayed)[]
        {
            ("k1", 50, "withdraw", TransferOutcome.Done, TransferStatus.Applied, 150, false),
            ("k1", 50, "withdraw", TransferOutcome.Done, TransferStatus.Applied, 150, true),   // replay: nothing again
            ("k1", 51, "withdraw", TransferOutcome.KeyConflict, null, 150, false),           // other amount
            ("k1", 50, "deposit", TransferOutcome.KeyConflict, null, 150, false),            // other description
            ("k2", -150, "deposit", TransferOutcome.Done, TransferStatus.Applied, 0, false), // down to exactly zero
            ("k3", -1, "deposit", TransferOutcome.Done, TransferStatus.Rejected, 0, false),  // overdraft
            ("k3", -1, "deposit", TransferOutcome.Done, TransferStatus.Rejected, 0, true),   // its replay stays refused
            ("k4", 0, "nothing", TransferOutcome.Done, TransferStatus.Applied, 0, false),
            ("k5", long.MaxValue, "too much", TransferOutcome.Done, TransferStatus.Rejected, 0, false), // the house cannot pay
        };
        foreach (var s in steps)
        {
            var (outcome, record) = await ledger.TransferAsync(id, s.Key, s.Amount, s.Desc);
            Assert.Equal(s.Outcome, outcome);
            if (s.Status != null)
            {
                Assert.Equal(s.Status, record!.Status);
                Assert.Equal(s.Balance, record.Balance);
                Assert.Equal(s.Replayed, record.Replayed);
            }
            Assert.Equal(s.Balance, await ledger.GetBalanceAsync(id));
        }
        Assert.Equal(6, await ledger.CountTransfersAsync(id)); // welcome, k1..k5
        var (sum, min, _) = await ledger.TotalsAsync();
        Assert.Equal(supply, sum);
        Assert.True(min >= 0);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task The_schema_itself_refuses_negative_balances_and_a_second_record_for_a_key(string db)
    {
        await using var w = await TestWallet.StartAsync(db, pg, "ledger schema on " + db);
        long id = (await w.Ledger.CreateAccountAsync("bo", "Bo", "hash"))!.Value;
        await Assert.ThrowsAnyAsync<DbException>(() => w.RawAsync("UPDATE accounts SET balance = -1 WHERE id = " + id));
        await Assert.ThrowsAnyAsync<DbException>(() => w.RawAsync(
            "INSERT INTO transfers(account_id, house_id, idem_key, amount, description, status, created_ms) " +
            "SELECT account_id, house_id, idem_key, 1, 'again', 'applied', 0 FROM transfers WHERE account_id = " + id));
        Assert.Equal(w.Options.WelcomeCoins, await w.Ledger.GetBalanceAsync(id));
    }

    [Fact]
    public async Task A_restarted_service_keeps_its_accounts_and_makes_no_new_house_coins()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyhop-wallet-" + Guid.NewGuid().ToString("N")[..12]);
        var o = new WalletOptions { Database = "sqlite:" + Path.Combine(dir, "wallet.db"), PasswordIterations = 1000, Log = _ => { } };
        try
        {
            await using (var first = await WalletHost.StartAsync(o))
                await first.Ledger.CreateAccountAsync("cy", "Cy", "hash");
            await using var second = await WalletHost.StartAsync(o);
            var (sum, _, count) = await second.Ledger.TotalsAsync();
            Assert.Equal(o.HouseSupply, sum);
            Assert.Equal(o.HouseRows + 1, count);
            Assert.NotNull(await second.Ledger.FindLoginAsync("cy"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
