namespace Skyhop.Wallet;

/// <summary>
/// Coins moving between a player's row and a house row inside a write transaction: the idempotency key is
/// claimed first, so the same key again reads back the stored record; the two rows are locked in id order; the
/// house pays only within the player's allowance and the player pays only the coins it holds; and the record
/// keeps the outcome, a refusal with its reason.
/// </summary>
internal sealed class CoinTransfers
{
    readonly Ledger _ledger;

    public CoinTransfers(Ledger ledger) => _ledger = ledger;

    /// <summary>
    /// Moves coins between the player and the <paramref name="house"/> row, inside the caller's transaction. Coins
    /// to the player (a positive amount) are paid only within the account's allowance, at
    /// <see cref="WalletOptions.MoneyPerCoin"/> money a coin, and use it up; coins from the player (a negative
    /// amount) bought that much money and add it. A <paramref name="gift"/>
    /// (the welcome coins) is not money from play and leaves the allowance alone.
    /// </summary>
    public async Task<TransferRecord> ApplyAsync(WriteScope w, long accountId, long house, string key, long amount, string description, bool gift,
        CancellationToken ct)
    {
        // Claim the key first: a second request with the same key finds the claim and reads the stored outcome.
        var claimed = await w.ScalarAsync(
            "INSERT INTO transfers(account_id, house_id, idem_key, amount, description, status, created_ms) " +
            "VALUES(@a, @h, @k, @amount, @d, 'pending', @now) ON CONFLICT(account_id, idem_key) DO NOTHING RETURNING id", ct,
            ("@a", accountId), ("@h", house), ("@k", key), ("@amount", amount), ("@d", description), ("@now", _ledger.NowMs()));
        if (claimed == null) return await StoredTransferAsync(w, accountId, key, ct);
        long transferId = Convert.ToInt64(claimed);

        // Lock both rows in id order (the house rows come first), so two transfers never wait on each other in a
        // circle; what is read here stays true until the commit, the allowance too.
        long playerBalance = -1, houseBalance = -1, allowance = -1;
        await using (var lk = w.Command("SELECT id, balance, allowance FROM accounts WHERE id = @a OR id = @h ORDER BY id" + _ledger.RowLockClause, ("@a", accountId), ("@h", house)))
        {
            await using var r = await lk.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                if (r.GetInt64(0) == accountId) (playerBalance, allowance) = (r.GetInt64(1), r.GetInt64(2));
                else houseBalance = r.GetInt64(1);
            }
        }
        if (playerBalance < 0 || houseBalance < 0) throw new InvalidOperationException("account " + accountId + " or house row " + house + " is missing");

        long coins = Math.Abs(amount), ratio = _ledger.Options.MoneyPerCoin;
        var refusal = TransferRefusal.None;
        long allowanceAfter = allowance;
        if (amount > 0)
        {
            if (!gift && allowance / ratio < coins) refusal = TransferRefusal.NotEarned;
            else if (houseBalance < coins) refusal = TransferRefusal.HouseCannotPay;
            else if (!gift) allowanceAfter = allowance - coins * ratio;
        }
        else if (amount < 0)
        {
            if (playerBalance < coins) refusal = TransferRefusal.TooFewCoins;
            else allowanceAfter = coins > (long.MaxValue - allowance) / ratio ? long.MaxValue : allowance + coins * ratio;
        }
        if (refusal == TransferRefusal.None && coins > 0)
        {
            // The payer's row is guarded as well, and the schema refuses any balance or allowance below zero.
            bool paid = amount > 0
                ? await w.ExecuteAsync("UPDATE accounts SET balance = balance - @x WHERE id = @id AND balance >= @x", ct, ("@x", coins), ("@id", house)) == 1
                : await w.ExecuteAsync("UPDATE accounts SET balance = balance - @x, allowance = @al WHERE id = @id AND balance >= @x", ct,
                    ("@x", coins), ("@al", allowanceAfter), ("@id", accountId)) == 1;
            if (!paid) refusal = amount > 0 ? TransferRefusal.HouseCannotPay : TransferRefusal.TooFewCoins;
            else
            {
                if (amount > 0)
                    await w.ExecuteAsync("UPDATE accounts SET balance = balance + @x, allowance = @al WHERE id = @id", ct,
                        ("@x", coins), ("@al", allowanceAfter), ("@id", accountId));
                else
                    await w.ExecuteAsync("UPDATE accounts SET balance = balance + @x WHERE id = @id", ct, ("@x", coins), ("@id", house));
                playerBalance += amount;
                allowance = allowanceAfter;
            }
        }
        var status = refusal == TransferRefusal.None ? TransferStatus.Applied : TransferStatus.Rejected;
        await w.ExecuteAsync("UPDATE transfers SET status = @s, balance_after = @b, refusal = @r WHERE id = @id", ct,
            ("@s", status == TransferStatus.Applied ? "applied" : "rejected"), ("@b", playerBalance),
            ("@r", refusal == TransferRefusal.None ? DBNull.Value : RefusalNames[(int)refusal]), ("@id", transferId));
        return new TransferRecord(transferId, amount, description, status, playerBalance, Replayed: false, refusal, allowance);
    }

    /// <summary>How each <see cref="TransferRefusal"/> is stored, by its number.</summary>
    static readonly string[] RefusalNames = { "", "too_few_coins", "house_cannot_pay", "not_earned" };

    static async Task<TransferRecord> StoredTransferAsync(WriteScope w, long accountId, string key, CancellationToken ct)
    {
        await using var cmd = w.Command(
            "SELECT t.id, t.amount, t.description, t.status, t.balance_after, t.refusal, a.allowance " +
            "FROM transfers t JOIN accounts a ON a.id = t.account_id WHERE t.account_id = @a AND t.idem_key = @k",
            ("@a", accountId), ("@k", key));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) throw new InvalidOperationException("a claimed transfer key has no record");
        long amount = r.GetInt64(1);
        bool applied = r.GetString(3) == "applied";
        // A refusal stored before refusals kept their reason: a charge the player could not pay, or a payment the house could not.
        var refusal = applied ? TransferRefusal.None
            : r.IsDBNull(5) ? (amount < 0 ? TransferRefusal.TooFewCoins : TransferRefusal.HouseCannotPay)
            : (TransferRefusal)Math.Max(0, Array.IndexOf(RefusalNames, r.GetString(5)));
        return new TransferRecord(r.GetInt64(0), amount, r.GetString(2), applied ? TransferStatus.Applied : TransferStatus.Rejected,
            r.GetInt64(4), Replayed: true, refusal, r.GetInt64(6));
    }
}
