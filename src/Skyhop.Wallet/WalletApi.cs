using System.Buffers;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;

namespace Skyhop.Wallet;

/// <summary>
/// What the game calls with its access token: the player's details, the balance, transfers and sign-out.
/// A request without a live token (none, unknown, expired, revoked) gets 401 and nothing else.
/// </summary>
sealed class WalletApi
{
    public const string KeyHeader = "Idempotency-Key";
    /// <summary>Our tokens are 43 characters; anything much longer is not one and is not looked up.</summary>
    const int MaxTokenLength = 200;
    const string BearerScheme = "Bearer ";
    readonly Ledger _ledger;
    readonly int _moneyPerCoin;

    public WalletApi(Ledger ledger, int moneyPerCoin)
    {
        _ledger = ledger;
        _moneyPerCoin = moneyPerCoin;
    }

    /// <summary>
    /// The account of the request's bearer token, or null after answering 401: a request that brings no bearer
    /// token is only told the scheme to use, one whose token is not live is told the token is invalid.
    /// </summary>
    internal async Task<long?> Authorise(HttpContext c)
    {
        long? account = null;
        string? token = BearerToken(c);
        if (token is { Length: > 0 and <= MaxTokenLength })
            account = await _ledger.FindTokenAsync(Secrets.Hash(token), c.RequestAborted);
        if (account == null)
        {
            c.Response.Headers.WWWAuthenticate = token == null ? "Bearer" : "Bearer error=\"invalid_token\"";
            await Json(c, 401, w =>
            {
                w.WriteString("error", "unauthorized");
                w.WriteString("message", "sign in again: the access token is missing, unknown, expired or revoked");
            });
        }
        return account;
    }

    /// <summary>The token of the request's bearer authorisation, or null when it has none.</summary>
    internal static string? BearerToken(HttpContext c)
    {
        string header = c.Request.Headers.Authorization.ToString();
        return header.StartsWith(BearerScheme, StringComparison.OrdinalIgnoreCase) ? header[BearerScheme.Length..].Trim() : null;
    }

    /// <summary>The value of a query field, form field or header given exactly once, else null.</summary>
    internal static string? GivenOnce(StringValues v) => v.Count == 1 ? v[0] : null;

    public async Task Me(HttpContext c)
    {
        if (await Authorise(c) is not long id) return;
        var a = await _ledger.GetAccountAsync(id, c.RequestAborted);
        if (a == null) { await Problem(c, 404, "no_account", "the account no longer exists"); return; }
        await Json(c, 200, w =>
        {
            w.WriteNumber("id", a.Id);
            w.WriteString("username", a.Username);
            w.WriteString("displayName", a.DisplayName);
        });
    }

    public async Task Balance(HttpContext c)
    {
        if (await Authorise(c) is not long id) return;
        var b = await _ledger.GetBalanceAsync(id, c.RequestAborted);
        var allowance = await _ledger.GetAllowanceAsync(id, c.RequestAborted);
        if (b == null || allowance == null) { await Problem(c, 404, "no_account", "the account no longer exists"); return; }
        await Json(c, 200, w =>
        {
            w.WriteNumber("balance", b.Value);
            WriteAllowance(w, allowance.Value);
        });
    }

    public async Task Transfer(HttpContext c)
    {
        if (await Authorise(c) is not long id) return;
        string? key = GivenOnce(c.Request.Headers[KeyHeader]);
        if (!TransferRequest.IsKey(key))
        {
            await Problem(c, 400, "bad_request", "the " + KeyHeader + " header must be given once, 1 to " + TransferRequest.MaxKeyLength + " visible ASCII characters");
            return;
        }
        var body = await ReadBody(c, TransferRequest.MaxBodyBytes);
        if (body == null)
        {
            await Problem(c, 400, "bad_request", "the body is larger than " + TransferRequest.MaxBodyBytes + " bytes");
            return;
        }
        if (!TransferRequest.TryParse(body, out var req, out var error))
        {
            await Problem(c, 400, "bad_request", error);
            return;
        }
        var (outcome, record) = await _ledger.TransferAsync(id, key!, req.Amount, req.Description, c.RequestAborted);
        if (outcome == TransferOutcome.KeyConflict)
        {
            await Problem(c, 422, "key_reused", "this idempotency key was used for another transfer");
            return;
        }
        var r = record!;
        if (r.Replayed) c.Response.Headers["Idempotent-Replayed"] = "true";
        bool applied = r.Status == TransferStatus.Applied;
        await Json(c, applied ? 200 : 409, w =>
        {
            if (r.Refusal == TransferRefusal.NotEarned)
            {
                long coins = r.Allowance / _moneyPerCoin;
                w.WriteString("error", NotEarnedError);
                w.WriteString("message", "coins are paid only for money earned in verified play or bought with coins: "
                    + (coins == 0 ? "none can be paid now" : "at most " + coins + (coins == 1 ? " coin" : " coins") + " now"));
            }
            else if (!applied)
            {
                w.WriteString("error", "insufficient_funds");
                w.WriteString("message", r.Refusal == TransferRefusal.TooFewCoins ? "the account has fewer coins than the transfer takes" : "the house cannot pay this transfer");
            }
            w.WriteNumber("id", r.Id);
            w.WriteNumber("amount", r.Amount);
            w.WriteString("description", r.Description);
            w.WriteString("status", applied ? "applied" : "rejected");
            w.WriteNumber("balance", r.Balance);
            WriteAllowance(w, r.Allowance);
        });
    }

    /// <summary>The error of a transfer refused because the account did not earn that many coins.</summary>
    public const string NotEarnedError = "not_earned";

    /// <summary>The account's allowance: the money it may still take out as coins, and those coins.</summary>
    internal void WriteAllowance(Utf8JsonWriter w, long money)
    {
        w.WriteNumber("allowanceMoney", money);
        w.WriteNumber("allowanceCoins", money / _moneyPerCoin);
    }

    public async Task SignOut(HttpContext c)
    {
        if (await Authorise(c) is null) return;
        await _ledger.RevokeTokenAsync(Secrets.Hash(BearerToken(c)!), c.RequestAborted);
        Html.NoStore(c);
        c.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    /// <summary>The whole body, or null when it is larger than <paramref name="max"/> bytes.</summary>
    internal static async Task<byte[]?> ReadBody(HttpContext c, int max)
    {
        if (c.Request.ContentLength > max) return null;
        var buffer = new ArrayBufferWriter<byte>(256);
        var stream = c.Request.Body;
        while (true)
        {
            var mem = buffer.GetMemory(512);
            int n = await stream.ReadAsync(mem, c.RequestAborted);
            if (n == 0) break;
            buffer.Advance(n);
            if (buffer.WrittenCount > max) return null;
        }
        return buffer.WrittenSpan.ToArray();
    }

    public static Task Problem(HttpContext c, int status, string error, string message)
    {
        ClientErrorLog.Note(c, message);
        return Json(c, status, w =>
        {
            w.WriteString("error", error);
            w.WriteString("message", message);
        });
    }

    public static async Task Json(HttpContext c, int status, Action<Utf8JsonWriter> fields)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            fields(w);
            w.WriteEndObject();
        }
        c.Response.StatusCode = status;
        c.Response.ContentType = "application/json; charset=utf-8";
        c.Response.Headers.CacheControl = "no-store";
        c.Response.ContentLength = buffer.WrittenCount;
        await c.Response.Body.WriteAsync(buffer.WrittenMemory, c.RequestAborted);
    }
}
