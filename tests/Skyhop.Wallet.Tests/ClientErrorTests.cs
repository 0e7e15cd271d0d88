using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Skyhop.Wallet.Tests;

/// <summary>Requests that are the client's fault (text no database can hold, bodies too large) get a 4xx and one warning line.</summary>
[Collection(PostgresCollection.Name)]
public sealed class ClientErrorTests(PostgresServer pg)
{
    /// <summary>Every field of the three forms with a NUL in its value, and a NUL in a field's name.</summary>
    static IEnumerable<(string What, string Path, Dictionary<string, string> Fields)> FormsWithNul()
    {
        var authorize = new Dictionary<string, string>(TestWallet.AuthFields(50000, "s")) { ["username"] = "ana", ["password"] = "correct horse", ["action"] = "signin" };
        var signup = new Dictionary<string, string>(TestWallet.AuthFields(50000, "s"))
        {
            ["username"] = "bob", ["display_name"] = "Bob", ["password"] = "correct horse", ["password2"] = "correct horse",
        };
        var token = new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = Secrets.NewSecret(), ["code_verifier"] = TestWallet.Verifier,
            ["client_id"] = WalletOptions.DefaultClientId, ["redirect_uri"] = TestWallet.Redirect(50000),
        };
        foreach (var (path, fields) in new[] { ("/authorize", authorize), ("/signup", signup), ("/token", token) })
        {
            foreach (var name in fields.Keys)
                yield return (path + " " + name, path, new Dictionary<string, string>(fields) { [name] = fields[name] + "\0x" });
            yield return (path + " a field name", path, new Dictionary<string, string>(fields) { ["user\0name"] = "x" });
        }
    }

    static readonly (string What, byte[] Body)[] TransfersWithBadText =
    {
        ("a lone surrogate in the description", Encoding.ASCII.GetBytes("{\"amount\":5,\"description\":\"a\\ud800b\"}")),
        ("a lone low surrogate in a field name", Encoding.ASCII.GetBytes("{\"\\udc00\":5}")),
        ("invalid UTF-8 in the description", [.. "{\"amount\":5,\"description\":\""u8, 0xff, 0xfe, .. "\"}"u8]),
        ("invalid UTF-8 in a field name", [.. "{\""u8, 0xc3, 0x28, .. "\":5}"u8]),
        ("a NUL in the description", Encoding.ASCII.GetBytes("{\"amount\":5,\"description\":\"a\\u0000b\"}")),
    };

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Bad_text_in_forms_and_transfers_is_a_400_logged_as_one_warning(string db)
    {
        var lines = new ConcurrentQueue<string>();
        await using var w = await TestWallet.StartAsync(db, pg, "bad text on " + db, o => o.Log = lines.Enqueue);
        var token = await w.NewPlayerAsync("ana");
        var (sumBefore, _, _) = await w.Ledger.TotalsAsync();
        int refused = 0;

        foreach (var (what, path, fields) in FormsWithNul())
        {
            using var r = await w.Http.PostAsync(path, new FormUrlEncodedContent(fields));
            Assert.True(r.StatusCode == HttpStatusCode.BadRequest, what + ": " + r.StatusCode);
            Assert.Null(r.Headers.Location);
            refused++;
        }
        foreach (var (what, body) in TransfersWithBadText)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, "/api/transfers") { Content = new ByteArrayContent(body) };
            req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            req.Headers.Add("Idempotency-Key", "k-" + refused);
            using var r = await w.Http.SendAsync(req);
            Assert.True(r.StatusCode == HttpStatusCode.BadRequest, what + ": " + r.StatusCode + " " + await r.Content.ReadAsStringAsync());
            refused++;
        }

        Assert.Null(await w.Ledger.FindLoginAsync("bob"));
        Assert.Equal(100, await w.BalanceAsync(token));
        Assert.Equal(sumBefore, (await w.Ledger.TotalsAsync()).Sum);
        AssertOneWarningEach(lines, refused);
    }

    [Fact]
    public async Task Over_size_and_over_full_bodies_are_refused_and_logged_as_one_warning()
    {
        var lines = new ConcurrentQueue<string>();
        await using var w = await TestWallet.StartAsync("sqlite", null, "over-size", o => o.Log = lines.Enqueue);
        var token = await w.NewPlayerAsync("ana");
        string big = new('x', 100_000);

        var cases = new (string What, Func<HttpRequestMessage> Request, HttpStatusCode Status)[]
        {
            ("a sign-up form past the body limit", () => Form("/signup", new() { ["username"] = "bob", ["display_name"] = big }), HttpStatusCode.RequestEntityTooLarge),
            ("a sign-in form of 5,000 fields", () => Form("/authorize", Enumerable.Range(0, 5000).ToDictionary(i => "f" + i, _ => "")), HttpStatusCode.BadRequest),
            ("a transfer past its size", () => Transfer(token, "{\"amount\":5,\"description\":\"" + big + "\"}"), HttpStatusCode.BadRequest),
        };
        foreach (var (what, request, status) in cases)
        {
            using var r = await w.Http.SendAsync(request());
            Assert.True(r.StatusCode == status, what + ": " + r.StatusCode);
        }
        Assert.Equal(100, await w.BalanceAsync(token));
        AssertOneWarningEach(lines, cases.Length);
    }

    static HttpRequestMessage Form(string path, Dictionary<string, string> fields) =>
        new(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields) };

    static HttpRequestMessage Transfer(string token, string json)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, "/api/transfers") { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        req.Headers.Add("Idempotency-Key", "big");
        return req;
    }

    /// <summary>The service logged exactly one short warning line per refused request, and no error.</summary>
    static void AssertOneWarningEach(ConcurrentQueue<string> lines, int refused)
    {
        var all = lines.ToList();
        Assert.DoesNotContain(all, l => l.Contains("unhandled exception", StringComparison.OrdinalIgnoreCase) || l.StartsWith("wallet error", StringComparison.Ordinal));
        var warnings = all.Where(l => l.StartsWith("wallet warning", StringComparison.Ordinal)).ToList();
        Assert.True(warnings.Count == refused, refused + " refusals, " + warnings.Count + " warnings:\n" + string.Join("\n", all));
        Assert.All(warnings, l => Assert.True(l.Length < 300 && !l.Contains('\0'), l));
    }
}
