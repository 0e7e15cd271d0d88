using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Skyhop.Engine;
using static Skyhop.Game.Services.WalletErrors;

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

    readonly WalletRequests _requests;
    readonly MainThreadQueue _main;
    readonly Func<IPlatformServices> _platform;
    readonly GameLog? _log;

    // Main thread only.
    string? _token;
    SignInAttempt? _signIn;
    WalletFailure _failure;

    public TimeSpan RequestTimeout { get => _requests.RequestTimeout; init => _requests.RequestTimeout = value; }
    public TimeSpan SignInTimeout { get; init; } = TimeSpan.FromMinutes(5);
    /// <summary>How long a call waits for the service to be up (the embedded one starts with the game).</summary>
    public TimeSpan ServiceTimeout { get => _requests.ServiceTimeout; init => _requests.ServiceTimeout = value; }

    /// <param name="service">The service's address; it may still be starting.</param>
    /// <param name="main">Where answers go to reach the main thread.</param>
    /// <param name="platform">Opens web pages in the player's browser; asked on the main thread.</param>
    public HttpWalletClient(Task<Uri> service, MainThreadQueue main, Func<IPlatformServices> platform, GameLog? log = null)
    {
        _requests = new WalletRequests(service);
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
            await _requests.CheckReachable(await _requests.Service(ct), ct);
            return true;
        }, _ => onComplete(), onError, token: null);

    public void GetBalance(Action<long> onSuccess, Action<string> onError) =>
        Authorised(async (token, ct) =>
        {
            using var doc = await _requests.Api(HttpMethod.Get, "api/balance", token, null, null, ct);
            return (Balance: doc.RootElement.GetProperty("balance").GetInt64(), Allowance: WalletRequests.AllowanceIn(doc.RootElement));
        }, r =>
        {
            if (r.Allowance != null) AllowanceCoins = r.Allowance;
            onSuccess(r.Balance);
        }, onError);

    public void GetUserDetails(Action<WalletUser> onSuccess, Action<string> onError) =>
        Authorised(async (token, ct) =>
        {
            using var doc = await _requests.Api(HttpMethod.Get, "api/me", token, null, null, ct);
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
                    using var doc = await _requests.Api(HttpMethod.Post, "api/transfers", token, body, key, ct);
                    return WalletRequests.AllowanceIn(doc.RootElement);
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
            using var doc = await _requests.Api(HttpMethod.Get, path, token, null, null, ct);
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
            var service = await _requests.Service(ct);
            using var cts = _requests.Limit(ct);
            using var r = await _requests.Http.GetAsync(new Uri(service, "api/runs/" + run.ToString(CultureInfo.InvariantCulture)), cts.Token);
            var bytes = await r.Content.ReadAsByteArrayAsync(cts.Token);
            if (!r.IsSuccessStatusCode) throw WalletRequests.Refusal(Encoding.UTF8.GetString(bytes), r.StatusCode);
            return bytes;
        }, onSuccess, onError, token: null);

    public void UploadRun(byte[] file, Action<RunUpload> onDone) =>
        Authorised(async (token, ct) =>
        {
            var service = await _requests.Service(ct);
            using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(service, "api/runs"));
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            req.Content = new ByteArrayContent(file);
            req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            using var cts = _requests.Limit(ct);
            using var r = await _requests.Http.SendAsync(req, cts.Token);
            string body = await r.Content.ReadAsStringAsync(cts.Token);
            if (r.StatusCode == HttpStatusCode.Unauthorized) throw WalletRequests.Refusal(body, r.StatusCode); // signs the client out
            if (!r.IsSuccessStatusCode)
            {
                var refusal = WalletRequests.Refusal(body, r.StatusCode);
                // The wallet's verdict on the run itself stands; anything else may go another way next time.
                bool final = r.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.Conflict or HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.UnprocessableEntity;
                return (Answer: new RunUpload(final ? RunUploadResult.Refused : RunUploadResult.Later, refusal.Message), Allowance: refusal.AllowanceCoins);
            }
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            int? rank = root.TryGetProperty("rank", out var k) && k.TryGetInt32(out int place) ? place : null;
            bool repeated = root.TryGetProperty("repeated", out var rep) && rep.ValueKind == JsonValueKind.True;
            return (Answer: new RunUpload(RunUploadResult.Verified, "", rank, repeated), Allowance: WalletRequests.AllowanceIn(root));
        }, r =>
        {
            if (r.Allowance != null && _token != null) AllowanceCoins = r.Allowance;
            onDone(r.Answer);
        }, error => onDone(new RunUpload(_failure == WalletFailure.SignedOut ? RunUploadResult.SignedOut : RunUploadResult.Later, error)));

    public void OpenBuyPage() =>
        Run(async ct => new Uri(await _requests.Service(ct), "buy").AbsoluteUri, url =>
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
        try { using var doc = await _requests.Api(HttpMethod.Post, "api/signout", token, null, null, ct); }
        catch (Exception e) { _log?.Write("wallet: " + whenRefused + ": " + Describe(e)); }
    });

    // ------------------------------------------------------------ sign-in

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
                string token = await attempt.Run(_requests, url => _main.Post(() => ShowSignInPage(attempt, url)));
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

    /// <summary>Main thread: hands the sign-in page to the player's browser.</summary>
    void ShowSignInPage(SignInAttempt attempt, string url)
    {
        if (_signIn != attempt) return;
        // A browser that does not open ends nothing: the panel shows the address for the player to open by hand.
        string message;
        try { attempt.BrowserFailed = !_platform().OpenUrl(url, out message); }
        catch (Exception e) { (attempt.BrowserFailed, message) = (true, e.Message); }
        attempt.Address = url;
        if (attempt.BrowserFailed) _log?.Write("wallet: cannot open the browser for the sign-in: " + message);
    }

    // ------------------------------------------------------------ plumbing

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
        _requests.Dispose();
    }
}
