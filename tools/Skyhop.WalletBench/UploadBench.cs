using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Skyhop.Game;
using Skyhop.RunVerification;
using Skyhop.Verifier;
using Skyhop.Wallet;

namespace Skyhop.WalletBench;

/// <summary>
/// Verified run uploads per second: recorded level runs (<see cref="RecordedRuns"/>) uploaded over HTTP by many
/// clients at once, each its own player, to services that re-simulate them with the game's verifier, against the
/// bare re-simulation of the same runs in this process with the same verifier, on one thread and on every core.
/// Every answer is checked against what the upload is, and the runs and money the service kept against the plays.
/// </summary>
static class UploadBench
{
    /// <summary>Runs uploaded (and checked bare) before any figure is taken, so the code is compiled.</summary>
    const int WarmUps = 32;
    static readonly int Cores = Environment.ProcessorCount;

    public static async Task RunAsync(int count, int clients, string dir, string contentDir, string scriptsDir,
        Func<Task<(Func<Task<string>> NewDatabase, Func<ValueTask> Done)?>> postgres)
    {
        var clock = Stopwatch.StartNew();
        var (uploads, warm) = RecordedRuns.Make(count, clients, WarmUps, contentDir, scriptsDir);
        Console.WriteLine("verified run uploads over HTTP, " + Cores + " cores, load average " + LoadAverage());
        Describe(uploads, clients, clock.Elapsed);

        using var bare = new GameRunVerifier(contentDir);
        Bare(bare, warm, Cores);
        double one = Bare(bare, uploads, 1);
        Console.WriteLine("bare re-simulation in this process: " + F(one) + " runs/s on 1 thread");
        // Each row's bare figure is measured just before and just after it: the machine may be busier at one time than another.
        var bares = new List<double> { Bare(bare, uploads, Cores) };
        var rows = new List<(string Database, int Services, double Rate)>();
        async Task Row(string database, int services, string db)
        {
            rows.Add((database, services, await Measure(db, services, uploads, warm, clients, contentDir)));
            bares.Add(Bare(bare, uploads, Cores));
        }
        await Row("sqlite", 1, "sqlite:" + Path.Combine(dir, "runs.db"));
        var pg = await postgres();
        if (pg != null)
        {
            try
            {
                await Row("postgres", 1, await pg.Value.NewDatabase());
                await Row("postgres", 2, await pg.Value.NewDatabase());
            }
            finally { await pg.Value.Done(); }
        }
        Console.WriteLine("bare runs/s on " + Cores + " threads between the rows: " + string.Join(", ", bares.Select(F)) + "; load average " + LoadAverage());
        Console.WriteLine("| database | services | clients | uploads/s | bare runs/s (" + Cores + " threads) | uploads : bare |");
        Console.WriteLine("|---|---|---|---|---|---|");
        for (int i = 0; i < rows.Count; i++)
        {
            var (database, services, rate) = rows[i];
            double around = (bares[i] + bares[i + 1]) / 2;
            Console.WriteLine("| " + database + " | " + services + " | " + clients + " | " + F(rate) + " | " + F(around) + " | " + (rate / around).ToString("F2", CultureInfo.InvariantCulture) + " |");
        }
        if (pg == null) Console.WriteLine("(PostgreSQL is not installed: its rows are left out)");
    }

    static void Describe(IReadOnlyList<Upload> uploads, int clients, TimeSpan recording)
    {
        var played = uploads.Where(u => u.Kind == UploadKind.Played).ToList();
        int Ended(RunEnd end) => played.Count(u => u.Played.End == end);
        Console.WriteLine(uploads.Count + " uploads from " + clients + " clients: " + played.Count + " runs played (" + Ended(RunEnd.Won) + " won, "
            + Ended(RunEnd.Lost) + " lost, " + Ended(RunEnd.Left) + " left; " + played.Average(u => u.Played.Frames).ToString("F0", CultureInfo.InvariantCulture)
            + " frames, " + played.Average(u => u.Played.GameSeconds).ToString("F1", CultureInfo.InvariantCulture) + " s of level time and "
            + played.Average(u => u.File.Length).ToString("F0", CultureInfo.InvariantCulture) + " bytes a run on average), "
            + uploads.Count(u => u.Kind == UploadKind.Repeated) + " sent again, " + uploads.Count(u => u.Kind == UploadKind.Changed)
            + " changed (a flipped byte, or more money claimed); recorded in " + recording.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture) + " s");
    }

    static string F(double rate) => rate.ToString("F0", CultureInfo.InvariantCulture);

    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>Runs per second of the verifier over the uploads on <paramref name="threads"/> threads, each verdict checked.</summary>
    static double Bare(IRunVerifier verifier, IReadOnlyList<Upload> uploads, int threads)
    {
        var clock = Stopwatch.StartNew();
        Parallel.For(0, uploads.Count, new ParallelOptions { MaxDegreeOfParallelism = threads }, i =>
        {
            var u = uploads[i];
            var verdict = verifier.Verify(u.File, CancellationToken.None);
            bool right = u.Kind == UploadKind.Changed ? verdict.Refusal == RunRefusal.Invalid : verdict.Run?.Money == u.Played.Money;
            if (!right) throw new InvalidOperationException("a " + u.Kind + " run was checked as " + verdict.Refusal + " " + verdict.Reason);
        });
        return uploads.Count / clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Uploads per second to <paramref name="services"/> services on one database, each with the game's verifier
    /// and its share of the cores; a client's uploads go to the services in turn, so a run sent again reaches
    /// another service than the first time.
    /// </summary>
    static async Task<double> Measure(string database, int services, IReadOnlyList<Upload> uploads, IReadOnlyList<Upload> warm, int clients, string contentDir)
    {
        var verifiers = new List<GameRunVerifier>();
        var hosts = new List<WalletHost>();
        var https = new List<HttpClient>();
        try
        {
            for (int s = 0; s < services; s++)
            {
                var verifier = new GameRunVerifier(contentDir);
                verifiers.Add(verifier);
                hosts.Add(await WalletHost.StartAsync(new WalletOptions
                {
                    Database = database, PasswordIterations = 1000, Log = _ => { }, Verifier = verifier,
                    RunWorkers = Math.Max(1, Cores / services), RunQueueLength = Math.Max(128, clients),
                }));
                https.Add(new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { BaseAddress = hosts[s].Address });
            }
            var tokens = new string[clients];
            for (int c = 0; c < clients; c++) tokens[c] = await Program.PlayerToken(hosts[0], "uploader" + c);

            await Task.WhenAll(warm.Select((u, i) => Send(https[i % services], tokens[u.Client], u)));
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                for (int i = c; i < uploads.Count; i += clients) await Send(https[i / clients % services], tokens[c], uploads[i]);
            })));
            double rate = uploads.Count / clock.Elapsed.TotalSeconds;

            var kept = uploads.Concat(warm).Where(u => u.Kind == UploadKind.Played).ToList();
            var expected = ((long)kept.Count, kept.Sum(u => u.Played.Money));
            var stored = await hosts[^1].Ledger.Runs.TotalsAsync();
            if (stored != expected) throw new InvalidOperationException("the service kept " + stored + " (runs, money), the plays were " + expected);
            return rate;
        }
        finally
        {
            foreach (var http in https) http.Dispose();
            foreach (var host in hosts) await host.DisposeAsync();
            foreach (var verifier in verifiers) verifier.Dispose();
        }
    }

    /// <summary>Uploads a run and checks the answer against what it is.</summary>
    static async Task Send(HttpClient http, string token, Upload u)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, "/api/runs") { Content = new ByteArrayContent(u.File) };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var r = await http.SendAsync(req);
        string body = await r.Content.ReadAsStringAsync();
        var answer = JsonDocument.Parse(body).RootElement;
        bool right = u.Kind == UploadKind.Changed
            ? r.StatusCode == HttpStatusCode.UnprocessableEntity && answer.GetProperty("error").GetString() == "invalid_run"
            : r.StatusCode == HttpStatusCode.OK && answer.GetProperty("verified").GetBoolean()
              && answer.GetProperty("repeated").GetBoolean() == (u.Kind == UploadKind.Repeated) && answer.GetProperty("money").GetInt64() == u.Played.Money;
        if (!right) throw new InvalidOperationException("a " + u.Kind + " run's upload got " + (int)r.StatusCode + " " + body);
    }
}
