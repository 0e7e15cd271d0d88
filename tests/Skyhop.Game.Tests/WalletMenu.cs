using System.Net;
using Microsoft.Data.Sqlite;
using Skyhop.Engine;
using Skyhop.Game.Services;
using Skyhop.Wallet;

namespace Skyhop.Game.Tests;

/// <summary>
/// The shipped menu with a wallet of its own: the game's embedded wallet service in a temporary data folder,
/// with one account, and the game's wallet client talking to it through a proxy that the test can make slow
/// or broken. The test does the player's part in the browser itself, over plain HTTP. The wallet answers on
/// other threads, so waits run frames in real time.
/// </summary>
sealed class WalletMenu : IAsyncDisposable
{
    public const string Account = "ana", Password = "correct horse", ShownName = "Ana";
    /// <summary>What the account's verified runs collected unless a test says otherwise: the wallet pays coins only for such money.</summary>
    public const long EarnedMoney = 10_000;

    readonly MenuScene _m;
    readonly IWalletClient _previous;
    readonly string _dir;
    readonly List<string> _lines = new();
    readonly Action<string>? _previousSink;
    public WalletHost Host { get; }
    public Skyhop.Wallet.Tests.WalletProxy Proxy { get; }
    public HttpWalletClient Client { get; }

    WalletMenu(MenuScene m, WalletHost host, Skyhop.Wallet.Tests.WalletProxy proxy, string dir, TimeSpan? requestTimeout, TimeSpan? signInTimeout)
    {
        _m = m;
        _dir = dir;
        Host = host;
        Proxy = proxy;
        _previous = _m.Rt.GameServices.Wallet;
        Client = new HttpWalletClient(Task.FromResult(proxy.Address), m.Rt.MainThread, () => m.Rt.Services, m.Rt.Log)
        {
            RequestTimeout = requestTimeout ?? TimeSpan.FromSeconds(10),
            SignInTimeout = signInTimeout ?? TimeSpan.FromMinutes(5),
        };
        _m.Rt.GameServices.Wallet = Client;
        // This test's own log lines: the menu fixture's log holds the earlier tests' too.
        _previousSink = m.Rt.Log.Sink;
        m.Rt.Log.Sink = line => { lock (_lines) _lines.Add(line); };
    }

    /// <summary>The game's own run verifier, which the embedded service checks uploaded runs with: one for all the tests.</summary>
    static readonly Lazy<Skyhop.Verifier.GameRunVerifier> Verifier = new(() => new Skyhop.Verifier.GameRunVerifier(MenuScene.ContentDir()));

    /// <summary>
    /// Starts the menu (store seeded by <paramref name="seed"/>) and opens the wallet panel. The account has played
    /// runs the wallet verified, worth <paramref name="earned"/> money. With <paramref name="verifier"/> the service
    /// checks uploaded runs as the game's embedded one does; without it, it has no verifier.
    /// </summary>
    public static async Task<WalletMenu> StartAsync(MenuScene m, Action<Settings>? seed = null,
        TimeSpan? requestTimeout = null, TimeSpan? signInTimeout = null, string shownName = ShownName, long earned = EarnedMoney, bool verifier = false)
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyhop-wallet-menu-" + Guid.NewGuid().ToString("N")[..12]);
        var host = await WalletHost.StartEmbedded(dir, _ => { }, verifier ? Verifier.Value : null);
        using (var http = new HttpClient())
        using (var r = await http.PostAsync(new Uri(host.Address, "signup"), new FormUrlEncodedContent(new Dictionary<string, string>
               {
                   ["username"] = Account, ["display_name"] = shownName, ["password"] = Password, ["password2"] = Password,
               })))
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        if (earned > 0)
        {
            // Stored as an upload stores a run once it is verified.
            var run = new Skyhop.RunVerification.VerifiedRun(1, 60, earned, true, "test", "test", new byte[32], FromLevelStart: true);
            await host.Ledger.Runs.RecordAsync((await host.Ledger.FindLoginAsync(Account))!.Id, run, "a run"u8.ToArray());
        }
        var proxy = await Skyhop.Wallet.Tests.WalletProxy.StartAsync(host.Address);
        var w = new WalletMenu(m, host, proxy, dir, requestTimeout, signInTimeout);
        w._shownName = shownName;
        m.Start(seed);
        m.Click("WalletButton");
        return w;
    }

    public IReadOnlyList<string> Log { get { lock (_lines) return _lines.ToArray(); } }

    /// <summary>Puts a won verified run of <paramref name="seconds"/> on level <paramref name="level"/>'s board for the account shown as <paramref name="shownName"/> (made when new; the player's own account is <see cref="Account"/>).</summary>
    public async Task PutOnBoard(string shownName, int level, double seconds)
    {
        string username = shownName == _shownName ? Account : "player-" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(shownName)))[..12];
        var id = (await Host.Ledger.FindLoginAsync(username))?.Id ?? (await Host.Ledger.CreateAccountAsync(username, shownName, "not a password"))!.Value;
        var fingerprint = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        var run = new Skyhop.RunVerification.VerifiedRun(level, seconds, 0, true, "test", "test", fingerprint, FromLevelStart: true);
        await Host.Ledger.Runs.RecordAsync(id, run, fingerprint);
    }

    public int Money => _m.Store.GetInt(StoredKeys.Money);

    public long Coins()
    {
        var login = Host.Ledger.FindLoginAsync(Account).Result!;
        return Host.Ledger.GetBalanceAsync(login.Id).Result!.Value;
    }

    /// <summary>Transfers the service has on record for the player (the welcome counts).</summary>
    public long Transfers() => Host.Ledger.CountTransfersAsync(Host.Ledger.FindLoginAsync(Account).Result!.Id).Result;

    public void RunUntil(Func<bool> done, string what, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) Assert.Fail("still waiting for " + what);
            _m.Frames(1);
            Thread.Sleep(1);
        }
    }

    public void RunFor(double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until) { _m.Frames(1); Thread.Sleep(1); }
    }

    string _shownName = ShownName;

    /// <summary>Taps the panel's sign-in, signs in in the "browser", and waits for the name and balance.</summary>
    public void SignIn()
    {
        var url = StartSigningIn();
        Assert.Equal(SDKAPP.FinishInBrowserLine, Line);
        FinishSigningIn(url);
    }

    /// <summary>Taps the panel's sign-in and waits until it waits for the browser; returns the sign-in address.</summary>
    public string StartSigningIn()
    {
        _m.Click("WalletSignIn");
        RunUntil(() => Client.SignInAddress != null, "the sign-in to wait for the browser");
        _m.Frames(1);
        Assert.True(_m.Shown("WalletWaiting") && !_m.Shown("WalletSignInForm"), "the address and the way to stop waiting show instead of the sign-in button");
        Assert.Equal(Client.SignInAddress, Text("WalletAddress"));
        return Client.SignInAddress!;
    }

    /// <summary>Signs in at <paramref name="url"/> as the player does in the browser, and waits for the name and balance.</summary>
    public void FinishSigningIn(string url)
    {
        int logged = Log.Count(l => l == "Logged");
        var browser = Task.Run(() => SignInInBrowser(url));
        RunUntil(() => Log.Count(l => l == "Logged") > logged && browser.IsCompleted, "the sign-in");
        Assert.Equal(HttpStatusCode.OK, browser.Result);
        RunUntil(() => Text("WalletName") == _shownName && Text("WalletCoins") == Coins().ToString(), "the name and balance");
    }

    /// <summary>The player's part in the browser: the sign-in page, the form, and the way back to the game.</summary>
    public static async Task<HttpStatusCode> SignInInBrowser(string authorizeUrl, string action = "signin")
    {
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
        using (var page = await http.GetAsync(authorizeUrl)) Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        var query = System.Web.HttpUtility.ParseQueryString(new Uri(authorizeUrl).Query);
        var form = new Dictionary<string, string> { ["username"] = Account, ["password"] = Password, ["action"] = action };
        foreach (string? k in query) if (k != null) form[k] = query[k]!;
        using var post = await http.PostAsync(new Uri(new Uri(authorizeUrl), "/authorize"), new FormUrlEncodedContent(form));
        using var back = await http.GetAsync(post.Headers.Location!.OriginalString);
        return back.StatusCode;
    }

    public string Text(string name) => _m.Get<Engine.UI.Text>(name).text;

    /// <summary>The panel's one line as the player sees it, or null while it is hidden.</summary>
    public string? Line => _m.Shown("WalletStatus") ? Text("WalletStatus") : null;

    public bool Greyed(string name) => !_m.Get<Engine.UI.Button>(name).interactable;

    /// <summary>
    /// Keeps the wallet's database busy (another writer holds it), so a transfer the game sends waits on the
    /// service's side until the returned hold is disposed: a slow wallet, on purpose.
    /// </summary>
    public IDisposable HoldTheLedger()
    {
        var c = new SqliteConnection("Data Source=" + Path.Combine(_dir, "wallet.db"));
        c.Open();
        var tx = c.BeginTransaction(deferred: false);
        return new Hold(c, tx);
    }

    sealed class Hold(SqliteConnection c, SqliteTransaction tx) : IDisposable
    {
        public void Dispose()
        {
            tx.Rollback();
            tx.Dispose();
            c.Dispose();
        }
    }

    /// <summary>Sign-ins the service has revoked.</summary>
    public long RevokedSignIns()
    {
        using var c = new SqliteConnection("Data Source=" + Path.Combine(_dir, "wallet.db"));
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM tokens WHERE revoked = 1";
        return (long)cmd.ExecuteScalar()!;
    }

    public async ValueTask DisposeAsync()
    {
        _m.Rt.GameServices.Wallet = _previous;
        _m.Rt.Log.Sink = _previousSink;
        Client.Dispose();
        await Proxy.DisposeAsync();
        await Host.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
