using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Skyhop.Wallet.Tests;

/// <summary>
/// Stands between the game and a wallet, as a proxy on a slow or broken network would: passes each request on,
/// and does with the wallet's answer what <see cref="Rule"/> says. The wallet does its work either way.
/// </summary>
public sealed class WalletProxy : IAsyncDisposable
{
    public enum Answer
    {
        /// <summary>The wallet's answer comes back as it is.</summary>
        Pass,
        /// <summary>The wallet answers, and the connection drops before the answer is back.</summary>
        Drop,
        /// <summary>The wallet answers, and the answer is held until the game stops waiting.</summary>
        Stall,
        /// <summary>The request never reaches the wallet: the connection drops (a wallet gone).</summary>
        Gone,
    }

    readonly WebApplication _app;
    readonly Dictionary<string, int> _counts = new();
    public Uri Address { get; private set; } = null!;

    /// <summary>What becomes of a request to a path, told how many requests to that path got here, this one included.</summary>
    public Func<string, int, Answer> Rule { get; set; } = (_, _) => Answer.Pass;

    WalletProxy(WebApplication app) => _app = app;

    /// <summary>Requests to <paramref name="path"/> passed on to the wallet so far.</summary>
    public int Forwarded(string path) { lock (_counts) return _counts.GetValueOrDefault(path); }

    public static async Task<WalletProxy> StartAsync(Uri target)
    {
        var b = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        b.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        b.Logging.ClearProviders();
        var app = b.Build();
        var proxy = new WalletProxy(app);
        var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
        app.Run(async c =>
        {
            string path = c.Request.Path.Value!;
            int n;
            lock (proxy._counts) n = proxy._counts.GetValueOrDefault(path) + 1;
            var answer = proxy.Rule(path, n);
            if (answer == Answer.Gone) { c.Abort(); return; }
            var req = new HttpRequestMessage(new HttpMethod(c.Request.Method), new Uri(target, path + c.Request.QueryString));
            foreach (var h in new[] { "Authorization", "Idempotency-Key" })
                if (c.Request.Headers.TryGetValue(h, out var v)) req.Headers.TryAddWithoutValidation(h, v.ToString());
            if (c.Request.ContentLength > 0 || c.Request.Headers.ContainsKey("Transfer-Encoding"))
            {
                var body = new MemoryStream();
                await c.Request.Body.CopyToAsync(body);
                req.Content = new ByteArrayContent(body.ToArray());
                if (c.Request.ContentType != null) req.Content.Headers.TryAddWithoutValidation("Content-Type", c.Request.ContentType);
            }
            // Not tied to the game's request: the wallet finishes its work when the game gives up waiting.
            using var r = await http.SendAsync(req);
            lock (proxy._counts) proxy._counts[path] = n;
            if (answer == Answer.Stall)
            {
                try { await Task.Delay(Timeout.Infinite, c.RequestAborted); }
                catch (OperationCanceledException) { }
            }
            if (answer != Answer.Pass) { c.Abort(); return; }
            c.Response.StatusCode = (int)r.StatusCode;
            if (r.Headers.Location != null) c.Response.Headers.Location = r.Headers.Location.OriginalString;
            if (r.Content.Headers.ContentType != null) c.Response.ContentType = r.Content.Headers.ContentType.ToString();
            await c.Response.Body.WriteAsync(await r.Content.ReadAsByteArrayAsync());
        });
        await app.StartAsync();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        proxy.Address = new Uri(addresses.First() + "/");
        return proxy;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
