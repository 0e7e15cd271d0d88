using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Skyhop.Engine;
using Skyhop.Wallet;

namespace Skyhop.WalletBench;

/// <summary>
/// Transfers per second of the wallet service over HTTP at 1, 8 and 64 concurrent clients, on SQLite and on
/// PostgreSQL, each next to a bare baseline measured in the same run at the same concurrency: the service's
/// health endpoint, which does no work. Each client is its own player, moving one coin in and back out in turn.
/// With <c>--mode uploads</c>, verified run uploads per second instead (<see cref="UploadBench"/>).
/// </summary>
public static class Program
{
    static readonly int[] Concurrency = { 1, 8, 64 };
    const string UsageLine = "skyhop-walletbench [--mode transfers|uploads] [--seconds S] [--uploads N] [--clients N] [--postgres CONNECTION]  "
        + "(without --postgres a throwaway server is started when PostgreSQL is installed; a given one must be an empty database)";
    /// <summary>The shortest time a figure may be measured over.</summary>
    const double MinSeconds = 0.1;
    const int DefaultUploads = 1000, DefaultUploadClients = 64, MaxClients = 1024;

    public static async Task<int> Main(string[] args)
    {
        double seconds;
        string? postgres;
        string mode;
        int uploads, clients;
        try
        {
            var line = CommandLine.Parse(args, "skyhop-walletbench", UsageLine, ["--help"], ["--seconds", "--postgres", "--mode", "--uploads", "--clients"]);
            if (line.Has("--help"))
            {
                Console.WriteLine("usage: " + UsageLine);
                return 0;
            }
            seconds = line.Number("--seconds", MinSeconds) ?? 3;
            postgres = line.Text("--postgres");
            mode = line.Text("--mode") ?? "transfers";
            if (mode is not ("transfers" or "uploads")) throw line.Error("option '--mode' wants transfers or uploads, got '" + CommandLine.Shorten(mode) + "'");
            uploads = line.Count("--uploads", 1) ?? DefaultUploads;
            clients = line.Count("--clients", 1, MaxClients) ?? DefaultUploadClients;
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        var dir = Path.Combine(Path.GetTempPath(), "skyhop-walletbench-" + Environment.ProcessId);
        // Where to measure on PostgreSQL: the database given (each time), or new databases of a throwaway server; null when there is none.
        async Task<(Func<Task<string>> NewDatabase, Func<ValueTask> Done)?> Postgres()
        {
            if (postgres != null) return (() => Task.FromResult("postgres:" + postgres), () => ValueTask.CompletedTask);
            var bin = ThrowawayPostgres.FindBin();
            if (bin == null) return null;
            var server = await ThrowawayPostgres.StartAsync(bin);
            return (async () => "postgres:" + await server.NewDatabaseAsync(), server.DisposeAsync);
        }
        try
        {
            if (mode == "uploads")
            {
                await UploadBench.RunAsync(uploads, clients, dir, Path.Combine(AppContext.BaseDirectory, "content"), FindScripts(), Postgres);
                return 0;
            }
            Console.WriteLine("wallet transfers per second over HTTP, " + seconds.ToString(CultureInfo.InvariantCulture) + " s per figure, " + Environment.ProcessorCount + " cores");
            Console.WriteLine("| database | house rows | clients | transfers/s | bare endpoint/s | transfers : bare |");
            Console.WriteLine("|---|---|---|---|---|---|");
            await Measure("sqlite", "sqlite:" + Path.Combine(dir, "wallet.db"), 16, seconds);

            var pg = await Postgres();
            if (pg == null) { Console.WriteLine("(PostgreSQL is not installed: its rows are left out)"); return 0; }
            try
            {
                foreach (int rows in new[] { 16, 1 })
                    await Measure("postgres", await pg.Value.NewDatabase(), rows, seconds, only64: rows == 1);
            }
            finally { await pg.Value.Done(); }
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static async Task Measure(string kind, string database, int houseRows, double seconds, bool only64 = false)
    {
        var o = new WalletOptions { Database = database, HouseRows = houseRows, PasswordIterations = 1000, Log = _ => { } };
        await using var host = await WalletHost.StartAsync(o);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = host.Address,
        };
        var tokens = new string[Concurrency[^1]];
        for (int i = 0; i < tokens.Length; i++) tokens[i] = await PlayerToken(host, "bench" + i + "x" + houseRows);

        foreach (int clients in Concurrency)
        {
            if (only64 && clients != Concurrency[^1]) continue;
            double bare = await Rate(clients, seconds, async (c, n) =>
            {
                using var r = await http.GetAsync("/health");
                r.EnsureSuccessStatusCode();
            });
            double transfers = await Rate(clients, seconds, async (c, n) =>
            {
                using var req = new HttpRequestMessage(HttpMethod.Post, "/api/transfers");
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[c]);
                req.Headers.Add("Idempotency-Key", "k" + c + "-" + n + "-" + Guid.NewGuid().ToString("N"));
                // In first: the money a coin in bought is what lets the house pay a coin back out.
                req.Content = new StringContent(n % 2 == 0 ? "{\"amount\":-1,\"description\":\"in\"}" : "{\"amount\":1,\"description\":\"out\"}", Encoding.UTF8, "application/json");
                using var r = await http.SendAsync(req);
                r.EnsureSuccessStatusCode();
            });
            Console.WriteLine("| " + kind + " | " + houseRows + " | " + clients + " | " + transfers.ToString("F0", CultureInfo.InvariantCulture)
                + " | " + bare.ToString("F0", CultureInfo.InvariantCulture) + " | " + (transfers / bare).ToString("F3", CultureInfo.InvariantCulture) + " |");
        }
        var (sum, min, _) = await host.Ledger.TotalsAsync();
        if (sum != o.HouseSupply || min < 0) throw new InvalidOperationException("the ledger lost its balance: sum " + sum + ", lowest " + min);
    }

    /// <summary>Calls per second of <paramref name="call"/> with <paramref name="clients"/> loops at once, after a short warm-up.</summary>
    static async Task<double> Rate(int clients, double seconds, Func<int, long, Task> call)
    {
        long done = 0;
        bool counting = false;
        var stop = Stopwatch.StartNew();
        var warm = TimeSpan.FromSeconds(Math.Min(0.5, seconds / 4));
        var end = warm + TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            for (long n = 0; stop.Elapsed < end; n++)
            {
                await call(c, n);
                if (Volatile.Read(ref counting)) Interlocked.Increment(ref done);
                else if (stop.Elapsed >= warm) Volatile.Write(ref counting, true);
            }
        })));
        return done / seconds;
    }

    /// <summary>The levels' scripted plays: <c>tests/scripts</c> of the repository the benchmark was built in.</summary>
    static string FindScripts()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "tests", "scripts", "level1-win.input"))) return Path.Combine(d.FullName, "tests", "scripts");
        throw new DirectoryNotFoundException("no tests/scripts folder above " + AppContext.BaseDirectory + " or " + Environment.CurrentDirectory);
    }

    /// <summary>A new account and a live access token for it, made the way the sign-in does, without the browser.</summary>
    internal static async Task<string> PlayerToken(WalletHost host, string name)
    {
        long id = await host.Ledger.CreateAccountAsync(name, name, "not used") ?? throw new InvalidOperationException("account " + name + " exists");
        string token = Secrets.NewSecret();
        await host.Ledger.SaveTokenAsync(Secrets.Hash(token), id, Secrets.Hash(Secrets.NewSecret()), DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeMilliseconds());
        return token;
    }
}
