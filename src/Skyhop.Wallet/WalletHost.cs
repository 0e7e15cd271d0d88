using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Skyhop.RunVerification;

namespace Skyhop.Wallet;

/// <summary>
/// A running wallet service: its web server and its ledger. The standalone program runs one; the game runs
/// one inside its own process (<see cref="StartEmbedded"/>) and talks to it over HTTP like to any other.
/// </summary>
public sealed class WalletHost : IAsyncDisposable
{
    /// <summary>The largest request body the service reads, in bytes (a transfer needs far less).</summary>
    const int MaxRequestBytes = 64 * 1024;

    readonly WebApplication _app;
    readonly RunCheckQueue? _runChecks;
    public Ledger Ledger { get; }
    /// <summary>The first address the service listens on, e.g. http://127.0.0.1:41234/.</summary>
    public Uri Address { get; }
    public IReadOnlyList<Uri> Addresses { get; }

    WalletHost(WebApplication app, RunCheckQueue? runChecks, Ledger ledger, IReadOnlyList<Uri> addresses)
    {
        _app = app;
        _runChecks = runChecks;
        Ledger = ledger;
        Addresses = addresses;
        Address = addresses[0];
    }

    /// <summary>The embedded service of the game: SQLite file <c>wallet.db</c> in the data folder, 127.0.0.1 on a free port, started on a worker thread.</summary>
    /// <remarks>
    /// The game's runs are checked by the <paramref name="verifier"/> its caller passes (the game's own); without
    /// one, uploads are answered 503 and only deposits open coins from the house.
    /// </remarks>
    public static Task<WalletHost> StartEmbedded(string dataDir, Action<string>? log, IRunVerifier? verifier = null) =>
        Task.Run(() => StartAsync(new WalletOptions { Database = "sqlite:" + Path.Combine(dataDir, "wallet.db"), Log = log, Verifier = verifier }));

    public static async Task<WalletHost> StartAsync(WalletOptions o, CancellationToken ct = default)
    {
        var ledger = await Ledger.OpenAsync(o, ct);
        WebApplication? app = null;
        RunCheckQueue? runChecks = null;
        try
        {
            if (o.Verifier != null) runChecks = new RunCheckQueue(o.Verifier, o.RunWorkers, o.RunQueueLength, o.RunTimeLimit);
            app = Build(o, ledger, runChecks);
            await app.StartAsync(ct);
            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
            var addresses = bound.Select(a => new Uri(a.Replace("[::]", "127.0.0.1").Replace("0.0.0.0", "127.0.0.1"))).ToList();
            if (addresses.Count == 0) throw new InvalidOperationException("the wallet service is not listening anywhere");
            return new WalletHost(app, runChecks, ledger, addresses);
        }
        catch
        {
            if (app != null) await app.DisposeAsync();
            runChecks?.Dispose();
            await ledger.DisposeAsync();
            throw;
        }
    }

    static WebApplication Build(WalletOptions o, Ledger ledger, RunCheckQueue? runChecks)
    {
        var b = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = "Skyhop.Wallet",
            ContentRootPath = AppContext.BaseDirectory,
        });
        b.WebHost.UseKestrelCore();
        b.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MaxRequestBytes;
            if (o.Urls == null) k.Listen(IPAddress.Loopback, 0);
        });
        if (o.Urls != null) b.WebHost.UseUrls(o.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        b.Services.AddRoutingCore();
        b.Logging.ClearProviders();
        b.Logging.SetMinimumLevel(o.LoggerProviders.Count > 0 ? LogLevel.Trace : o.LogLevel);
        b.Logging.AddProvider(new LineLoggerProvider(o.Log ?? Console.Error.WriteLine, o.LogLevel));
        foreach (var p in o.LoggerProviders) b.Logging.AddProvider(p);

        var app = b.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Skyhop.Wallet");
        app.Use(new ClientErrorLog(log).Invoke);
        app.Use(new HostGuard(o).Invoke);
        var pages = new SignInPages(ledger, o);
        var api = new WalletApi(ledger, o.MoneyPerCoin);
        var runs = new RunsApi(ledger, api, runChecks, o.RunTimeLimit, log);
        app.MapGet("/", pages.Home);
        app.MapGet("/health", static c => { c.Response.ContentType = "text/plain"; return c.Response.WriteAsync("ok"); });
        app.MapGet("/authorize", pages.AuthorizeForm);
        app.MapPost("/authorize", pages.AuthorizeSubmit);
        app.MapGet("/signup", pages.SignupForm);
        app.MapPost("/signup", pages.SignupSubmit);
        app.MapPost("/token", pages.Token);
        app.MapGet("/buy", pages.Buy);
        app.MapGet("/api/me", api.Me);
        app.MapGet("/api/balance", api.Balance);
        app.MapPost("/api/transfers", api.Transfer);
        app.MapPost("/api/signout", api.SignOut);
        app.MapPost("/api/runs", runs.Upload);
        app.MapGet("/api/runs/{id}", runs.RunFile);
        app.MapGet("/api/leaderboards/{level}", runs.Board);
        return app;
    }

    public async ValueTask DisposeAsync()
    {
        try { await _app.StopAsync(); }
        finally
        {
            await _app.DisposeAsync();
            _runChecks?.Dispose();
            await Ledger.DisposeAsync();
        }
    }
}
