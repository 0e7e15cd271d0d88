namespace Skyhop.Wallet;

/// <summary>
/// The ledger's tables as one database spells them: the accounts and their coins, the transfers, the sign-in
/// codes and tokens, the verified runs and their boards, and the sign-in attempts. Made when missing, and a
/// database made by an older service gains the columns it lacks.
/// </summary>
internal sealed class LedgerSchema
{
    readonly (string Id, string Int, string Bytes) _types;
    readonly string[] _prelude;
    readonly string _columnExistsSql;

    /// <param name="types">Column types: the row id, a 64-bit integer, bytes.</param>
    /// <param name="prelude">Statements run before the schema in the same transaction.</param>
    /// <param name="columnExistsSql">A query counting the columns named @c of the table named @t.</param>
    public LedgerSchema((string Id, string Int, string Bytes) types, string[] prelude, string columnExistsSql)
    {
        _types = types;
        _prelude = prelude;
        _columnExistsSql = columnExistsSql;
    }

    /// <summary>Makes the tables that are missing and adds the columns older tables lack, inside the caller's transaction.</summary>
    public async Task CreateAsync(WriteScope w, CancellationToken ct)
    {
        foreach (var sql in Statements()) await w.ExecuteAsync(sql, ct);
        foreach (var (table, column, definition) in AddedColumns)
            if (Convert.ToInt64(await w.ScalarAsync(_columnExistsSql, ct, ("@t", table), ("@c", column))) == 0)
                await w.ExecuteAsync("ALTER TABLE " + table + " ADD COLUMN " + definition, ct);
    }

    string[] Statements()
    {
        var (id, integer, bytes) = _types;
        return _prelude.Concat(new[]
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
        ("accounts", "allowance", "allowance " + _types.Int + " NOT NULL DEFAULT 0 CHECK(allowance >= 0)"),
        ("transfers", "refusal", "refusal TEXT"),
        ("runs", "from_start", "from_start " + _types.Int + " NOT NULL DEFAULT 0"),
    ];
}
