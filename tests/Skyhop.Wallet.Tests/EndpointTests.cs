using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Skyhop.Wallet.Tests;

[Collection(PostgresCollection.Name)]
public sealed class EndpointTests(PostgresServer pg)
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Signed_in_player_sees_details_and_balance_and_transfers_with_keys(string db)
    {
        await using var w = await TestWallet.StartAsync(db, pg, "endpoints on " + db);
        var token = await w.NewPlayerAsync("ana");

        var (status, body) = await w.CallAsync(HttpMethod.Get, "/api/me", token);
        Assert.Equal(HttpStatusCode.OK, status);
        using (var me = JsonDocument.Parse(body))
        {
            Assert.Equal("ana", me.RootElement.GetProperty("username").GetString());
            Assert.Equal("Player ana", me.RootElement.GetProperty("displayName").GetString());
        }
        Assert.Equal(100, await w.BalanceAsync(token));
        await w.PlayAsync(token, new TestRun(1, 30, 90));

        // key, amount -> status, balance afterwards
        var steps = new (string Key, long Amount, string Desc, HttpStatusCode Status, long Balance)[]
        {
            ("a", 9, "withdraw", HttpStatusCode.OK, 109),
            ("a", 9, "withdraw", HttpStatusCode.OK, 109),             // the same request again: the first answer, nothing applied
            ("a", 8, "withdraw", HttpStatusCode.UnprocessableEntity, 109),
            ("b", -110, "deposit", HttpStatusCode.Conflict, 109),     // overdraft
            ("c", -109, "deposit", HttpStatusCode.OK, 0),
        };
        foreach (var s in steps)
        {
            var (st, b) = await w.TransferAsync(token, s.Key, s.Amount, s.Desc);
            Assert.True(s.Status == st, s.Key + " " + s.Amount + ": " + st + " " + b);
            Assert.Equal(s.Balance, await w.BalanceAsync(token));
        }
        var (again, replayBody) = await w.TransferAsync(token, "a", 9, "withdraw");
        Assert.Equal(HttpStatusCode.OK, again);
        Assert.Contains("\"balance\":109", replayBody); // the stored first result, not today's balance
    }

    public static TheoryData<string, string, string?> BadBodies => new()
    {
        { "not JSON", "{amount: 5}", "k" },
        { "a list", "[5]", "k" },
        { "an empty body", "", "k" },
        { "2^63", "{\"amount\":9223372036854775808}", "k" },
        { "-2^63 has no opposite", "{\"amount\":-9223372036854775808}", "k" },
        { "far beyond 64 bits", "{\"amount\":123456789012345678901234567890}", "k" },
        { "a fraction", "{\"amount\":1.5}", "k" },
        { "an exponent", "{\"amount\":1e3}", "k" },
        { "a string amount", "{\"amount\":\"5\"}", "k" },
        { "no amount", "{\"description\":\"x\"}", "k" },
        { "an unknown field", "{\"amount\":5,\"to\":\"house\"}", "k" },
        { "a field twice", "{\"amount\":5,\"amount\":500}", "k" },
        { "a number description", "{\"amount\":5,\"description\":7}", "k" },
        { "zero coins", "{\"amount\":0}", "k" },
        { "minus zero coins", "{\"amount\":-0}", "k" },
        { "trailing text", "{\"amount\":5} {}", "k" },
        { "no idempotency key", "{\"amount\":5}", null },
        { "an empty idempotency key", "{\"amount\":5}", "" },
        { "a key with spaces", "{\"amount\":5}", "a b" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Malformed_transfers_get_a_clear_400_and_change_nothing(string what, string body, string? key)
    {
        await using var w = (await TestWallet.StartAsync("sqlite", null, what))!;
        var token = await w.NewPlayerAsync("ana");
        var (sumBefore, _, _) = await w.Ledger.TotalsAsync();
        var (status, answer) = await w.CallAsync(HttpMethod.Post, "/api/transfers", token, body, key);
        Assert.True(status == HttpStatusCode.BadRequest, what + ": " + status + " " + answer);
        using (var doc = JsonDocument.Parse(answer)) Assert.False(string.IsNullOrWhiteSpace(doc.RootElement.GetProperty("message").GetString()));
        Assert.Equal(100, await w.BalanceAsync(token));
        Assert.Equal(sumBefore, (await w.Ledger.TotalsAsync()).Sum);
        Assert.Equal(1, await w.Ledger.CountTransfersAsync((await w.Ledger.FindLoginAsync("ana"))!.Id)); // only the welcome
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Missing_wrong_expired_and_revoked_tokens_get_401_and_no_data(string db)
    {
        await using var w = await TestWallet.StartAsync(db, pg, "bad tokens on " + db, o => o.TokenLifetime = TimeSpan.FromMinutes(30));
        var live = await w.NewPlayerAsync("ana");
        var expiring = await w.NewPlayerAsync("bob");
        var revoked = await w.NewPlayerAsync("cyd");
        Assert.Equal(HttpStatusCode.NoContent, (await w.CallAsync(HttpMethod.Post, "/api/signout", revoked)).Status);

        w.Clock.Advance(TimeSpan.FromMinutes(20));
        live = await w.NewPlayerAsync("dee"); // issued later: still live when the first ones expire
        w.Clock.Advance(TimeSpan.FromMinutes(11));

        // Without a token the challenge only names the scheme; a token that is not live is called invalid.
        const string Invalid = "Bearer error=\"invalid_token\"";
        var bad = new (string What, string? Authorization, string Challenge)[]
        {
            ("none", null, "Bearer"), ("another scheme", "Basic YW5hOmNvcnJlY3QgaG9yc2U=", "Bearer"),
            ("wrong", "Bearer " + Secrets.NewSecret(), Invalid), ("expired", "Bearer " + expiring, Invalid), ("revoked", "Bearer " + revoked, Invalid),
            ("the hash itself", "Bearer " + Convert.ToBase64String(Secrets.Hash(live)), Invalid),
        };
        foreach (var (what, authorization, challenge) in bad)
        {
            foreach (var (method, path, json) in new[] { (HttpMethod.Get, "/api/me", (string?)null), (HttpMethod.Get, "/api/balance", null), (HttpMethod.Post, "/api/transfers", "{\"amount\":5}"), (HttpMethod.Post, "/api/signout", null) })
            {
                using var req = new HttpRequestMessage(method, path);
                if (authorization != null) req.Headers.TryAddWithoutValidation("Authorization", authorization);
                req.Headers.Add("Idempotency-Key", "key-" + what);
                if (json != null) req.Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
                using var r = await w.Http.SendAsync(req);
                string body = await r.Content.ReadAsStringAsync();
                Assert.True(r.StatusCode == HttpStatusCode.Unauthorized, what + " " + path + ": " + r.StatusCode);
                Assert.Equal(challenge, r.Headers.WwwAuthenticate.ToString());
                Assert.DoesNotContain("balance\"", body);
                Assert.DoesNotContain("Player", body);
            }
        }
        Assert.Equal(100, await w.BalanceAsync(live));
        long bob = (await w.Ledger.FindLoginAsync("bob"))!.Id;
        Assert.Equal(100, await w.Ledger.GetBalanceAsync(bob));
        Assert.Equal(1, await w.Ledger.CountTransfersAsync(bob));
    }

    public static TheoryData<string> ForeignRedirects => new()
    {
        "http://localhost:5000/callback",
        "http://127.0.0.2:5000/callback",
        "https://127.0.0.1:5000/callback",
        "http://127.0.0.1/callback",
        "http://127.0.0.1:0/callback",
        "http://127.0.0.1:65536/callback",
        "http://127.0.0.1:05000/callback",
        "http://127.0.0.1:5000/callback/",
        "http://127.0.0.1:5000/other",
        "http://127.0.0.1:5000/callback?next=x",
        "http://127.0.0.1:5000/callback#x",
        "http://127.0.0.1:5000@evil.example/callback",
        "http://evil.example/?http://127.0.0.1:5000/callback",
        "http://[::1]:5000/callback",
    };

    [Theory]
    [MemberData(nameof(ForeignRedirects))]
    public async Task Sign_in_never_sends_the_browser_anywhere_but_the_games_loopback_listener(string redirect)
    {
        await using var w = (await TestWallet.StartAsync("sqlite", null, "redirects"))!;
        await w.SignUpForCodeAsync("ana");
        var query = TestWallet.Query(5000, "s").Replace(Uri.EscapeDataString(TestWallet.Redirect(5000)), Uri.EscapeDataString(redirect));
        using var page = await w.Http.GetAsync("/authorize?" + query);
        Assert.Equal(HttpStatusCode.BadRequest, page.StatusCode);
        Assert.Null(page.Headers.Location);

        var fields = TestWallet.AuthFields(5000, "s");
        fields["redirect_uri"] = redirect;
        fields["username"] = "ana";
        fields["password"] = "correct horse";
        fields["action"] = "signin";
        using var post = await w.Http.PostAsync("/authorize", new FormUrlEncodedContent(fields));
        Assert.Equal(HttpStatusCode.BadRequest, post.StatusCode);
        Assert.Null(post.Headers.Location);
    }

    [Fact]
    public async Task A_sign_in_code_is_single_use_short_lived_and_needs_its_verifier()
    {
        await using var w = (await TestWallet.StartAsync("sqlite", null, "codes"))!;
        await w.SignUpForCodeAsync("ana");

        async Task<string> Code() => TestWallet.CodeFrom(await w.SignInFormAsync("ana", "correct horse"), 50000, "s1");
        async Task<string> Refused(HttpResponseMessage r)
        {
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
            using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
            Assert.False(doc.RootElement.TryGetProperty("access_token", out _));
            return doc.RootElement.GetProperty("error").GetString()!;
        }

        // The right code with a wrong verifier is refused, and the code is gone even for the right verifier.
        var code = await Code();
        Assert.Equal("invalid_grant", await Refused(await w.ExchangeAsync(code, verifier: TestWallet.Verifier.Replace('a', 'b'))));
        Assert.Equal("invalid_grant", await Refused(await w.ExchangeAsync(code)));

        // Replaying a used code is refused and revokes the token it gave.
        code = await Code();
        using var first = await w.ExchangeAsync(code);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        string token = JsonDocument.Parse(await first.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
        Assert.Equal(43, token.Length);
        Assert.Equal(100, await w.BalanceAsync(token));
        Assert.Equal("invalid_grant", await Refused(await w.ExchangeAsync(code)));
        Assert.Equal(HttpStatusCode.Unauthorized, (await w.CallAsync(HttpMethod.Get, "/api/balance", token)).Status);

        // A code issued for one redirect does not work with another; an old code has expired.
        code = await Code();
        Assert.Equal("invalid_grant", await Refused(await w.ExchangeAsync(code, port: 50001)));
        code = await Code();
        w.Clock.Advance(w.Options.CodeLifetime + TimeSpan.FromSeconds(1));
        Assert.Equal("invalid_grant", await Refused(await w.ExchangeAsync(code)));
        Assert.Equal("invalid_grant", await Refused(await w.ExchangeAsync(Secrets.NewSecret())));
        Assert.Equal("invalid_request", await Refused(await w.ExchangeAsync(await Code(), verifier: "short")));
    }

    [Fact]
    public async Task Sign_in_round_trips_state_refuses_bad_requests_back_to_the_game_and_limits_attempts()
    {
        await using var w = (await TestWallet.StartAsync("sqlite", null, "sign-in", o => o.SignInAttempts = 5))!;
        await w.SignUpForCodeAsync("ana");

        const string state = "odd state & = / ?";
        using (var ok = await w.SignInFormAsync("ana", "correct horse", state: state)) TestWallet.CodeFrom(ok, 50000, state);
        using (var cancel = await w.Http.PostAsync("/authorize", new FormUrlEncodedContent(new Dictionary<string, string>(TestWallet.AuthFields(50000, "s")) { ["action"] = "cancel" })))
            Assert.Equal(TestWallet.Redirect(50000) + "?error=access_denied&state=s", cancel.Headers.Location!.ToString());
        using (var plain = await w.Http.GetAsync("/authorize?" + TestWallet.Query(50000, "s").Replace("S256", "plain")))
            Assert.Equal(TestWallet.Redirect(50000) + "?error=invalid_request&state=s", plain.Headers.Location!.ToString());
        using (var unknownClient = await w.Http.GetAsync("/authorize?" + TestWallet.Query(50000, "s").Replace("skyhop-game", "other")))
        {
            Assert.Equal(HttpStatusCode.BadRequest, unknownClient.StatusCode);
            Assert.Null(unknownClient.Headers.Location);
        }

        // The first sign-in counted too: four wrong passwords reach the limit of five, and then even the right one is refused for a while.
        for (int i = 0; i < 4; i++)
            using (var wrong = await w.SignInFormAsync("ana", "wrong password " + i)) Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        using (var limited = await w.SignInFormAsync("ana", "correct horse"))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
            Assert.Null(limited.Headers.Location);
        }
        w.Clock.Advance(w.Options.SignInWindow);
        using (var later = await w.SignInFormAsync("ana", "correct horse")) TestWallet.CodeFrom(later, 50000, "s1");
    }

    [Fact]
    public async Task Sign_ups_have_a_limit_of_their_own_and_leave_the_new_accounts_sign_ins_alone()
    {
        await using var w = await TestWallet.StartAsync("sqlite", null, "sign-up limit", o => o.SignInAttempts = o.SignUpAttempts = 3);
        await w.SignUpForCodeAsync("ana");

        // All three sign-ins of the new account, the last one right.
        for (int i = 0; i < 2; i++)
            using (var wrong = await w.SignInFormAsync("ana", "wrong password " + i)) Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        using (var ok = await w.SignInFormAsync("ana", "correct horse")) TestWallet.CodeFrom(ok, 50000, "s1");

        // Three sign-ups from one address, then no more for a while.
        await w.SignUpForCodeAsync("bob");
        await w.SignUpForCodeAsync("cyd");
        async Task<HttpStatusCode> SignUp(string name)
        {
            using var r = await w.Http.PostAsync("/signup", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["username"] = name, ["display_name"] = name, ["password"] = "correct horse", ["password2"] = "correct horse",
            }));
            return r.StatusCode;
        }
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignUp("dee"));
        Assert.Null(await w.Ledger.FindLoginAsync("dee"));
        w.Clock.Advance(w.Options.SignInWindow);
        Assert.Equal(HttpStatusCode.OK, await SignUp("dee"));
    }

    [Fact]
    public async Task Passwords_tokens_and_codes_are_never_stored_or_logged_in_the_clear()
    {
        var lines = new ConcurrentQueue<string>();
        await using var w = (await TestWallet.StartAsync("sqlite", null, "secrets", o => o.LoggerProviders.Add(new ListLogger(lines))))!;
        const string password = "my very secret words";
        var code = await w.SignUpForCodeAsync("ana", password);
        using var r = await w.ExchangeAsync(code);
        string token = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
        await w.TransferAsync(token, "k", 5);
        await w.CallAsync(HttpMethod.Get, "/api/me", token);
        await w.CallAsync(HttpMethod.Post, "/api/signout", token);

        Assert.NotEmpty(lines);
        foreach (var line in lines)
        {
            Assert.DoesNotContain(token, line);
            Assert.DoesNotContain(code, line);
            Assert.DoesNotContain(password, line);
        }
        var stored = (string)(await w.RawAsync("SELECT password_hash FROM accounts WHERE username = 'ana'"))!;
        Assert.DoesNotContain(password, stored);
        Assert.True(Convert.FromBase64String(stored).Length > 32, "a salted hash, not the password");
        Assert.Equal(0L, await w.RawAsync("SELECT COUNT(*) FROM tokens WHERE token_hash = CAST('" + token + "' AS BLOB)"));
        Assert.Equal(1L, await w.RawAsync("SELECT COUNT(*) FROM tokens WHERE hex(token_hash) = '" + Convert.ToHexString(Secrets.Hash(token)) + "'"));
    }

    [Fact]
    public async Task Account_creation_checks_its_fields_and_pays_the_welcome_from_the_house()
    {
        await using var w = (await TestWallet.StartAsync("sqlite", null, "sign-up"))!;
        var cases = new (string User, string Display, string Pass, string Again, HttpStatusCode Status)[]
        {
            ("ab", "A", "12345678", "12345678", HttpStatusCode.BadRequest),
            ("a b", "A", "12345678", "12345678", HttpStatusCode.BadRequest),
            ("abc", "", "12345678", "12345678", HttpStatusCode.BadRequest),
            ("abc", "A", "1234567", "1234567", HttpStatusCode.BadRequest),
            ("abc", "A", "12345678", "12345679", HttpStatusCode.BadRequest),
            ("abc", "\u202Egnp.exe", "12345678", "12345678", HttpStatusCode.BadRequest), // text shown backwards from here on
            ("abc", "A\u2066B\u2069", "12345678", "12345678", HttpStatusCode.BadRequest),
            ("abc", "A\u200EB", "12345678", "12345678", HttpStatusCode.BadRequest),
            ("abc", "A\u200BB", "12345678", "12345678", HttpStatusCode.BadRequest),   // an invisible space
            ("abc", "A\uFEFF", "12345678", "12345678", HttpStatusCode.BadRequest),
            ("abc", "A\u2028B", "12345678", "12345678", HttpStatusCode.BadRequest),   // a line break
            ("abc", "A\u0007", "12345678", "12345678", HttpStatusCode.BadRequest),
            ("zwj", "\U0001F469\u200D\U0001F680 Zo\u00EB", "12345678", "12345678", HttpStatusCode.OK), // joiners that spell a name stay
            ("Abc", "A", "12345678", "12345678", HttpStatusCode.OK),
            ("abc", "B", "12345678", "12345678", HttpStatusCode.Conflict), // names do not differ by case
        };
        foreach (var c in cases)
        {
            using var r = await w.Http.PostAsync("/signup", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["username"] = c.User, ["display_name"] = c.Display, ["password"] = c.Pass, ["password2"] = c.Again,
            }));
            Assert.True(c.Status == r.StatusCode, c.User + "/" + c.Display + ": " + r.StatusCode);
        }
        var (sum, min, count) = await w.Ledger.TotalsAsync();
        Assert.Equal(w.Options.HouseSupply, sum);
        Assert.Equal(w.Options.HouseRows + 2, count); // abc and zwj
        Assert.True(min >= 0);
        Assert.Equal(100, await w.Ledger.GetBalanceAsync((await w.Ledger.FindLoginAsync("abc"))!.Id));
        Assert.Equal("\U0001F469\u200D\U0001F680 Zo\u00EB", (await w.Ledger.GetAccountAsync((await w.Ledger.FindLoginAsync("zwj"))!.Id))!.DisplayName);
        using var buy = await w.Http.GetAsync("/buy");
        Assert.Equal(HttpStatusCode.OK, buy.StatusCode);
        Assert.Contains("coins", await buy.Content.ReadAsStringAsync());
    }

    sealed class ListLogger(ConcurrentQueue<string> lines) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;
        public void Dispose() { }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lines.Enqueue(formatter(state, exception) + " " + exception);
            if (state is IEnumerable<KeyValuePair<string, object?>> pairs)
                foreach (var (k, v) in pairs) lines.Enqueue(k + "=" + v);
        }
    }
}
