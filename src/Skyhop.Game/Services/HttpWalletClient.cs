using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Skyhop.Engine;

namespace Skyhop.Game.Services;

/// <summary>
/// The wallet client the game ships with: talks to the wallet service over HTTP, on worker threads, with a
/// time limit on every request, and hands each answer to the main thread's queue, so exactly one handler of
/// each call runs there at the start of a frame. Sign-in is the browser kind: the wallet's sign-in page opens
/// in the player's browser, which comes back to the game's own listener on 127.0.0.1 with a one-time code
/// that the game trades, with its proof key, for an access token. The token lives only in memory.
/// </summary>
public sealed class HttpWalletClient : IWalletClient, IDisposable
{
    public const string ClientId = "skyhop-game";
    const int TransferAttempts = 3;
    /// <summary>A transfer's retry waits this long times the number of attempts made so far.</summary>
    static readonly TimeSpan RetryBackoff = TimeSpan.FromMilliseconds(200);
    /// <summary>At exit, how long the service may take to confirm that the sign-in is revoked.</summary>
    static readonly TimeSpan QuitSignOutWait = TimeSpan.FromSeconds(2);

    readonly Task<Uri> _service;
    readonly MainThreadQueue _main;
    readonly Func<IPlatformServices> _platform;
    readonly GameLog? _log;
    readonly HttpClient _http = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan };

    // Main thread only.
    string? _token;
    SignInAttempt? _signIn;
    WalletFailure _failure;

    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);
    public TimeSpan SignInTimeout { get; init; } = TimeSpan.FromMinutes(5);
    /// <summary>How long a call waits for the service to be up (the embedded one starts with the game).</summary>
    public TimeSpan ServiceTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <param name="service">The service's address; it may still be starting.</param>
    /// <param name="main">Where answers go to reach the main thread.</param>
    /// <param name="platform">Opens web pages in the player's browser; asked on the main thread.</param>
    public HttpWalletClient(Task<Uri> service, MainThreadQueue main, Func<IPlatformServices> platform, GameLog? log = null)
    {
        _service = service;
        _main = main;
        _platform = platform;
        _log = log;
    }

    /// <summary>A client for a game that has no wallet service: every call ends with its error handler.</summary>
    public static HttpWalletClient Unavailable(MainThreadQueue main, Func<IPlatformServices> platform) =>
        new(Task.FromException<Uri>(new WalletException("no wallet service is set up", failure: WalletFailure.Unreachable)), main, platform);

    public bool IsSignedIn => _token != null;
    public bool SignInPending => _signIn != null;
    public string? SignInAddress => _signIn?.Address;
    public bool SignInBrowserFailed => _signIn is { BrowserFailed: true };
    public WalletFailure LastFailure => _failure;
    public int TransfersPending { get; private set; }
    public long? AllowanceCoins { get; private set; }

    // ------------------------------------------------------------ the operations

    public void Initialize(Action onComplete, Action<string> onError) =>
        Run(async ct =>
        {
            await CheckReachable(await Service(ct), ct);
            return true;
        }, _ => onComplete(), onError, token: null);

    public void GetBalance(Action<long> onSuccess, Action<string> onError) =>
        Authorised(async (token, ct) =>
        {
            using var doc = await Api(HttpMethod.Get, "api/balance", token, null, null, ct);
            return (Balance: doc.RootElement.GetProperty("balance").GetInt64(), Allowance: AllowanceIn(doc.RootElement));
        }, r =>
        {
            if (r.Allowance != null) AllowanceCoins = r.Allowance;
            onSuccess(r.Balance);
        }, onError);

    public void GetUserDetails(Action<WalletUser> onSuccess, Action<string> onError) =>
        Authorised(async (token, ct) =>
        {
            using var doc = await Api(HttpMethod.Get, "api/me", token, null, null, ct);
            var root = doc.RootElement;
            return new WalletUser(root.GetProperty("displayName").GetString() ?? "", root.GetProperty("username").GetString() ?? "");
        }, onSuccess, onError);

    public void Transfer(long amount, string description, string key, Action onSuccess, Action<string> onError)
    {
        if (amount == 0)
        {
            // Nothing to move (a withdraw of less money than one coin is worth): the service refuses empty
            // transfers, so this one is carried out here, with the same answer a signed-in call gets.
            Authorised((_, _) => Task.FromResult(true), _ => onSuccess(), onError);
            return;
        }
        // One key for every attempt: a retry after a lost answer finds the first outcome instead of paying twice.
        string body = JsonSerializer.Serialize(new TransferBody(amount, description ?? ""));
        TransfersPending++;
        Authorised(async (token, ct) =>
        {
            for (int attempt = 1; ; attempt++)
            {
                try
                {
                    using var doc = await Api(HttpMethod.Post, "api/transfers", token, body, key, ct);
                    return AllowanceIn(doc.RootElement);
                }
                catch (Exception e) when (attempt < TransferAttempts && !ct.IsCancellationRequested && IsRetryable(e))
                {
                    await Task.Delay(RetryBackoff * attempt, ct);
                }
                catch (Exception e) when (e is not WalletException { Status: >= HttpStatusCode.BadRequest and < HttpStatusCode.InternalServerError })
                {
                    // No answer that says what became of it: the service may have made it before the answer was lost.
                    throw new WalletException(Describe(e), failure: WalletFailure.Unconfirmed);
                }
            }
        }, allowance =>
        {
            TransfersPending--;
            if (allowance != null) AllowanceCoins = allowance;
            onSuccess();
        }, e => { TransfersPending--; onError(e); });
    }

    sealed record TransferBody(long amount, string description);

    public void GetBoard(int level, int limit, Action<LevelBoard> onSuccess, Action<string> onError)
    {
        var token = _token; // signed in, the board says where the player stands too
        Run(async ct =>
        {
            var path = "api/leaderboards/" + level.ToString(CultureInfo.InvariantCulture) + "?limit=" + limit.ToString(CultureInfo.InvariantCulture);
            using var doc = await Api(HttpMethod.Get, path, token, null, null, ct);
            var root = doc.RootElement;
            var entries = new List<BoardLine>();
            foreach (var e in root.GetProperty("entries").EnumerateArray())
                entries.Add(new BoardLine(e.GetProperty("rank").GetInt32(), e.GetProperty("name").GetString() ?? "", e.GetProperty("time").GetDouble(), e.GetProperty("run").GetInt64()));
            BoardLine? player = root.TryGetProperty("player", out var p) && p.ValueKind == JsonValueKind.Object
                ? new BoardLine(p.GetProperty("rank").GetInt32(), "", p.GetProperty("time").GetDouble(), p.GetProperty("run").GetInt64())
                : null;
            return new LevelBoard(level, entries, player);
        }, onSuccess, onError, token);
    }

    public void GetRunFile(long run, Action<byte[]> onSuccess, Action<string> onError) =>
        Run(async ct =>
        {
            var service = await Service(ct);
            using var cts = Limit(ct);
            using var r = await _http.GetAsync(new Uri(service, "api/runs/" + run.ToString(CultureInfo.InvariantCulture)), cts.Token);
            var bytes = await r.Content.ReadAsByteArrayAsync(cts.Token);
            if (!r.IsSuccessStatusCode) throw Refusal(Encoding.UTF8.GetString(bytes), r.StatusCode);
            return bytes;
        }, onSuccess, onError, token: null);

    public void UploadRun(byte[] file, Action<RunUpload> onDone) =>
        Authorised(async (token, ct) =>
        {
            var service = await Service(ct);
            using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(service, "api/runs"));
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            req.Content = new ByteArrayContent(file);
            req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            using var cts = Limit(ct);
            using var r = await _http.SendAsync(req, cts.Token);
            string body = await r.Content.ReadAsStringAsync(cts.Token);
            if (r.StatusCode == HttpStatusCode.Unauthorized) throw Refusal(body, r.StatusCode); // signs the client out
            if (!r.IsSuccessStatusCode)
            {
                var refusal = Refusal(body, r.StatusCode);
                // The wallet's verdict on the run itself stands; anything else may go another way next time.
                bool final = r.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.Conflict or HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.UnprocessableEntity;
                return (Answer: new RunUpload(final ? RunUploadResult.Refused : RunUploadResult.Later, refusal.Message), Allowance: refusal.AllowanceCoins);
            }
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            int? rank = root.TryGetProperty("rank", out var k) && k.TryGetInt32(out int place) ? place : null;
            bool repeated = root.TryGetProperty("repeated", out var rep) && rep.ValueKind == JsonValueKind.True;
            return (Answer: new RunUpload(RunUploadResult.Verified, "", rank, repeated), Allowance: AllowanceIn(root));
        }, r =>
        {
            if (r.Allowance != null && _token != null) AllowanceCoins = r.Allowance;
            onDone(r.Answer);
        }, error => onDone(new RunUpload(_failure == WalletFailure.SignedOut ? RunUploadResult.SignedOut : RunUploadResult.Later, error)));

    public void OpenBuyPage() =>
        Run(async ct => new Uri(await Service(ct), "buy").AbsoluteUri, url =>
        {
            if (!_platform().OpenUrl(url, out var message)) _log?.Write("wallet: cannot open the buy page: " + message);
        }, error => _log?.Write("wallet: cannot open the buy page: " + error), token: null);

    public void SignOut()
    {
        EndSignIn("signed out");
        var token = _token;
        _token = null;
        AllowanceCoins = null;
        if (token != null) _ = SignOutOnService(token, "sign-out not confirmed by the service", CancellationToken.None);
    }

    public void CancelSignIn() => EndSignIn("the player cancelled it");

    /// <summary>Tells the service, off the main thread, to forget <paramref name="token"/>; a failure is only logged.</summary>
    Task SignOutOnService(string token, string whenRefused, CancellationToken ct) => Task.Run(async () =>
    {
        try { using var doc = await Api(HttpMethod.Post, "api/signout", token, null, null, ct); }
        catch (Exception e) { _log?.Write("wallet: " + whenRefused + ": " + Describe(e)); }
    });

    // ------------------------------------------------------------ sign-in

    sealed class SignInAttempt
    {
        public readonly CancellationTokenSource Cancel = new();
        public string? EndedBecause;
        /// <summary>Main thread: the sign-in page's address, once it was handed to the browser.</summary>
        public string? Address;
        /// <summary>Main thread: the browser could not be opened with <see cref="Address"/>.</summary>
        public bool BrowserFailed;
    }

    public void SignIn(Action onComplete, Action<string> onError)
    {
        EndSignIn("a new sign-in started");
        var attempt = new SignInAttempt();
        attempt.Cancel.CancelAfter(SignInTimeout);
        _signIn = attempt;
        _ = Task.Run(async () =>
        {
            Action answer;
            try
            {
                string token = await SignInFlow(attempt);
                answer = () =>
                {
                    if (_signIn != attempt)
                    {
                        // Signed out (or restarted) while the browser was still busy: this token is not wanted.
                        _ = SignOutOnService(token, "an unused sign-in was not revoked", CancellationToken.None);
                        _failure = WalletFailure.SignInCancelled;
                        onError("sign-in cancelled: " + (attempt.EndedBecause ?? "ended"));
                        return;
                    }
                    _signIn = null;
                    _token = token;
                    AllowanceCoins = null;
                    onComplete();
                };
            }
            catch (Exception e)
            {
                bool cancelled = attempt.Cancel.IsCancellationRequested;
                string message = cancelled
                    ? (attempt.EndedBecause != null ? "sign-in cancelled: " + attempt.EndedBecause : "the sign-in timed out")
                    : Describe(e);
                var failure = !cancelled ? Classify(e) : attempt.EndedBecause != null ? WalletFailure.SignInCancelled : WalletFailure.SignInTimedOut;
                answer = () =>
                {
                    if (_signIn == attempt) _signIn = null;
                    _failure = failure;
                    onError(message);
                };
            }
            _main.Post(answer);
        });
    }

    void EndSignIn(string why)
    {
        var attempt = _signIn;
        if (attempt == null) return;
        _signIn = null;
        attempt.EndedBecause = why;
        attempt.Cancel.Cancel();
    }

    async Task<string> SignInFlow(SignInAttempt attempt)
    {
        var ct = attempt.Cancel.Token;
        var service = await Service(ct);
        // No page opens for a wallet that is not there: the player would sign in to nothing and wait.
        await CheckReachable(service, ct);
        string state = RandomText(), verifier = RandomText();
        string challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        var result = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        string redirect = "";

        async Task Callback(HttpContext c)
        {
            var q = c.Request.Query;
            string? got = GivenOnce(q["state"]);
            if (got == null || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(got), Encoding.UTF8.GetBytes(state)))
            {
                await LoopbackCallback.Page(c, 400, "Sign-in refused", "This answer does not belong to the sign-in that Skyhop started.");
                return;
            }
            if (result.Task.IsCompleted)
            {
                await LoopbackCallback.Page(c, 400, "Sign-in already finished", "You can close this page.");
                return;
            }
            string? error = GivenOnce(q["error"]), code = GivenOnce(q["code"]);
            if (error != null || code == null)
            {
                // access_denied: the player pressed cancel on the wallet's page.
                result.TrySetException(new WalletException("the wallet did not sign you in (" + (error ?? "no code") + ")",
                    failure: error == "access_denied" ? WalletFailure.SignInCancelled : WalletFailure.Refused));
                await LoopbackCallback.Page(c, 400, "Not signed in", "Skyhop is not signed in to the wallet. You can close this page.");
                return;
            }
            try
            {
                string token = await Exchange(service, code, verifier, redirect, ct);
                await LoopbackCallback.Page(c, 200, "Signed in", "Skyhop is signed in to your wallet. You can go back to the game.");
                result.TrySetResult(token);
            }
            catch (Exception e)
            {
                await LoopbackCallback.Page(c, 502, "Sign-in failed", Describe(e));
                result.TrySetException(e);
            }
        }

        await using var listener = await LoopbackCallback.StartAsync(Callback, ct);
        redirect = listener.RedirectUri;
        string url = new Uri(service, "authorize").AbsoluteUri
            + "?response_type=code&client_id=" + ClientId + "&redirect_uri=" + Uri.EscapeDataString(redirect)
            + "&state=" + state + "&code_challenge=" + challenge + "&code_challenge_method=S256";

        // A browser that does not open ends nothing: the panel shows the address for the player to open by hand.
        _main.Post(() =>
        {
            if (_signIn != attempt) return;
            string message;
            try { attempt.BrowserFailed = !_platform().OpenUrl(url, out message); }
            catch (Exception e) { (attempt.BrowserFailed, message) = (true, e.Message); }
            attempt.Address = url;
            if (attempt.BrowserFailed) _log?.Write("wallet: cannot open the browser for the sign-in: " + message);
        });
        return await result.Task.WaitAsync(ct);
    }

    async Task<string> Exchange(Uri service, string code, string verifier, string redirect, CancellationToken ct)
    {
        using var cts = Limit(ct);
        using var r = await _http.PostAsync(new Uri(service, "token"), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = code, ["code_verifier"] = verifier,
            ["client_id"] = ClientId, ["redirect_uri"] = redirect,
        }), cts.Token);
        string body = await r.Content.ReadAsStringAsync(cts.Token);
        if (r.StatusCode != HttpStatusCode.OK) throw new WalletException("the wallet refused the sign-in code: " + ErrorText(body, r.StatusCode));
        using var doc = JsonDocument.Parse(body);
        return doc.RootElement.GetProperty("access_token").GetString() ?? throw new WalletException("the wallet sent no access token");
    }

    // ------------------------------------------------------------ plumbing

    /// <summary>Asks the service's health page; throws when the service cannot be reached or is not well.</summary>
    async Task CheckReachable(Uri service, CancellationToken ct)
    {
        try
        {
            using var cts = Limit(ct);
            using var r = await _http.GetAsync(new Uri(service, "health"), cts.Token);
            // Something answers there, but not a wallet that is up: for the player that is no wallet either.
            if (!r.IsSuccessStatusCode) throw new WalletException("no wallet answers there (its health page gave " + (int)r.StatusCode + ")", failure: WalletFailure.Unreachable);
        }
        catch (Exception e) when (!ct.IsCancellationRequested && IsUnreachable(e))
        {
            throw new WalletException(Describe(e), failure: WalletFailure.Unreachable);
        }
    }

    /// <summary>Whether <paramref name="e"/> (not a cancellation of ours) means nobody answered.</summary>
    static bool IsUnreachable(Exception e) =>
        e is WalletException { Failure: WalletFailure.Unreachable } or HttpRequestException { StatusCode: null } or OperationCanceledException or TimeoutException;

    static WalletFailure Classify(Exception e) => e switch
    {
        WalletException { Failure: not WalletFailure.None } w => w.Failure,
        WalletException { Status: HttpStatusCode.Unauthorized } => WalletFailure.SignedOut,
        WalletException { Status: HttpStatusCode.Conflict, Error: NotEarnedError } => WalletFailure.NotEarned,
        WalletException { Status: HttpStatusCode.Conflict } => WalletFailure.TooFewCoins,
        _ when IsUnreachable(e) => WalletFailure.Unreachable,
        _ => WalletFailure.Refused,
    };

    /// <summary>Runs <paramref name="work"/> off the main thread and posts exactly one handler back to it.</summary>
    void Run<T>(Func<CancellationToken, Task<T>> work, Action<T> onSuccess, Action<string> onError, string? token)
    {
        _ = Task.Run(async () =>
        {
            Action answer;
            try
            {
                var result = await work(CancellationToken.None);
                answer = () => onSuccess(result);
            }
            catch (Exception e)
            {
                string message = Describe(e);
                bool unauthorised = e is WalletException { Status: HttpStatusCode.Unauthorized };
                var failure = Classify(e);
                long? allowance = (e as WalletException)?.AllowanceCoins;
                answer = () =>
                {
                    if (unauthorised && token != null && _token == token) _token = null; // the service no longer knows this sign-in
                    if (allowance != null && _token != null) AllowanceCoins = allowance;
                    _failure = failure;
                    onError(message);
                };
            }
            _main.Post(answer);
        });
    }

    void Authorised<T>(Func<string, CancellationToken, Task<T>> work, Action<T> onSuccess, Action<string> onError)
    {
        var token = _token;
        if (token == null)
        {
            _main.Post(() =>
            {
                _failure = WalletFailure.SignedOut;
                onError("not signed in to the wallet");
            });
            return;
        }
        Run(ct => work(token, ct), onSuccess, onError, token);
    }

    async Task<Uri> Service(CancellationToken ct)
    {
        try { return await _service.WaitAsync(ServiceTimeout, ct); }
        catch (TimeoutException) { throw new WalletException("the wallet service is not up yet", failure: WalletFailure.Unreachable); }
        catch (Exception e) when (e is not OperationCanceledException && e is not WalletException)
        {
            throw new WalletException("the wallet service did not start: " + e.Message, failure: WalletFailure.Unreachable);
        }
    }

    /// <param name="token">The sign-in's access token; null asks without one.</param>
    async Task<JsonDocument> Api(HttpMethod method, string path, string? token, string? json, string? key, CancellationToken ct)
    {
        var service = await Service(ct);
        using var req = new HttpRequestMessage(method, new Uri(service, path));
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (key != null) req.Headers.Add("Idempotency-Key", key);
        if (json != null) req.Content = new StringContent(json, Encoding.UTF8, "application/json");
        using var cts = Limit(ct);
        using var r = await _http.SendAsync(req, cts.Token);
        string body = await r.Content.ReadAsStringAsync(cts.Token);
        if (!r.IsSuccessStatusCode) throw Refusal(body, r.StatusCode);
        return JsonDocument.Parse(body.Length == 0 ? "{}" : body);
    }

    CancellationTokenSource Limit(CancellationToken ct)
    {
        var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        cts.CancelAfter(RequestTimeout);
        return cts;
    }

    static bool IsRetryable(Exception e) =>
        e is HttpRequestException or TaskCanceledException or TimeoutException or IOException
        || e is WalletException { Status: >= HttpStatusCode.InternalServerError };

    static string ErrorText(string body, HttpStatusCode status) => Refusal(body, status).Message;

    /// <summary>The error code the service gives a transfer refused for money not earned in verified play.</summary>
    const string NotEarnedError = "not_earned";

    /// <summary>The service's answer of <paramref name="status"/> as an error: its message, its error code and the allowance it tells.</summary>
    static WalletException Refusal(string body, HttpStatusCode status)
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
    static long? AllowanceIn(JsonElement root) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty("allowanceCoins", out var a) && a.TryGetInt64(out long coins) ? coins : null;

    static string Describe(Exception e) => e switch
    {
        WalletException w => w.Message,
        OperationCanceledException or TimeoutException => "the wallet did not answer in time",
        HttpRequestException h => "cannot reach the wallet: " + h.Message,
        JsonException or KeyNotFoundException or InvalidOperationException => "the wallet's answer could not be read",
        _ => e.GetType().Name + ": " + e.Message,
    };

    /// <summary>The value of a query field given exactly once, else null.</summary>
    static string? GivenOnce(Microsoft.Extensions.Primitives.StringValues v) => v.Count == 1 ? v[0] : null;

    static string RandomText() => Base64Url(RandomNumberGenerator.GetBytes(32));

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The game is closing: a pending sign-in ends, and the service revokes the sign-in before the client goes.</summary>
    public void Dispose()
    {
        EndSignIn("the game is closing");
        var token = _token;
        _token = null;
        if (token != null)
        {
            using var cts = new CancellationTokenSource(QuitSignOutWait);
            SignOutOnService(token, "the sign-out at exit was not confirmed", cts.Token).Wait();
        }
        _http.Dispose();
    }

    /// <param name="failure">What the panel is told; None: what <paramref name="status"/> says.</param>
    /// <param name="error">The service's error code, when its answer gave one.</param>
    /// <param name="allowanceCoins">The coins the account's allowance still pays, when the answer told them.</param>
    sealed class WalletException(string message, HttpStatusCode status = 0, WalletFailure failure = WalletFailure.None,
        string? error = null, long? allowanceCoins = null) : Exception(message)
    {
        public HttpStatusCode Status { get; } = status;
        public WalletFailure Failure { get; } = failure;
        public string? Error { get; } = error;
        public long? AllowanceCoins { get; } = allowanceCoins;
    }
}
