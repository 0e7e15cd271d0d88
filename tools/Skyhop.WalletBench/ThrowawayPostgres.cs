/*
 * Starts, hands out databases from and tears down a private PostgreSQL server by running its
 * command-line programs as child processes. FindBin gives the program folder that StartAsync
 * needs; StartAsync creates the cluster, starts the server and only then returns the object, whose
 * constructor is private. NewDatabaseAsync can then be called repeatedly until DisposeAsync stops
 * the server and deletes its folder. Every program goes through Run, which turns a non-zero exit
 * code into an InvalidOperationException.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Skyhop.WalletBench;

/// <summary>
/// A PostgreSQL server of its own for tests and measurements: a fresh cluster in a temporary folder, on a
/// free port of 127.0.0.1, without durability (fsync, synchronous_commit and full_page_writes off), removed
/// again on dispose. As root it runs as the postgres user, since initdb refuses root.
/// </summary>
public sealed class ThrowawayPostgres : IAsyncDisposable
{
    readonly string _dir, _bin;
    /// <summary>
    /// Number of the last database named; raised atomically, so concurrent callers get wallet_1,
    /// wallet_2 and so on without a clash.
    /// </summary>
    int _databases;
    public int Port { get; }

    ThrowawayPostgres(string dir, string bin, int port)
    {
        _dir = dir;
        _bin = bin;
        Port = port;
    }

    /// <summary>The newest installed server's programs, or null when PostgreSQL is not installed.</summary>
    public static string? FindBin()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Where(d => File.Exists(Path.Combine(d, "bin", "initdb")))
            .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out int v) ? v : 0)
            .Select(d => Path.Combine(d, "bin"))
            .FirstOrDefault();
    }

    public static async Task<ThrowawayPostgres> StartAsync(string bin)
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyhop-pg-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        // Must come before initdb, which runs as postgres and creates the data folder in here.
        if (IsRoot) await Run("chown", "postgres:postgres", dir);
        var pg = new ThrowawayPostgres(dir, bin, FreePort());
        var data = Path.Combine(dir, "data");
        // Trust authentication is why the connection strings carry no password.
        await pg.RunPg("initdb", "-D", data, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--locale=C.UTF-8", "--no-sync");
        // With -w, pg_ctl returns once the server is ready, so callers can connect at once.
        await pg.RunPg("pg_ctl", "-D", data, "-w", "-l", Path.Combine(dir, "log"), "-o",
            "-c listen_addresses=127.0.0.1 -p " + pg.Port + " -k " + dir
            + " -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=300",
            "start");
        return pg;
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

    /// <summary>
    /// Npgsql pools by connection string, so each database has its own pool of up to 100 out of the
    /// server's 300 connections.
    /// </summary>
    string ConnectionString(string db) =>
        "Host=127.0.0.1;Port=" + Port + ";Username=postgres;Database=" + db + ";Maximum Pool Size=100;Timeout=15";

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        // Immediate mode skips the shutdown checkpoint, as the data is deleted next; a failed stop
        // still lets the deletion be tried.
        try { await RunPg("pg_ctl", "-D", Path.Combine(_dir, "data"), "-m", "immediate", "-w", "stop"); }
        catch (InvalidOperationException) { }
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static bool IsRoot => Environment.UserName == "root";

    Task RunPg(string tool, params string[] args)
    {
        string exe = Path.Combine(_bin, tool);
        // The -- ends runuser's own options, so -D and the like reach the tool.
        return IsRoot ? Run("runuser", new[] { "-u", "postgres", "--", exe }.Concat(args).ToArray()) : Run(exe, args);
    }

    static async Task Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the child runs: a full one would block it and the wait would
        // never end.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0)
            throw new InvalidOperationException(Path.GetFileName(exe) + " " + string.Join(' ', args) + " failed (" + p.ExitCode + "): " + await err + await output);
    }

    static int FreePort()
    {
        // Port 0 lets the system choose; the listener is stopped so that the server can bind the
        // port.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
