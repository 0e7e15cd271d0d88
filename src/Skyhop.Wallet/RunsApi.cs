using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Skyhop.RunVerification;

namespace Skyhop.Wallet;

/// <summary>
/// Uploaded runs and the leaderboards: <c>POST /api/runs</c> (with the token; the body is the run file) has the
/// run re-simulated and stores it when it verifies, <c>GET /api/leaderboards/{level}</c> lists a level's best
/// times and <c>GET /api/runs/{id}</c> gives a stored run's file (a leader's ghost); those two need no token.
/// </summary>
sealed class RunsApi
{
    /// <summary>The largest run file taken, in bytes.</summary>
    public const int MaxRunBytes = 1024 * 1024;
    /// <summary>Lines a board gives when the request names no number, and the most it gives.</summary>
    public const int DefaultBoardLines = 10, MaxBoardLines = 100;
    /// <summary>When a client turned away by a full queue should try again.</summary>
    const int RetryAfterSeconds = 1;
    /// <summary>How long a client may keep a run file: a stored run never changes.</summary>
    const int RunFileCacheSeconds = 86400;

    readonly Ledger _ledger;
    readonly WalletApi _api;
    readonly RunCheckQueue? _queue;
    readonly TimeSpan _timeLimit;
    readonly ILogger _log;

    public RunsApi(Ledger ledger, WalletApi api, RunCheckQueue? queue, TimeSpan timeLimit, ILogger log)
    {
        _ledger = ledger;
        _api = api;
        _queue = queue;
        _timeLimit = timeLimit;
        _log = log;
    }

    public async Task Upload(HttpContext c)
    {
        if (await _api.Authorise(c) is not long account) return;
        if (_queue == null)
        {
            await Refuse(c, 503, "no_verifier", "this wallet cannot check runs");
            return;
        }
        if (!_queue.TryReserve())
        {
            c.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
            await Refuse(c, 503, "busy", "too many runs are being checked: try again in a moment");
            return;
        }
        byte[]? file;
        bool queued = false;
        try
        {
            // Only a signed-in player may send this much.
            if (c.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = MaxRunBytes + 1;
            file = await WalletApi.ReadBody(c, MaxRunBytes);
            if (file == null) { await WalletApi.Problem(c, 413, "too_large", "a run file has at most " + MaxRunBytes + " bytes"); return; }
            if (file.Length == 0) { await WalletApi.Problem(c, 400, "bad_request", "the body is empty: it must be a run file"); return; }
            queued = true;
        }
        finally
        {
            if (!queued) _queue.Unreserve();
        }

        var check = await _queue.CheckAsync(file, c.RequestAborted);
        if (check.Fault != null)
        {
            _log.LogError("a run of {Bytes} bytes could not be checked: {Fault}", file.Length, TransferRequest.Printable(check.Fault, 300));
            await Refuse(c, 500, "verifier_failed", "the wallet could not check this run");
            return;
        }
        if (check.TookTooLong)
        {
            await Refuse(c, 422, "invalid_run", "re-simulating the run took longer than " + _timeLimit.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s", verified: false);
            return;
        }
        var verdict = check.Verdict!;
        if (verdict.Refusal == RunRefusal.OtherBuild)
        {
            await Refuse(c, 409, "update_the_game", "update the game: " + verdict.Reason, verified: false);
            return;
        }
        if (verdict.Run is not { } run)
        {
            await Refuse(c, 422, "invalid_run", verdict.Reason, verified: false);
            return;
        }

        var (outcome, record) = await _ledger.Runs.RecordAsync(account, run, file, c.RequestAborted);
        if (outcome == RunOutcome.OtherAccount)
        {
            await Refuse(c, 422, "run_of_another_account", "another account uploaded this run first", verified: false);
            return;
        }
        var r = record!;
        await WalletApi.Json(c, 200, w =>
        {
            w.WriteBoolean("verified", true);
            w.WriteNumber("id", r.Id);
            w.WriteNumber("level", r.Level);
            w.WriteNumber("time", Seconds(r.TimeUs));
            w.WriteNumber("money", r.Money);
            w.WriteBoolean("won", r.Won);
            w.WriteBoolean("fromStart", r.FromStart);
            if (r.Rank is int rank) w.WriteNumber("rank", rank);
            else w.WriteNull("rank");
            w.WriteBoolean("repeated", outcome == RunOutcome.Repeated);
            _api.WriteAllowance(w, r.Allowance);
        });
    }

    public async Task Board(HttpContext c)
    {
        if (!TryNumber(c.Request.RouteValues["level"] as string, int.MaxValue, out long level))
        {
            await WalletApi.Problem(c, 400, "bad_request", "the level must be a whole number from 1");
            return;
        }
        long limit = DefaultBoardLines;
        var given = c.Request.Query["limit"];
        if (given.Count > 0 && !TryNumber(WalletApi.GivenOnce(given), MaxBoardLines, out limit))
        {
            await WalletApi.Problem(c, 400, "bad_request", "'limit' must be given once, a whole number from 1 to " + MaxBoardLines);
            return;
        }
        // With a token the player's own place comes too, wherever it is on the board.
        BoardPlace? mine = null;
        if (WalletApi.BearerToken(c) != null)
        {
            if (await _api.Authorise(c) is not long account) return;
            mine = await _ledger.Runs.PlaceAsync((int)level, account, c.RequestAborted);
        }
        var entries = await _ledger.Runs.BoardAsync((int)level, (int)limit, c.RequestAborted);
        await WalletApi.Json(c, 200, w =>
        {
            w.WriteNumber("level", level);
            w.WriteStartArray("entries");
            foreach (var e in entries)
            {
                w.WriteStartObject();
                w.WriteNumber("rank", e.Rank);
                w.WriteString("name", e.Name);
                w.WriteNumber("time", Seconds(e.TimeUs));
                w.WriteNumber("run", e.RunId);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (mine != null)
            {
                w.WriteStartObject("player");
                w.WriteNumber("rank", mine.Rank);
                w.WriteNumber("time", Seconds(mine.TimeUs));
                w.WriteNumber("run", mine.RunId);
                w.WriteEndObject();
            }
        });
    }

    public async Task RunFile(HttpContext c)
    {
        byte[]? file = null;
        if (TryNumber(c.Request.RouteValues["id"] as string, long.MaxValue, out long id)) file = await _ledger.Runs.FileAsync(id, c.RequestAborted);
        if (file == null)
        {
            await Refuse(c, 404, "no_run", "there is no such run");
            return;
        }
        c.Response.StatusCode = 200;
        c.Response.ContentType = "application/octet-stream";
        c.Response.Headers.CacheControl = "public, max-age=" + RunFileCacheSeconds;
        c.Response.ContentLength = file.Length;
        await c.Response.Body.WriteAsync(file, c.RequestAborted);
    }

    /// <summary>A number written as plain digits (no sign, no leading zero), from 1 to <paramref name="max"/>.</summary>
    static bool TryNumber(string? text, long max, out long value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text) || text.Length > 19 || text[0] == '0') return false;
        foreach (char ch in text) if (!char.IsAsciiDigit(ch)) return false;
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value <= max;
    }

    static double Seconds(long us) => us / 1e6;

    /// <summary>An upload or a look-up turned down: the error's code, a message a player can be shown, and for an upload <c>verified</c> false.</summary>
    static Task Refuse(HttpContext c, int status, string error, string message, bool? verified = null) =>
        WalletApi.Json(c, status, w =>
        {
            if (verified != null) w.WriteBoolean("verified", verified.Value);
            w.WriteString("error", error);
            w.WriteString("message", message);
        });
}
