using Microsoft.AspNetCore.Http;

namespace Skyhop.Wallet;

/// <summary>
/// Answers only requests addressed to one of the service's own names: 127.0.0.1, localhost, [::1], the
/// names it listens on and the public names it is given. A web page whose name was pointed at this
/// computer (DNS rebinding) reaches the port but gets nothing from the service. Every answer also tells
/// the browser to take its content type as given, never to guess another.
/// </summary>
sealed class HostGuard
{
    /// <summary>Listening addresses that stand for "every interface" rather than a name of the service.</summary>
    static readonly string[] Wildcards = { "0.0.0.0", "[::]", "*", "+" };

    readonly HashSet<string> _names = new(StringComparer.OrdinalIgnoreCase) { "127.0.0.1", "localhost", "[::1]" };

    public HostGuard(WalletOptions o)
    {
        foreach (var name in o.PublicNames) _names.Add(name);
        foreach (var url in (o.Urls ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (Uri.TryCreate(url, UriKind.Absolute, out var u) && !Wildcards.Contains(u.Host)) _names.Add(u.Host);
    }

    /// <summary>Whether <paramref name="name"/> (a host name without port) is a public name a service may be given.</summary>
    public static bool IsHostName(string name) => Uri.CheckHostName(name) != UriHostNameType.Unknown;

    public Task Invoke(HttpContext c, RequestDelegate next)
    {
        c.Response.Headers.XContentTypeOptions = "nosniff";
        var host = c.Request.Host;
        if (!host.HasValue || _names.Contains(host.Host)) return next(c);
        return WalletApi.Problem(c, StatusCodes.Status400BadRequest, "unknown_host",
            "this wallet does not answer to the name '" + TransferRequest.Printable(host.Host) + "'");
    }
}
