using System.Data.Common;

namespace Skyhop.Wallet;

/// <summary>
/// The coin ledger. Every transfer moves coins between one player account and one of the house rows in a
/// single transaction; balances are checked in the schema (never below zero), a transfer is unique per
/// account and idempotency key, and nothing ever adds or removes coins, so the sum of all balances stays
/// what the house started with. The house pays a player only within the account's allowance: the money its
/// verified runs collected and its deposits bought, less what its withdrawals took.
/// </summary>
public abstract class Ledger : IAsyncDisposable
{
    /// <summary>A write transaction that loses a race it can retry runs at most this many times.</summary>
    const int MaxWriteAttempts = 5;
    /// <summary>Expired sign-in codes are kept this long, then cleared when the next code is saved.</summary>
    static readonly TimeSpan ExpiredCodesKept = TimeSpan.FromHours(1);

    protected readonly WalletOptions Options;
    long[] _houseIds = Array.Empty<long>();

    protected Ledger(WalletOptions options)
    {
        Options = options;
        Runs = new RunStore(this);
    }

    /// <summary>The verified runs and the leaderboards, in the same database.</summary>
    public RunStore Runs { get; }

    /// <summary>Opens the database named by <c>sqlite:FILE</c> or <c>postgres:CONNECTION</c>.</summary>
    public static async Task<Ledger> OpenAsync(WalletOptions options, CancellationToken ct = default)
    {
        var (kind, target) = ParseDatabase(options.Database);
        Ledger ledger = kind == "sqlite" ? new SqliteLedger(options, target) : new PostgresLedger(options, target);
        try
        {
            await ledger.CreateSchemaAsync(ct);
        }
        catch
        {
            await ledger.DisposeAsync();
            throw;
        }
        return ledger;
    }

    public static (string Kind, string Target) ParseDatabase(string spec)
    {
        int colon = spec.IndexOf(':');
        string kind = colon > 0 ? spec[..colon] : "";
        string target = colon > 0 ? spec[(colon + 1)..] : "";
        if ((kind != "sqlite" && kind != "postgres") || target.Length == 0)
            throw new ArgumentException("the database must be given as sqlite:FILE or postgres:CONNECTION, not '" + spec + "'");
        return (kind, target);
    }

    public abstract string Kind { get; }

    // ------------------------------------------------------------ what each database does its own way

    /// <summary>A connection inside a write transaction, released (and for SQLite the single writer freed) on dispose.</summary>
    protected abstract ValueTask<WriteScope> BeginWriteAsync(CancellationToken ct);
    protected abstract ValueTask<DbConnection> OpenReadAsync(CancellationToken ct);
    /// <summary>What follows a SELECT that locks the rows a transfer changes.</summary>
    protected abstract string LockClause { get; }
    /// <summary>Column types: the row id, a 64-bit integer, bytes.</summary>
    protected abstract (string Id, string Int, string Bytes) Types { get; }
    /// <summary>Statements run before the schema in the same transaction.</summary>
    protected virtual string[] SchemaPrelude => Array.Empty<string>();

    string[] SchemaStatements()
    {
        var (id, integer, bytes) = Types;
        return SchemaPrelude.Concat(new[]
        {
            $"""
            CREATE TABLE IF NOT EXISTS accounts(
                id {id},
                kind TEXT NOT NULL CHECK(kind IN ('house', 'player')),
                username TEXT UNIQUE,
                display_name TEXT NOT NULL,
                password_hash TEXT,
                balance {integer} NOT NULL CHECK(balance >= 0),
                created_ms {integer} NOT NULL,
                {AddedColumns[0].Definition})
            """,
            $"""
            CREATE TABLE IF NOT EXISTS transfers(
                id {id},
                account_id {integer} NOT NULL REFERENCES accounts(id),
                house_id {integer} NOT NULL REFERENCES accounts(id),
                idem_key TEXT NOT NULL,
                amount {integer} NOT NULL,
                description TEXT NOT NULL,
                status TEXT NOT NULL CHECK(status IN ('pending', 'applied', 'rejected')),
                balance_after {integer},
                created_ms {integer} NOT NULL,
                {AddedColumns[1].Definition},
                UNIQUE(account_id, idem_key))
            """,
            $"""
            CREATE TABLE IF NOT EXISTS auth_codes(
                code_hash {bytes} PRIMARY KEY,
                account_id {integer} NOT NULL REFERENCES accounts(id),
                client_id TEXT NOT NULL,
                redirect_uri TEXT NOT NULL,
                challenge TEXT NOT NULL,
                expires_ms {integer} NOT NULL,
                uses {integer} NOT NULL)
            """,
            $"""
            CREATE TABLE IF NOT EXISTS tokens(
                token_hash {bytes} PRIMARY KEY,
                account_id {integer} NOT NULL REFERENCES accounts(id),
                from_code {bytes} NOT NULL,
                expires_ms {integer} NOT NULL,
                revoked {integer} NOT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS tokens_from_code ON tokens(from_code)",
            // Verified runs, each counted once by its fingerprint; the file last, so reading the rest of a row never reads it.
            $"""
            CREATE TABLE IF NOT EXISTS runs(
                id {id},
                account_id {integer} NOT NULL REFERENCES accounts(id),
                fingerprint {bytes} NOT NULL UNIQUE,
                level {integer} NOT NULL CHECK(level >= 1),
                time_us {integer} NOT NULL CHECK(time_us >= 0),
                money {integer} NOT NULL CHECK(money >= 0),
                won {integer} NOT NULL,
                build_hash TEXT NOT NULL,
                content_hash TEXT NOT NULL,
                created_ms {integer} NOT NULL,
                {AddedColumns[2].Definition},
                file {bytes} NOT NULL)
            """,
            // Each account's best won run of each level: the leaderboards.
            $"""
            CREATE TABLE IF NOT EXISTS best_times(
                level {integer} NOT NULL,
                account_id {integer} NOT NULL REFERENCES accounts(id),
                run_id {integer} NOT NULL REFERENCES runs(id),
                time_us {integer} NOT NULL,
                PRIMARY KEY(level, account_id))
            """,
            "CREATE INDEX IF NOT EXISTS best_times_board ON best_times(level, time_us, run_id)",
            // Sign-in and sign-up attempts per address and per name, shared by every service on the database.
            $"""
            CREATE TABLE IF NOT EXISTS attempts(
                counter {bytes} PRIMARY KEY,
                window_start_ms {integer} NOT NULL,
                used {integer} NOT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS attempts_window ON attempts(window_start_ms)",
        }).ToArray();
    }

    /// <summary>
    /// Columns that databases made before them lack: added to those when the service opens them. An account's
    /// allowance is the money it may still take out as coins (verified runs and deposits raise it, withdrawals
    /// use it up); a refused transfer keeps why; a run keeps whether it began at its level's start (a run
    /// stored before that was kept counts as not known to have).
    /// </summary>
    (string Table, string Column, string Definition)[] AddedColumns =>
    [
        ("accounts", "allowance", "allowance " + Types.Int + " NOT NULL DEFAULT 0 CHECK(allowance >= 0)"),
        ("transfers", "refusal", "refusal TEXT"),
        ("runs", "from_start", "from_start " + Types.Int + " NOT NULL DEFAULT 0"),
    ];

    /// <summary>A query counting the columns named @c of the table named @t.</summary>
    protected abstract string ColumnExistsSql { get; }

    /// <summary>Runs a write transaction again when the database says it lost a race it can retry (deadlock, serialisation).</summary>
    protected virtual bool IsTransient(DbException e) => false;

    public abstract ValueTask DisposeAsync();

    /// <summary>Runs <paramref name="work"/> in one write transaction and commits it, unless the work called <see cref="WriteScope.Discard"/>.</summary>
    internal async Task<T> WriteAsync<T>(Func<WriteScope, Task<T>> work, CancellationToken ct)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await using var w = await BeginWriteAsync(ct);
                var result = await work(w);
                if (!w.Discarded) await w.Transaction.CommitAsync(ct);
                return result;
            }
            catch (DbException e) when (IsTransient(e) && attempt < MaxWriteAttempts)
            {
                // The transaction was rolled back whole; run it again from the start.
            }
        }
    }

    // ------------------------------------------------------------ schema

    async Task CreateSchemaAsync(CancellationToken ct)
    {
        if (Options.HouseRows < 1) throw new ArgumentException("the house needs at least one row");
        if (Options.HouseSupply < Options.HouseRows) throw new ArgumentException("the house supply must cover every house row");
        if (Options.MoneyPerCoin < 1) throw new ArgumentException("a coin must be worth at least 1 money");
        _houseIds = await WriteAsync(async w =>
        {
            foreach (var sql in SchemaStatements()) await w.ExecuteAsync(sql, ct);
            foreach (var (table, column, definition) in AddedColumns)
                if (Convert.ToInt64(await w.ScalarAsync(ColumnExistsSql, ct, ("@t", table), ("@c", column))) == 0)
                    await w.ExecuteAsync("ALTER TABLE " + table + " ADD COLUMN " + definition, ct);
            var ids = await HouseIdsAsync(w, ct);
            if (ids.Count == 0)
            {
                long each = Options.HouseSupply / Options.HouseRows;
                for (int i = 0; i < Options.HouseRows; i++)
                    await w.ExecuteAsync("INSERT INTO accounts(kind, display_name, balance, created_ms) VALUES('house', @name, @balance, @now)", ct,
                        ("@name", "house " + (i + 1)), ("@balance", each), ("@now", NowMs()));
                ids = await HouseIdsAsync(w, ct);
            }
            return ids.ToArray();
        }, ct);
    }

    static async Task<List<long>> HouseIdsAsync(WriteScope w, CancellationToken ct)
    {
        var ids = new List<long>();
        await using var cmd = w.Command("SELECT id FROM accounts WHERE kind = 'house' ORDER BY id");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) ids.Add(r.GetInt64(0));
        return ids;
    }

    // ------------------------------------------------------------ accounts

    /// <summary>Creates a player account and pays it the welcome coins from the house, in one transaction; null when the name is taken.</summary>
    public Task<long?> CreateAccountAsync(string username, string displayName, string passwordHash, CancellationToken ct = default) =>
        WriteAsync<long?>(async w =>
        {
            var o = await w.ScalarAsync(
                "INSERT INTO accounts(kind, username, display_name, password_hash, balance, created_ms) " +
                "VALUES('player', @u, @d, @p, 0, @now) ON CONFLICT(username) DO NOTHING RETURNING id", ct,
                ("@u", username), ("@d", displayName), ("@p", passwordHash), ("@now", NowMs()));
            if (o == null) return null;
            long id = Convert.ToInt64(o);
            if (Options.WelcomeCoins > 0)
                await TransferInAsync(w, id, "welcome", Options.WelcomeCoins, "welcome", gift: true, ct);
            return id;
        }, ct);

    public async Task<LoginInfo?> FindLoginAsync(string username, CancellationToken ct = default)
    {
        await using var c = await OpenReadAsync(ct);
        await using var cmd = ReadCommand(c, "SELECT id, password_hash, display_name FROM accounts WHERE kind = 'player' AND username = @u", ("@u", username));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new LoginInfo(r.GetInt64(0), r.GetString(1), r.GetString(2));
    }

    public async Task<AccountInfo?> GetAccountAsync(long id, CancellationToken ct = default)
    {
        await using var c = await OpenReadAsync(ct);
        await using var cmd = ReadCommand(c, "SELECT id, username, display_name, balance FROM accounts WHERE kind = 'player' AND id = @id", ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new AccountInfo(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3));
    }

    public Task<long?> GetBalanceAsync(long id, CancellationToken ct = default) =>
        ReadLongAsync("SELECT balance FROM accounts WHERE kind = 'player' AND id = @a", ct, ("@a", id));

    /// <summary>One number read outside any write transaction, or null when no row matches.</summary>
    async Task<long?> ReadLongAsync(string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var c = await OpenReadAsync(ct);
        await using var cmd = ReadCommand(c, sql, parameters);
        var o = await cmd.ExecuteScalarAsync(ct);
        return o == null || o is DBNull ? null : Convert.ToInt64(o);
    }

    /// <summary>Sum of every balance, the lowest balance, and the number of accounts (house rows included).</summary>
    public async Task<(long Sum, long Min, long Count)> TotalsAsync(CancellationToken ct = default)
    {
        await using var c = await OpenReadAsync(ct);
        await using var cmd = ReadCommand(c, "SELECT COALESCE(SUM(balance), 0), COALESCE(MIN(balance), 0), COUNT(*) FROM accounts");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        await r.ReadAsync(ct);
        return (Convert.ToInt64(r.GetValue(0)), r.GetInt64(1), r.GetInt64(2));
    }

    // ------------------------------------------------------------ transfers

    /// <summary>
    /// Moves <paramref name="amount"/> coins to the player (negative: from the player) under the idempotency
    /// <paramref name="key"/>. The same key with the same amount and description gives back the first record and
    /// changes nothing; the same key with anything else is a <see cref="TransferOutcome.KeyConflict"/>.
    /// </summary>
    public Task<(TransferOutcome Outcome, TransferRecord? Record)> TransferAsync(long accountId, string key, long amount, string description, CancellationToken ct = default)
    {
        if (amount == long.MinValue) throw new ArgumentOutOfRangeException(nameof(amount), "the amount has no opposite in 64 bits");
        return WriteAsync(async w =>
        {
            var record = await TransferInAsync(w, accountId, key, amount, description, gift: false, ct);
            if (record.Replayed && (record.Amount != amount || record.Description != description))
                return (TransferOutcome.KeyConflict, (TransferRecord?)null);
            return (TransferOutcome.Done, (TransferRecord?)record);
        }, ct);
    }

    /// <summary>
    /// The transfer itself, inside the caller's transaction. Coins to the player (a positive amount) are paid only
    /// within the account's allowance, at <see cref="WalletOptions.MoneyPerCoin"/> money a coin, and use it up;
    /// coins from the player (a negative amount) bought that much money and add it. A <paramref name="gift"/>
    /// (the welcome coins) is not money from play and leaves the allowance alone.
    /// </summary>
    async Task<TransferRecord> TransferInAsync(WriteScope w, long accountId, string key, long amount, string description, bool gift, CancellationToken ct)
    {
        long house = _houseIds[Random.Shared.Next(_houseIds.Length)];
        // Claim the key first: a second request with the same key finds the claim and reads the stored outcome.
        var claimed = await w.ScalarAsync(
            "INSERT INTO transfers(account_id, house_id, idem_key, amount, description, status, created_ms) " +
            "VALUES(@a, @h, @k, @amount, @d, 'pending', @now) ON CONFLICT(account_id, idem_key) DO NOTHING RETURNING id", ct,
            ("@a", accountId), ("@h", house), ("@k", key), ("@amount", amount), ("@d", description), ("@now", NowMs()));
        if (claimed == null) return await StoredTransferAsync(w, accountId, key, ct);
        long transferId = Convert.ToInt64(claimed);

        // Lock both rows in id order (the house rows come first), so two transfers never wait on each other in a
        // circle; what is read here stays true until the commit, the allowance too.
        long playerBalance = -1, houseBalance = -1, allowance = -1;
        await using (var lk = w.Command("SELECT id, balance, allowance FROM accounts WHERE id = @a OR id = @h ORDER BY id" + LockClause, ("@a", accountId), ("@h", house)))
        {
            await using var r = await lk.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                if (r.GetInt64(0) == accountId) (playerBalance, allowance) = (r.GetInt64(1), r.GetInt64(2));
                else houseBalance = r.GetInt64(1);
            }
        }
        if (playerBalance < 0 || houseBalance < 0) throw new InvalidOperationException("account " + accountId + " or house row " + house + " is missing");

        long coins = Math.Abs(amount), ratio = Options.MoneyPerCoin;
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

    /// <summary>The money the account may still take out as coins; null when there is no such player.</summary>
    public Task<long?> GetAllowanceAsync(long id, CancellationToken ct = default) =>
        ReadLongAsync("SELECT allowance FROM accounts WHERE kind = 'player' AND id = @a", ct, ("@a", id));

    /// <summary>How many transfer records the account has.</summary>
    public async Task<long> CountTransfersAsync(long accountId, CancellationToken ct = default) =>
        (await ReadLongAsync("SELECT COUNT(*) FROM transfers WHERE account_id = @a", ct, ("@a", accountId)))!.Value;

    // ------------------------------------------------------------ sign-in codes and tokens

    public Task SaveCodeAsync(byte[] codeHash, long accountId, string clientId, string redirectUri, string challenge, long expiresMs, CancellationToken ct = default) =>
        WriteAsync(async w =>
        {
            await w.ExecuteAsync("DELETE FROM auth_codes WHERE expires_ms < @now", ct,
                ("@now", NowMs() - (long)ExpiredCodesKept.TotalMilliseconds));
            await w.ExecuteAsync(
                "INSERT INTO auth_codes(code_hash, account_id, client_id, redirect_uri, challenge, expires_ms, uses) VALUES(@h, @a, @c, @r, @ch, @e, 0)", ct,
                ("@h", codeHash), ("@a", accountId), ("@c", clientId), ("@r", redirectUri), ("@ch", challenge), ("@e", expiresMs));
            return true;
        }, ct);

    /// <summary>
    /// Uses up a sign-in code: the first presentation gets its grant, any later one a grant marked replayed (and every
    /// token issued for the code is revoked, since someone else holds it); an unknown code gives null.
    /// </summary>
    public Task<CodeGrant?> TakeCodeAsync(byte[] codeHash, CancellationToken ct = default) =>
        WriteAsync<CodeGrant?>(async w =>
        {
            CodeGrant grant;
            await using (var cmd = w.Command(
                "UPDATE auth_codes SET uses = uses + 1 WHERE code_hash = @h RETURNING account_id, client_id, redirect_uri, challenge, expires_ms, uses",
                ("@h", codeHash)))
            {
                await using var r = await cmd.ExecuteReaderAsync(ct);
                if (!await r.ReadAsync(ct)) return null;
                grant = new CodeGrant(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4), Convert.ToInt64(r.GetValue(5)) > 1);
            }
            if (grant.Replayed)
                await w.ExecuteAsync("UPDATE tokens SET revoked = 1 WHERE from_code = @h", ct, ("@h", codeHash));
            return grant;
        }, ct);

    public Task SaveTokenAsync(byte[] tokenHash, long accountId, byte[] fromCode, long expiresMs, CancellationToken ct = default) =>
        WriteAsync(async w =>
        {
            await w.ExecuteAsync("INSERT INTO tokens(token_hash, account_id, from_code, expires_ms, revoked) VALUES(@t, @a, @c, @e, 0)", ct,
                ("@t", tokenHash), ("@a", accountId), ("@c", fromCode), ("@e", expiresMs));
            return true;
        }, ct);

    /// <summary>The account of a live token (not revoked, not expired), or null.</summary>
    public Task<long?> FindTokenAsync(byte[] tokenHash, CancellationToken ct = default) =>
        ReadLongAsync("SELECT account_id FROM tokens WHERE token_hash = @t AND revoked = 0 AND expires_ms > @now", ct, ("@t", tokenHash), ("@now", NowMs()));

    public Task<bool> RevokeTokenAsync(byte[] tokenHash, CancellationToken ct = default) =>
        WriteAsync(async w => await w.ExecuteAsync("UPDATE tokens SET revoked = 1 WHERE token_hash = @t AND revoked = 0", ct, ("@t", tokenHash)) == 1, ct);

    // ------------------------------------------------------------ helpers

    internal long NowMs() => Options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A connection for reading outside any write transaction.</summary>
    internal ValueTask<DbConnection> ReadConnectionAsync(CancellationToken ct) => OpenReadAsync(ct);

    internal static DbCommand ReadCommand(DbConnection c, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        WriteScope.Bind(cmd, parameters);
        return cmd;
    }
}
