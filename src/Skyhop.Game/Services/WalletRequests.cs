using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using static Skyhop.Game.Services.WalletErrors;

namespace Skyhop.Game.Services;

/// <summary>
/// The game's requests to the wallet service, made on worker threads: each waits for the service to be up
/// (the embedded one starts with the game), has a time limit, and turns the service's refusal into an error
/// that carries its message, its error code and the allowance it told.
/// </summary>
internal sealed class WalletRequests : IDisposable
{
    /// <summary>The error code the service gives a transfer refused for money not earned in verified play.</summary>
    public const string NotEarnedError = "not_earned";

    readonly Task<Uri> _service;

    public HttpClient Http { get; } = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan };
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>How long a call waits for the service to be up.</summary>
    public TimeSpan ServiceTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <param name="service">The service's address; it may still be starting.</param>
    public WalletRequests(Task<Uri> service) => _service = service;

    /// <summary>Asks the service's health page; throws when the service cannot be reached or is not well.</summary>
    public async Task CheckReachable(Uri service, CancellationToken ct)
    {
        try
        {
            using var cts = Limit(ct);
            using var r = await Http.GetAsync(new Uri(service, "health"), cts.Token);
            // Something answers there, but not a wallet that is up: for the player that is no wallet either.
            if (!r.IsSuccessStatusCode) throw new WalletException("no wallet answers there (its health page gave " + (int)r.StatusCode + ")", failure: WalletFailure.Unreachable);
        }
        catch (Exception e) when (!ct.IsCancellationRequested && IsUnreachable(e))
        {
            throw new WalletException(Describe(e), failure: WalletFailure.Unreachable);
        }
    }

    public async Task<Uri> Service(CancellationToken ct)
    {
        try { return await _service.WaitAsync(ServiceTimeout, ct); }
        catch (TimeoutException) { throw new WalletException("the wallet service is not up yet", failure: WalletFailure.Unreachable); }
        catch (Exception e) when (e is not OperationCanceledException && e is not WalletException)
        {
            throw new WalletException("the wallet service did not start: " + e.Message, failure: WalletFailure.Unreachable);
        }
    }

    /// <param name="token">The sign-in's access token; null asks without one.</param>
    public async Task<JsonDocument> Api(HttpMethod method, string path, string? token, string? json, string? key, CancellationToken ct)
    {
        var service = await Service(ct);
        using var req = new HttpRequestMessage(method, new Uri(service, path));
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (key != null) req.Headers.Add("Idempotency-Key", key);
        if (json != null) req.Content = new StringContent(json, Encoding.UTF8, "application/json");
        using var cts = Limit(ct);
        using var r = await Http.SendAsync(req, cts.Token);
        string body = await r.Content.ReadAsStringAsync(cts.Token);
        if (!r.IsSuccessStatusCode) throw Refusal(body, r.StatusCode);
        return JsonDocument.Parse(body.Length == 0 ? "{}" : body);
    }

    /// <summary>A request's time limit, ended early by <paramref name="ct"/>.</summary>
    public CancellationTokenSource Limit(CancellationToken ct)
    {
        var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        cts.CancelAfter(RequestTimeout);
        return cts;
    }

    /// <summary>The service's answer of <paramref name="status"/> as an error: its message, its error code and the allowance it tells.</summary>
    public static WalletException Refusal(string body, HttpStatusCode status)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            string? error = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("error", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
            long? allowance = AllowanceIn(root);
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String)
                return new WalletException(m.GetString()!, status, error: error, allowanceCoins: allowance);
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("error_description", out var d) && d.ValueKind == JsonValueKind.String)
                return new WalletException(d.GetString()!, status, error: error, allowanceCoins: allowance);
        }
        catch (JsonException) { } // not the service's own error body (a proxy's page, say): the status says it
        return new WalletException("the wallet answered " + (int)status + " " + status, status);
    }

    /// <summary>The coins the account's allowance still pays, when the answer tells them.</summary>
    public static long? AllowanceIn(JsonElement root) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty("allowanceCoins", out var a) && a.TryGetInt64(out long coins) ? coins : null;

    public void Dispose() => Http.Dispose();
}
