using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Skyhop.Wallet;

/// <summary>
/// The ledger in one SQLite file: write-ahead log so readers never wait for the writer, one writer
/// connection in this process that takes the write lock at the start of each transaction
/// (BEGIN IMMEDIATE), and a busy timeout for another process holding the file.
/// </summary>
public sealed class SqliteLedger : Ledger
{
    const int BusyTimeoutMs = 5000;
    readonly string _connectionString;
    readonly SqliteConnection _writer;
    readonly SemaphoreSlim _writeGate = new(1, 1);

    public SqliteLedger(WalletOptions options, string file) : base(options)
    {
        var full = Path.GetFullPath(file);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString();
        _writer = new SqliteConnection(_connectionString);
        _writer.Open();
        Pragmas(_writer, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
    }

    public override string Kind => "sqlite";

    static void Pragmas(SqliteConnection c, string extra)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA busy_timeout=" + BusyTimeoutMs + "; PRAGMA foreign_keys=ON; " + extra;
        cmd.ExecuteNonQuery();
    }

    protected override async ValueTask<WriteScope> BeginWriteAsync(CancellationToken ct)
    {
        await _writeGate.WaitAsync(ct);
        try
        {
            var tx = _writer.BeginTransaction(deferred: false);
            return new WriteScope(_writer, tx, () => { _writeGate.Release(); return ValueTask.CompletedTask; });
        }
        catch
        {
            _writeGate.Release();
            throw;
        }
    }

    protected override ValueTask<DbConnection> OpenReadAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        Pragmas(c, "");
        return ValueTask.FromResult<DbConnection>(c);
    }

    protected override string ColumnExistsSql => "SELECT COUNT(*) FROM pragma_table_info(@t) WHERE name = @c";

    protected override string LockClause => ""; // the writer already holds the database's write lock

    protected override bool IsTransient(DbException e) => e is SqliteException { SqliteErrorCode: 5 or 6 }; // busy, locked

    protected override (string Id, string Int, string Bytes) Types => ("INTEGER PRIMARY KEY", "INTEGER", "BLOB");

    public override async ValueTask DisposeAsync()
    {
        await _writeGate.WaitAsync();
        _writer.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        _writeGate.Dispose();
    }
}
