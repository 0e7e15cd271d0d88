using System.Data.Common;

namespace Skyhop.Wallet;

/// <summary>A ledger connection inside a write transaction; disposing it releases the connection (for SQLite, the single writer).</summary>
public sealed class WriteScope : IAsyncDisposable
{
    readonly Func<ValueTask>? _release;
    public DbConnection Connection { get; }
    public DbTransaction Transaction { get; }
    /// <summary>Set by <see cref="Discard"/>: the transaction is rolled back instead of committed.</summary>
    public bool Discarded { get; private set; }

    public WriteScope(DbConnection connection, DbTransaction transaction, Func<ValueTask>? release)
    {
        Connection = connection;
        Transaction = transaction;
        _release = release;
    }

    /// <summary>Nothing this transaction did is kept: it ends rolled back.</summary>
    public void Discard() => Discarded = true;

    /// <summary>A command of this transaction with its parameters bound by name.</summary>
    public DbCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = Connection.CreateCommand();
        cmd.Transaction = Transaction;
        cmd.CommandText = sql;
        Bind(cmd, parameters);
        return cmd;
    }

    /// <summary>Runs a statement of this transaction; returns how many rows it changed.</summary>
    public async Task<int> ExecuteAsync(string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var cmd = Command(sql, parameters);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Runs a statement of this transaction; returns the first column of its first row (null when there is none).</summary>
    public async Task<object?> ScalarAsync(string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var cmd = Command(sql, parameters);
        var o = await cmd.ExecuteScalarAsync(ct);
        return o is DBNull ? null : o;
    }

    public static void Bind(DbCommand cmd, (string Name, object Value)[] parameters)
    {
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Transaction.DisposeAsync();
        if (_release != null) await _release();
    }
}
