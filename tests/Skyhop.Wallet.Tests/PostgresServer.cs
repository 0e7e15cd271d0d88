using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Skyhop.Wallet.Tests;

/// <summary>
/// A throwaway PostgreSQL server for the tests: a fresh cluster in a temporary folder, on a free port of
/// 127.0.0.1, started once per test run and removed at the end. As root it runs as the postgres user
/// (initdb refuses root). Missing PostgreSQL skips the tests that need it, except under CI, where it fails.
/// </summary>
public sealed class PostgresServer : IAsyncLifetime
{
    string? _dir, _bin;
    int _databases;
    public int Port { get; private set; }
    /// <summary>Why there is no server (the tests then skip); null when it runs.</summary>
    public string? Missing { get; private set; }

    public static bool UnderCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    public async Task InitializeAsync()
    {
        _bin = FindBin();
        if (_bin == null) { Missing = "PostgreSQL is not installed (apt package postgresql)"; return; }
        _dir = Path.Combine(Path.GetTempPath(), "skyhop-pg-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(_dir);
        bool root = Environment.UserName == "root";
        if (root) await Run("chown", "postgres:postgres", _dir);
        Port = FreePort();
        await RunPg("initdb", "-D", Path.Combine(_dir, "data"), "-U", "postgres", "-A", "trust", "-E", "UTF8", "--locale=C.UTF-8", "--no-sync");
        await RunPg("pg_ctl", "-D", Path.Combine(_dir, "data"), "-w", "-l", Path.Combine(_dir, "log"), "-o",
            "-c listen_addresses=127.0.0.1 -p " + Port + " -k " + _dir + " -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=300",
            "start");
    }

    /// <summary>A connection string to a new, empty database of its own.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        string name = "wallet_" + Interlocked.Increment(ref _databases);
        await using (var c = new NpgsqlConnection(ConnectionString("postgres")))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("CREATE DATABASE " + name, c);
            await cmd.ExecuteNonQueryAsync();
        }
        return ConnectionString(name);
    }

    string ConnectionString(string db) =>
        "Host=127.0.0.1;Port=" + Port + ";Username=postgres;Database=" + db + ";Maximum Pool Size=100;Timeout=15";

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
        if (_dir == null) return;
        try { await RunPg("pg_ctl", "-D", Path.Combine(_dir, "data"), "-m", "immediate", "-w", "stop"); }
        catch (InvalidOperationException) { }
        NpgsqlConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static string? FindBin()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Where(d => File.Exists(Path.Combine(d, "bin", "initdb")))
            .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out int v) ? v : 0)
            .Select(d => Path.Combine(d, "bin"))
            .FirstOrDefault();
    }

    Task RunPg(string tool, params string[] args)
    {
        string exe = Path.Combine(_bin!, tool);
        return Environment.UserName == "root"
            ? Run("runuser", new[] { "-u", "postgres", "--", exe }.Concat(args).ToArray())
            : Run(exe, args);
    }

    static async Task Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0)
            throw new InvalidOperationException(Path.GetFileName(exe) + " " + string.Join(' ', args) + " failed (" + p.ExitCode + "): " + await err + await output);
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresServer>
{
    public const string Name = "postgres";
}
