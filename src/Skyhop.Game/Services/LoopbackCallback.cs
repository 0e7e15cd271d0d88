using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Skyhop.Game.Services;

/// <summary>
/// The game's own tiny web listener on 127.0.0.1, on a port the system picks, that the browser comes back to
/// after signing in: http://127.0.0.1:PORT/callback. It logs nothing (the address it is called with carries
/// the sign-in code) and answers every other path with 404.
/// </summary>
public sealed class LoopbackCallback : IAsyncDisposable
{
    readonly WebApplication _app;
    /// <summary>How long closing waits for a page still being answered.</summary>
    static readonly TimeSpan StopWait = TimeSpan.FromSeconds(2);

    public int Port { get; }
    public string RedirectUri => "http://127.0.0.1:" + Port + "/callback";

    LoopbackCallback(WebApplication app, int port)
    {
        _app = app;
        Port = port;
    }

    /// <summary>Starts listening; <paramref name="callback"/> answers each request to /callback.</summary>
    public static async Task<LoopbackCallback> StartAsync(Func<HttpContext, Task> callback, CancellationToken ct)
    {
        var b = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "Skyhop.SignIn", ContentRootPath = AppContext.BaseDirectory });
        b.WebHost.UseKestrelCore();
        b.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 0;
            k.Listen(IPAddress.Loopback, 0);
        });
        b.Services.AddRoutingCore();
        b.Logging.ClearProviders();
        b.Logging.SetMinimumLevel(LogLevel.None);
        var app = b.Build();
        app.MapGet("/callback", c => callback(c));
        try
        {
            await app.StartAsync(ct);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new LoopbackCallback(app, new Uri(address).Port);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    public static Task Page(HttpContext c, int status, string title, string text)
    {
        c.Response.StatusCode = status;
        c.Response.ContentType = "text/html; charset=utf-8";
        c.Response.Headers.CacheControl = "no-store";
        c.Response.Headers["Referrer-Policy"] = "no-referrer";
        var enc = System.Text.Encodings.Web.HtmlEncoder.Default;
        return c.Response.WriteAsync("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>" + enc.Encode(title)
            + "</title></head><body style=\"font-family:sans-serif;text-align:center;margin-top:4rem\"><h1 id=\"title\">" + enc.Encode(title)
            + "</h1><p id=\"text\">" + enc.Encode(text) + "</p></body></html>");
    }

    public async ValueTask DisposeAsync()
    {
        using var cts = new CancellationTokenSource(StopWait);
        try { await _app.StopAsync(cts.Token); }
        finally { await _app.DisposeAsync(); }
    }
}
