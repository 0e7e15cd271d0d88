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

    protected internal readonly WalletOptions Options;
    readonly CoinTransfers _transfers;
    long[] _houseIds = Array.Empty<long>();

    protected Ledger(WalletOptions options)
    {
        Options = options;
        Runs = new RunStore(this);
        _transfers = new CoinTransfers(this);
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
            await new LedgerSchema(Types, SchemaPrelude, ColumnExistsSql).CreateAsync(w, ct);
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

    /// <summary>One of the house rows, at random: the other side of a transfer.</summary>
    long AnyHouseRow() => _houseIds[Random.Shared.Next(_houseIds.Length)];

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
                await _transfers.ApplyAsync(w, id, AnyHouseRow(), "welcome", Options.WelcomeCoins, "welcome", gift: true, ct);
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
            var record = await _transfers.ApplyAsync(w, accountId, AnyHouseRow(), key, amount, description, gift: false, ct);
            if (record.Replayed && (record.Amount != amount || record.Description != description))
                return (TransferOutcome.KeyConflict, (TransferRecord?)null);
            return (TransferOutcome.Done, (TransferRecord?)record);
        }, ct);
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

    /// <summary>The <see cref="LockClause"/>, for the transfers.</summary>
    internal string RowLockClause => LockClause;

    internal static DbCommand ReadCommand(DbConnection c, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        WriteScope.Bind(cmd, parameters);
        return cmd;
    }
}
