using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Skyhop.Wallet.Tests;

/// <summary>
/// A wallet service for one test, on SQLite (a file in a temporary folder) or on the test run's PostgreSQL
/// (a database of its own), with an HTTP client that does not follow redirects, and helpers that sign in
/// the way the game does, minus the browser.
/// </summary>
public sealed class TestWallet : IAsyncDisposable
{
    public const string Verifier = "a-test-verifier-that-is-long-enough-for-the-rules-0123456789";
    public WalletHost Host { get; }
    public HttpClient Http { get; }
    public ManualClock Clock { get; }
    public WalletOptions Options { get; }
    /// <summary>What checks this wallet's uploaded runs (unless the test set another).</summary>
    public TestRunVerifier RunVerifier { get; }
    readonly string? _dir;

    TestWallet(WalletHost host, ManualClock clock, WalletOptions options, string? dir, TestRunVerifier verifier)
    {
        RunVerifier = verifier;
        Host = host;
        Clock = clock;
        Options = options;
        _dir = dir;
        Http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, MaxConnectionsPerServer = 256 })
        {
            BaseAddress = host.Address,
            Timeout = TimeSpan.FromSeconds(60),
        };
    }

    public Ledger Ledger => Host.Ledger;

    /// <summary>
    /// Starts a service on "sqlite" or "postgres", its runs checked by a <see cref="TestRunVerifier"/>; skips the
    /// test when that database is missing here. <paramref name="database"/> names one made before (a second service on it).
    /// </summary>
    public static async Task<TestWallet> StartAsync(string db, PostgresServer? pg, string test, Action<WalletOptions>? configure = null, string? database = null)
    {
        var clock = new ManualClock();
        var verifier = new TestRunVerifier();
        var o = new WalletOptions { PasswordIterations = 1000, Time = clock, Log = _ => { }, Verifier = verifier };
        configure?.Invoke(o);
        string? dir = null;
        if (database != null) o.Database = database;
        else if (db == "sqlite")
        {
            dir = Path.Combine(Path.GetTempPath(), "skyhop-wallet-" + Guid.NewGuid().ToString("N")[..12]);
            o.Database = "sqlite:" + Path.Combine(dir, "wallet.db");
        }
        else
        {
            ArgumentNullException.ThrowIfNull(pg);
            pg.Require(test);
            o.Database = "postgres:" + await pg.NewDatabaseAsync();
        }
        return new TestWallet(await WalletHost.StartAsync(o), clock, o, dir, verifier);
    }

    public static string Query(int port, string state, string? challenge = null) =>
        "response_type=code&client_id=" + WalletOptions.DefaultClientId
        + "&redirect_uri=" + Uri.EscapeDataString(Redirect(port)) + "&state=" + Uri.EscapeDataString(state)
        + "&code_challenge=" + (challenge ?? Secrets.Challenge(Verifier)) + "&code_challenge_method=S256";

    public static string Redirect(int port) => "http://127.0.0.1:" + port + "/callback";

    public static Dictionary<string, string> AuthFields(int port, string state) => new()
    {
        ["response_type"] = "code", ["client_id"] = WalletOptions.DefaultClientId, ["redirect_uri"] = Redirect(port),
        ["state"] = state, ["code_challenge"] = Secrets.Challenge(Verifier), ["code_challenge_method"] = "S256",
    };

    /// <summary>Creates an account through the sign-up form and returns the code the browser would carry back.</summary>
    public async Task<string> SignUpForCodeAsync(string username, string password = "correct horse", int port = 50000, string state = "s1")
    {
        var fields = AuthFields(port, state);
        fields["username"] = username;
        fields["display_name"] = "Player " + username;
        fields["password"] = password;
        fields["password2"] = password;
        using var r = await Http.PostAsync("/signup", new FormUrlEncodedContent(fields));
        return CodeFrom(r, port, state);
    }

    public async Task<HttpResponseMessage> SignInFormAsync(string username, string password, int port = 50000, string state = "s1")
    {
        var fields = AuthFields(port, state);
        fields["username"] = username;
        fields["password"] = password;
        fields["action"] = "signin";
        return await Http.PostAsync("/authorize", new FormUrlEncodedContent(fields));
    }

    public static string CodeFrom(HttpResponseMessage r, int port, string state)
    {
        Assert.Equal(HttpStatusCode.SeeOther, r.StatusCode);
        var to = r.Headers.Location!.OriginalString;
        Assert.StartsWith(Redirect(port) + "?code=", to);
        Assert.EndsWith("&state=" + Uri.EscapeDataString(state), to);
        return to[(Redirect(port).Length + "?code=".Length)..to.IndexOf("&state=", StringComparison.Ordinal)];
    }

    public Task<HttpResponseMessage> ExchangeAsync(string code, string verifier = Verifier, int port = 50000) =>
        Http.PostAsync("/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = code, ["code_verifier"] = verifier,
            ["client_id"] = WalletOptions.DefaultClientId, ["redirect_uri"] = Redirect(port),
        }));

    /// <summary>A new account and its access token.</summary>
    public async Task<string> NewPlayerAsync(string username)
    {
        var code = await SignUpForCodeAsync(username);
        using var r = await ExchangeAsync(code);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("access_token").GetString()!;
    }

    public async Task<(HttpStatusCode Status, string Body)> CallAsync(HttpMethod method, string path, string? token, string? json = null, string? key = null)
    {
        using var req = new HttpRequestMessage(method, path);
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (key != null) req.Headers.Add("Idempotency-Key", key);
        if (json != null) req.Content = new StringContent(json, Encoding.UTF8, "application/json");
        using var r = await Http.SendAsync(req);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    public Task<(HttpStatusCode Status, string Body)> TransferAsync(string token, string key, long amount, string description = "t") =>
        CallAsync(HttpMethod.Post, "/api/transfers", token, "{\"amount\":" + amount + ",\"description\":\"" + description + "\"}", key);

    /// <summary>Uploads a run file.</summary>
    public async Task<(HttpStatusCode Status, JsonElement Answer)> UploadAsync(string? token, byte[] file)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, "/api/runs") { Content = new ByteArrayContent(file) };
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var r = await Http.SendAsync(req);
        string body = await r.Content.ReadAsStringAsync();
        return (r.StatusCode, body.Length == 0 ? default : JsonDocument.Parse(body).RootElement.Clone());
    }

    /// <summary>Uploads a run that must verify; returns the answer.</summary>
    public async Task<JsonElement> PlayAsync(string token, TestRun run)
    {
        var (status, answer) = await UploadAsync(token, run.Bytes());
        Assert.True(status == HttpStatusCode.OK, "the upload of " + run + " got " + status + " " + answer);
        return answer;
    }

    /// <summary>Stores a verified run of <paramref name="money"/> for the account, as an upload does once the run is checked.</summary>
    public static async Task EarnAsync(Ledger ledger, string username, long money, int nonce = 0)
    {
        var file = new TestRun(1, 60, money, Nonce: nonce, Extra: "player " + username).Bytes();
        var run = new TestRunVerifier().Verify(file, CancellationToken.None).Run!;
        var (outcome, _) = await ledger.Runs.RecordAsync((await ledger.FindLoginAsync(username))!.Id, run, file);
        Assert.Equal(RunOutcome.Stored, outcome);
    }

    public async Task<long> BalanceAsync(string token)
    {
        var (status, body) = await CallAsync(HttpMethod.Get, "/api/balance", token);
        Assert.Equal(HttpStatusCode.OK, status);
        using var doc = JsonDocument.Parse(body);
        return doc.RootElement.GetProperty("balance").GetInt64();
    }

    /// <summary>Runs SQL on the service's database behind its back (to see what the schema itself allows).</summary>
    public Task<object?> RawAsync(string sql) => RawAsync(Options.Database, sql);

    /// <summary>Runs SQL on a database given as <c>sqlite:FILE</c> or <c>postgres:CONNECTION</c>, with or without a service on it.</summary>
    public static async Task<object?> RawAsync(string database, string sql)
    {
        var (kind, target) = Ledger.ParseDatabase(database);
        await using System.Data.Common.DbConnection c = kind == "sqlite"
            ? new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + target)
            : new Npgsql.NpgsqlConnection(target);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return await cmd.ExecuteScalarAsync();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        if (_dir != null) try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
