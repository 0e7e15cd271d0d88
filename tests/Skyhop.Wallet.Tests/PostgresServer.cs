using Skyhop.WalletBench;

namespace Skyhop.Wallet.Tests;

/// <summary>
/// The test run's PostgreSQL: one throwaway server, started once for every test that needs it. Where
/// PostgreSQL is not installed those tests say so in one line and skip, except under CI, where they fail.
/// </summary>
public sealed class PostgresServer : IAsyncLifetime
{
    ThrowawayPostgres? _server;
    /// <summary>Why there is no server; null when it runs.</summary>
    public string? Missing { get; private set; }

    public static bool UnderCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    public async Task InitializeAsync()
    {
        var bin = ThrowawayPostgres.FindBin();
        if (bin == null) { Missing = "PostgreSQL is not installed (apt package postgresql)"; return; }
        _server = await ThrowawayPostgres.StartAsync(bin);
    }

    public Task<string> NewDatabaseAsync() => _server!.NewDatabaseAsync();

    /// <summary>True when the test can go on; otherwise prints one line why it skips (and fails under CI).</summary>
    public bool Available(string test)
    {
        if (Missing == null) return true;
        if (UnderCi) Assert.Fail(test + ": " + Missing + ", and CI must run it");
        Console.WriteLine("skipped " + test + ": " + Missing);
        return false;
    }

    public async Task DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
    }
}
