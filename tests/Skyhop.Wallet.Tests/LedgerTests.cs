/*
 * Tests the ledger's bookkeeping directly and through raw SQL: balances, the allowance earned by
 * play, one record per key, and a constant sum of coins. The theories run on sqlite and on
 * postgres, where the same results are expected; the restart test uses sqlite alone. A positive
 * amount moves coins from the house to the player and uses up allowance, while a negative one
 * moves them back and adds allowance. The tests work on a database of their own, and two of them
 * also open one that already holds data.
 */
using System.Data.Common;

namespace Skyhop.Wallet.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. The postgres server
/// arrives through the constructor and is handed to StartAsync, which gets the database kind as
/// well.
/// </summary>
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
        // Taken before any player exists, so the whole supply is still with the house; the sum at
        // the end is compared with this figure.
        var (supply, _, rows) = await ledger.TotalsAsync();
        Assert.Equal(w.Options.HouseSupply, supply);
        Assert.Equal(w.Options.HouseRows, rows);

        long id = (await ledger.CreateAccountAsync("ana", "Ana", "hash"))!.Value;
        // A taken username gives null instead of an exception, and the second display name changes
        // nothing about that.
        Assert.Null(await ledger.CreateAccountAsync("ana", "Another Ana", "hash"));
        Assert.Equal(w.Options.WelcomeCoins, await ledger.GetBalanceAsync(id));
        Assert.Equal(0, await ledger.GetAllowanceAsync(id)); // the welcome coins are not money from play
        // At 10 money a coin, 500 money allows exactly 50 coins, which the first step withdraws in
        // full: 100 welcome coins + 50 = 150, allowance 500 - 500 = 0.
        await TestWallet.EarnAsync(ledger, "ana", 500);

        // key, amount, description -> outcome, status, balance after, replayed, allowance after (money, 10 a coin)
        var steps = new (string Key, long Amount, string Desc, TransferOutcome Outcome, TransferStatus? Status, long Balance, bool Replayed, long Allowance)[]
        {
            ("k1", 50, "withdraw", TransferOutcome.Done, TransferStatus.Applied, 150, false, 0),  // the whole 500 money earned
            ("k1", 50, "withdraw", TransferOutcome.Done, TransferStatus.Applied, 150, true, 0),   // replay: nothing again
            ("k1", 51, "withdraw", TransferOutcome.KeyConflict, null, 150, false, 0),           // other amount
            ("k1", 50, "deposit", TransferOutcome.KeyConflict, null, 150, false, 0),            // other description
            ("k6", 1, "withdraw", TransferOutcome.Done, TransferStatus.Rejected, 150, false, 0), // nothing earned left
            ("k2", -150, "deposit", TransferOutcome.Done, TransferStatus.Applied, 0, false, 1500), // down to exactly zero, bought 1500 money
            ("k3", -1, "deposit", TransferOutcome.Done, TransferStatus.Rejected, 0, false, 1500),  // overdraft
            ("k3", -1, "deposit", TransferOutcome.Done, TransferStatus.Rejected, 0, true, 1500),   // its replay stays refused
            ("k4", 0, "nothing", TransferOutcome.Done, TransferStatus.Applied, 0, false, 1500),
            ("k5", long.MaxValue, "too much", TransferOutcome.Done, TransferStatus.Rejected, 0, false, 1500), // far past the allowance
        };
        // The steps build on each other, so their order matters. k2 pays in 150 coins, leaving
        // balance 0 and allowance 150 * 10 = 1500, which k3 to k5 must leave alone. For k5, ten
        // times long.MaxValue does not fit a long and would wrap to -10, which a plain comparison
        // with 1500 would let through.
        foreach (var s in steps)
        {
            var (outcome, record) = await ledger.TransferAsync(id, s.Key, s.Amount, s.Desc);
            Assert.Equal(s.Outcome, outcome);
            // A key conflict has no status to expect, so the record is left unchecked there; the
            // stored balance and allowance below are still compared.
            if (s.Status != null)
            {
                Assert.Equal(s.Status, record!.Status);
                Assert.Equal(s.Balance, record.Balance);
                Assert.Equal(s.Replayed, record.Replayed);
                Assert.Equal(s.Allowance, record.Allowance);
            }
            Assert.Equal(s.Balance, await ledger.GetBalanceAsync(id));
            Assert.Equal(s.Allowance, await ledger.GetAllowanceAsync(id));
        }
        // Of the ten calls, two replays and two conflicts add no record. The other six do,
        // rejected ones included, and the welcome coins make seven.
        Assert.Equal(7, await ledger.CountTransfersAsync(id)); // welcome, k1..k6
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
        // Raw SQL goes around the ledger's own checks, so the refusal has to come from the table.
        // ThrowsAnyAsync accepts the exception classes each driver derives from DbException.
        await Assert.ThrowsAnyAsync<DbException>(() => w.RawAsync("UPDATE accounts SET balance = -1 WHERE id = " + id));
        // Copies the welcome transfer under its own key with another amount and description, so
        // the key alone collides. Without that existing row the SELECT would be empty and nothing
        // would be thrown.
        await Assert.ThrowsAnyAsync<DbException>(() => w.RawAsync(
            "INSERT INTO transfers(account_id, house_id, idem_key, amount, description, status, created_ms) " +
            "SELECT account_id, house_id, idem_key, 1, 'again', 'applied', 0 FROM transfers WHERE account_id = " + id));
        await Assert.ThrowsAnyAsync<DbException>(() => w.RawAsync("UPDATE accounts SET allowance = -1 WHERE id = " + id));
        // Puts a row into runs for the next statement to copy; with an empty table that INSERT
        // would succeed without inserting anything.
        await TestWallet.EarnAsync(w.Ledger, "bo", 40);
        await Assert.ThrowsAnyAsync<DbException>(() => w.RawAsync( // a run counts once
            "INSERT INTO runs(account_id, fingerprint, level, time_us, money, won, build_hash, content_hash, created_ms, file) " +
            "SELECT account_id, fingerprint, level, time_us, money, won, build_hash, content_hash, created_ms, file FROM runs"));
        // The failed statements must have left no trace: welcome coins untouched, and 40 money
        // counted once, not 80.
        Assert.Equal(w.Options.WelcomeCoins, await w.Ledger.GetBalanceAsync(id));
        Assert.Equal(40, await w.Ledger.GetAllowanceAsync(id));
    }

    /// <summary>A wallet's database from before runs were kept: its accounts and their coins go on, with nothing earned yet.</summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_wallet_made_before_runs_opens_with_its_accounts_and_no_allowance(string db)
    {
        string database, dir = Path.Combine(Path.GetTempPath(), "skyhop-wallet-" + Guid.NewGuid().ToString("N")[..12]);
        if (db == "sqlite")
        {
            Directory.CreateDirectory(dir);
            database = "sqlite:" + Path.Combine(dir, "wallet.db");
        }
        else
        {
            pg.Require("an old wallet on postgres");
            database = "postgres:" + await pg.NewDatabaseAsync();
        }
        // The two databases spell a self-numbering key differently; the rest of the old schema is
        // shared.
        string id = db == "sqlite" ? "INTEGER PRIMARY KEY" : "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY";
        // The order matters: accounts must exist before transfers refers to it, and the house is
        // inserted first to get id 1 and the player id 2, which the old transfer names as numbers.
        // There is no runs table and no allowance column, so opening the wallet has to supply
        // both.
        foreach (var sql in new[]
        {
            "CREATE TABLE accounts(id " + id + ", kind TEXT NOT NULL CHECK(kind IN ('house', 'player')), username TEXT UNIQUE, display_name TEXT NOT NULL, " +
            "password_hash TEXT, balance BIGINT NOT NULL CHECK(balance >= 0), created_ms BIGINT NOT NULL)",
            "CREATE TABLE transfers(id " + id + ", account_id BIGINT NOT NULL REFERENCES accounts(id), house_id BIGINT NOT NULL REFERENCES accounts(id), " +
            "idem_key TEXT NOT NULL, amount BIGINT NOT NULL, description TEXT NOT NULL, status TEXT NOT NULL CHECK(status IN ('pending', 'applied', 'rejected')), " +
            "balance_after BIGINT, created_ms BIGINT NOT NULL, UNIQUE(account_id, idem_key))",
            "INSERT INTO accounts(kind, display_name, balance, created_ms) VALUES('house', 'house 1', 1000000, 0)",
            "INSERT INTO accounts(kind, username, display_name, password_hash, balance, created_ms) VALUES('player', 'old', 'Old', 'hash', 100, 0)",
            "INSERT INTO transfers(account_id, house_id, idem_key, amount, description, status, balance_after, created_ms) VALUES(2, 1, 'k-old', -500, 'deposit', 'rejected', 100, 0)",
        })
            await TestWallet.RawAsync(database, sql);
        try
        {
            await using var w = await TestWallet.StartAsync(db, pg, "an old wallet on " + db, database: database);
            long old = (await w.Ledger.FindLoginAsync("old"))!.Id;
            Assert.Equal((100L, 0L), ((await w.Ledger.GetBalanceAsync(old))!.Value, (await w.Ledger.GetAllowanceAsync(old))!.Value));
            // The old record has no column for a reason, yet its replay must report one: -500
            // against 100 coins is too few coins.
            var (_, replayed) = await w.Ledger.TransferAsync(old, "k-old", -500, "deposit");
            Assert.Equal((true, TransferStatus.Rejected, TransferRefusal.TooFewCoins), (replayed!.Replayed, replayed.Status, replayed.Refusal));
            Assert.Equal(TransferRefusal.NotEarned, (await w.Ledger.TransferAsync(old, "k1", 1, "withdraw")).Record!.Refusal);
            // Paying in 10 coins gives 90 coins and 100 money of allowance, and taking 10 out
            // again returns to 100 and 0. The 30 earned next is then the whole allowance.
            Assert.Equal(TransferStatus.Applied, (await w.Ledger.TransferAsync(old, "k2", -10, "deposit")).Record!.Status);
            Assert.Equal(TransferStatus.Applied, (await w.Ledger.TransferAsync(old, "k3", 10, "withdraw")).Record!.Status);
            await TestWallet.EarnAsync(w.Ledger, "old", 30);
            Assert.Equal((100L, 30L), ((await w.Ledger.GetBalanceAsync(old))!.Value, (await w.Ledger.GetAllowanceAsync(old))!.Value));
            // The sum is the old house's 1,000,000 plus the player's 100; seeding a new house on
            // opening would raise it.
            Assert.Equal(1_000_100, (await w.Ledger.TotalsAsync()).Sum); // the old house made no new coins
        }
        finally
        {
            // Pooled connections can keep the sqlite file open after the wallet is disposed, and
            // on Windows an open file cannot be deleted. On postgres the directory was not
            // created, hence the check.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task A_restarted_service_keeps_its_accounts_and_makes_no_new_house_coins()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyhop-wallet-" + Guid.NewGuid().ToString("N")[..12]);
        // Both starts use this one options object and so the same file. The test does not create
        // the directory; starting the wallet has to.
        var o = new WalletOptions { Database = "sqlite:" + Path.Combine(dir, "wallet.db"), PasswordIterations = 1000, Log = _ => { } };
        try
        {
            // The block disposes the first host before the second opens the file, which makes this
            // a restart and not two services side by side.
            await using (var first = await WalletHost.StartAsync(o))
                await first.Ledger.CreateAccountAsync("cy", "Cy", "hash");
            await using var second = await WalletHost.StartAsync(o);
            var (sum, _, count) = await second.Ledger.TotalsAsync();
            Assert.Equal(o.HouseSupply, sum);
            // The one extra row is cy; her welcome coins came out of the house, so the sum stays
            // at the supply.
            Assert.Equal(o.HouseRows + 1, count);
            Assert.NotNull(await second.Ledger.FindLoginAsync("cy"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
