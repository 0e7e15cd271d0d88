using Skyhop.WalletBench;

namespace Skyhop.Wallet.Tests;

/// <summary>
/// The test run's PostgreSQL: one throwaway server, started once for every test that needs it. Where
/// PostgreSQL is not installed those tests are reported skipped, except under CI, where they fail.
/// </summary>
public sealed class PostgresServer : IAsyncLifetime
{
    ThrowawayPostgres? _server;
    /// <summary>Why there is no server; null when it runs.</summary>
    public string? Missing { get; private set; }

    public async Task InitializeAsync()
    {
        var bin = ThrowawayPostgres.FindBin();
        if (bin == null) { Missing = "PostgreSQL is not installed (apt package postgresql)"; return; }
        _server = await ThrowawayPostgres.StartAsync(bin);
    }

    public Task<string> NewDatabaseAsync() => _server!.NewDatabaseAsync();

    /// <summary>Goes on when the server runs; otherwise skips the test (fails it under CI).</summary>
    public void Require(string test) => Needs.Part(Missing == null, test + ": " + Missing);

    public async Task DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
    }
}
