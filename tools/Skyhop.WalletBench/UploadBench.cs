using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Skyhop.RunVerification;
using Skyhop.Wallet;

namespace Skyhop.WalletBench;

/// <summary>
/// Verified run uploads per second: the runs uploaded over HTTP by many clients at once, each its own player,
/// against the bare re-simulation of the same runs in this process, on one thread and on every core.
/// </summary>
static class UploadBench
{
    /// <summary>Runs checked before any figure is taken, so the code is compiled.</summary>
    const int WarmUps = 16;

    public static async Task RunAsync(int uploads, int clients, string dir, Func<Task<(Func<Task<string>> NewDatabase, Func<ValueTask> Done)?>> postgres)
    {
        var (verifier, files) = StandInRuns.Make(uploads + WarmUps);
        var measured = files.Take(uploads).ToList();
        var warm = files.Skip(uploads).ToList();
        Bare(verifier, warm, 1);
        double one = Bare(verifier, measured, 1), all = Bare(verifier, measured, Environment.ProcessorCount);
        Console.WriteLine("verified run uploads over HTTP, " + uploads + " runs of " + files[0].Length + " bytes from " + clients + " clients, " + Environment.ProcessorCount + " cores");
        Console.WriteLine("bare re-simulation in this process: " + F(one) + " runs/s on 1 thread, " + F(all) + " runs/s on " + Environment.ProcessorCount);
        Console.WriteLine("| database | clients | uploads/s | bare runs/s (" + Environment.ProcessorCount + " threads) | uploads : bare |");
        Console.WriteLine("|---|---|---|---|---|");
        double sqlite = await Measure("sqlite:" + Path.Combine(dir, "runs.db"), verifier, measured, warm, clients);
        Console.WriteLine("| sqlite | " + clients + " | " + F(sqlite) + " | " + F(all) + " | " + (sqlite / all).ToString("F3", CultureInfo.InvariantCulture) + " |");
        var pg = await postgres();
        if (pg == null) { Console.WriteLine("(PostgreSQL is not installed: its row is left out)"); return; }
        try
        {
            double rate = await Measure(await pg.Value.NewDatabase(), verifier, measured, warm, clients);
            Console.WriteLine("| postgres | " + clients + " | " + F(rate) + " | " + F(all) + " | " + (rate / all).ToString("F3", CultureInfo.InvariantCulture) + " |");
        }
        finally { await pg.Value.Done(); }
    }

    static string F(double rate) => rate.ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>Runs per second of the verifier over <paramref name="files"/> on <paramref name="threads"/> threads.</summary>
    static double Bare(IRunVerifier verifier, IReadOnlyList<byte[]> files, int threads)
    {
        var clock = Stopwatch.StartNew();
        Parallel.For(0, files.Count, new ParallelOptions { MaxDegreeOfParallelism = threads }, i =>
        {
            if (verifier.Verify(files[i], CancellationToken.None).Run == null) throw new InvalidOperationException("a benchmark run did not verify");
        });
        return files.Count / clock.Elapsed.TotalSeconds;
    }

    static async Task<double> Measure(string database, IRunVerifier verifier, IReadOnlyList<byte[]> files, IReadOnlyList<byte[]> warm, int clients)
    {
        var o = new WalletOptions { Database = database, PasswordIterations = 1000, Log = _ => { }, Verifier = verifier, RunQueueLength = Math.Max(128, clients) };
        await using var host = await WalletHost.StartAsync(o);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { BaseAddress = host.Address };
        var tokens = new string[clients];
        for (int c = 0; c < clients; c++) tokens[c] = await Program.PlayerToken(host, "uploader" + c);

        await Task.WhenAll(Enumerable.Range(0, warm.Count).Select(i => Upload(http, tokens[i % clients], warm[i])));
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            for (int i = c; i < files.Count; i += clients) await Upload(http, tokens[c], files[i]);
        })));
        double rate = files.Count / clock.Elapsed.TotalSeconds;
        var (runs, _) = await host.Ledger.Runs.TotalsAsync();
        if (runs != files.Count + warm.Count) throw new InvalidOperationException("the service kept " + runs + " runs of " + (files.Count + warm.Count));
        return rate;
    }

    static async Task Upload(HttpClient http, string token, byte[] file)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, "/api/runs") { Content = new ByteArrayContent(file) };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var r = await http.SendAsync(req);
        string body = await r.Content.ReadAsStringAsync();
        if (!r.IsSuccessStatusCode || !JsonDocument.Parse(body).RootElement.GetProperty("verified").GetBoolean())
            throw new InvalidOperationException("an upload got " + (int)r.StatusCode + " " + body);
    }
}
