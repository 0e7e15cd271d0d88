using System.Data.Common;

namespace Skyhop.Wallet;

/// <summary>A ledger connection inside a write transaction; disposing it releases the connection (for SQLite, the single writer).</summary>
public sealed class WriteScope : IAsyncDisposable
{
    readonly Func<ValueTask>? _release;
    public DbConnection Connection { get; }
    public DbTransaction Transaction { get; }

    public WriteScope(DbConnection connection, DbTransaction transaction, Func<ValueTask>? release)
    {
        Connection = connection;
        Transaction = transaction;
        _release = release;
    }

    public DbCommand Command(string sql)
    {
        var cmd = Connection.CreateCommand();
        cmd.Transaction = Transaction;
        cmd.CommandText = sql;
        return cmd;
    }

    public async ValueTask DisposeAsync()
    {
        await Transaction.DisposeAsync();
        if (_release != null) await _release();
    }
}
