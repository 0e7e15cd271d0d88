/*
 * Checks over HTTP which requests the wallet answers and how. The tests start their own wallet on
 * a fresh sqlite setup, walk a table of cases and send real requests through its client, so no
 * state passes between them. One looks at a header on successes and errors alike, one varies the
 * Host header, and one varies Origin together with Host on the two form posts. The assert messages
 * mostly carry the row's name and the status, because a loop gives a failing row no test name of
 * its own.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Skyhop.Wallet.Tests;

/// <summary>What keeps other web pages away from a wallet that runs on the player's computer.</summary>
public sealed class GuardTests
{
    [Fact]
    public async Task Every_answer_says_its_type_must_not_be_sniffed()
    {
        await using var w = await TestWallet.StartAsync("sqlite", null, "nosniff");
        var token = await w.NewPlayerAsync("ana");
        // The rows mix pages, JSON answers, refusals and errors, since a header set in just one
        // handler would be missing from the others. The status is not asserted, only printed.
        // Sign-out comes last because the rows above it use the same token.
        var requests = new (string What, HttpMethod Method, string Path, string? Token, string? Json)[]
        {
            ("home", HttpMethod.Get, "/", null, null),
            ("health", HttpMethod.Get, "/health", null, null),
            ("sign-in page", HttpMethod.Get, "/authorize?" + TestWallet.Query(50000, "s"), null, null),
            ("refused sign-in", HttpMethod.Get, "/authorize?client_id=other", null, null),
            ("sign-up page", HttpMethod.Get, "/signup", null, null),
            ("buy page", HttpMethod.Get, "/buy", null, null),
            ("no token", HttpMethod.Get, "/api/me", null, null),
            ("balance", HttpMethod.Get, "/api/balance", token, null),
            ("transfer", HttpMethod.Post, "/api/transfers", token, "{\"amount\":1}"),
            ("malformed transfer", HttpMethod.Post, "/api/transfers", token, "{"),
            ("token without a form", HttpMethod.Post, "/token", null, "{}"),
            ("no such page", HttpMethod.Get, "/nothing", null, null),
            ("wrong method", HttpMethod.Get, "/token", null, null),
            ("sign-out", HttpMethod.Post, "/api/signout", token, null),
        };
        foreach (var (what, method, path, t, json) in requests)
        {
            using var req = new HttpRequestMessage(method, path);
            if (t != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", t);
            if (json != null) req.Content = new StringContent(json, Encoding.UTF8, "application/json");
            req.Headers.Add("Idempotency-Key", "k");
            using var r = await w.Http.SendAsync(req);
            // A missing header stops at TryGetValues, and a header sent twice makes Single throw,
            // so both fail the test.
            Assert.True(r.Headers.TryGetValues("X-Content-Type-Options", out var v) && v.Single() == "nosniff", what + " (" + r.StatusCode + ")");
        }
    }

    [Fact]
    public async Task Only_the_services_own_host_names_are_answered()
    {
        // The public name is added before the service starts; without it the two wallet.example
        // rows would have to be refused.
        await using var w = await TestWallet.StartAsync("sqlite", null, "hosts", o => o.PublicNames.Add("wallet.example"));
        var token = await w.NewPlayerAsync("ana");
        int port = w.Host.Address.Port;
        var hosts = new (string Host, bool Answered)[]
        {
            ("127.0.0.1:" + port, true),
            ("localhost:" + port, true),
            ("LocalHost:" + port, true),
            ("[::1]:" + port, true),
            ("wallet.example", true),       // the public name, behind a proxy on another port
            ("wallet.example:8443", true),
            ("evil.example", false),
            ("evil.example:" + port, false), // a page whose name was pointed at this computer
            ("127.0.0.1.evil.example", false),
            ("localhost.evil.example:" + port, false),
            ("api.wallet.example", false),
            ("127.0.0.2:" + port, false),
        };
        foreach (var (host, answered) in hosts)
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, "/api/balance");
            // Changes just the header; the connection still goes to the client's own address, as
            // it does when a foreign name resolves to this computer.
            req.Headers.Host = host;
            // Refused rows carry a valid token as well, so the host name alone can be the reason
            // for the refusal.
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var r = await w.Http.SendAsync(req);
            string body = await r.Content.ReadAsStringAsync();
            if (answered) Assert.True(r.StatusCode == HttpStatusCode.OK, host + ": " + r.StatusCode);
            else
            {
                Assert.True(r.StatusCode == HttpStatusCode.BadRequest, host + ": " + r.StatusCode);
                // Looks for the end of a quoted JSON property name, as in "balance":100, so that a
                // refusal carrying the data would be caught.
                Assert.DoesNotContain("balance\"", body);
            }
        }
    }

    [Fact]
    public async Task Sign_in_and_sign_up_forms_posted_from_another_site_are_refused()
    {
        await using var w = await TestWallet.StartAsync("sqlite", null, "origins");
        // The sign-in form below needs an existing account, so ana is registered before the loop.
        await w.SignUpForCodeAsync("ana");
        int port = w.Host.Address.Port;
        var origins = new (string? Origin, string Host, bool Accepted)[]
        {
            (null, "127.0.0.1:" + port, true),                   // not a browser: nothing to forge
            ("http://127.0.0.1:" + port, "127.0.0.1:" + port, true),
            ("http://localhost:" + port, "localhost:" + port, true),
            ("http://evil.example", "127.0.0.1:" + port, false),
            ("null", "127.0.0.1:" + port, false),                // a page that hides where it is
            ("http://127.0.0.1:" + (port == 65535 ? 1 : port + 1), "127.0.0.1:" + port, false), // another program on this computer
            ("http://localhost:" + port, "127.0.0.1:" + port, false),
            ("not an address", "127.0.0.1:" + port, false),
        };
        int n = 0;
        foreach (var (origin, host, accepted) in origins)
        {
            // A new name per origin, new0 to new7, keeps an accepted sign-up from making a later
            // one fail as a duplicate.
            string name = "new" + n++;
            var signup = new Dictionary<string, string>(TestWallet.AuthFields(50000, "s"))
            {
                ["username"] = name, ["display_name"] = "New", ["password"] = "correct horse", ["password2"] = "correct horse",
            };
            var signin = new Dictionary<string, string>(TestWallet.AuthFields(50000, "s")) { ["username"] = "ana", ["password"] = "correct horse", ["action"] = "signin" };
            foreach (var (path, fields) in new[] { ("/signup", signup), ("/authorize", signin) })
            {
                using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields) };
                req.Headers.Host = host;
                if (origin != null) req.Headers.TryAddWithoutValidation("Origin", origin);
                using var r = await w.Http.SendAsync(req);
                string what = path + " from " + (origin ?? "no origin") + " to " + host;
                if (accepted) TestWallet.CodeFrom(r, 50000, "s");
                else
                {
                    Assert.True(r.StatusCode == HttpStatusCode.Forbidden, what + ": " + r.StatusCode);
                    // A refusal must not redirect either, since the redirect is what takes the
                    // sign-in code back to the caller.
                    Assert.Null(r.Headers.Location);
                }
            }
            // Looks in the ledger itself: a refused sign-up must have left no account behind,
            // whatever its answer said.
            Assert.Equal(accepted, await w.Ledger.FindLoginAsync(name) != null);
        }
    }
}
