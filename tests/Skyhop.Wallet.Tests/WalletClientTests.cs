/*
 * Checks the game's wallet client from the caller's side: what its handlers report, and how often,
 * when the service answers, refuses, stays silent or loses an answer. Most tests start a SQLite
 * wallet holding one player, make calls through a GameSide and have each handler add a line to the
 * list `heard`. The tests then wait with RunUntil for a number of lines and compare the text.
 * Those counts run on from whatever the list holds, so it is cleared between stages or the
 * expected count goes up. Where a second handler call would be wrong, a short RunFor gives it time
 * to show.
 */
using System.Net;
using System.Net.Sockets;
using Skyhop.Game.Services;

namespace Skyhop.Wallet.Tests;

/// <summary>The game's wallet client against the real service, with the browser step done over plain HTTP.</summary>
public sealed class WalletClientTests
{
    /// <summary>
    /// The caller owns the wallet and must dispose it, which also removes its temporary database
    /// folder.
    /// </summary>
    static async Task<TestWallet> WalletWithAna()
    {
        var w = (await TestWallet.StartAsync("sqlite", null, "client"))!;
        // The returned code is not traded for a token; signing up is only needed to create the
        // account, with the default password that SignIn below also uses.
        await w.SignUpForCodeAsync("ana");
        // A withdrawal must be covered by verified runs. In TwoServicesTests a run of 50 covers 5
        // coins and no more, so 1000 leaves ample room for the 9 taken here. The run itself adds
        // nothing to the balance.
        await TestWallet.EarnAsync(w.Ledger, "ana", 1000);
        return w;
    }

    /// <summary>
    /// Expects an empty `heard`: a line left from before would meet the count below, and the wait
    /// could end before the client's own handler ran.
    /// </summary>
    static void SignIn(GameSide side, List<string> heard, string password = "correct horse")
    {
        side.Client.SignIn(() => side.Heard(heard, "signed in"), e => side.Heard(heard, "sign-in error: " + e));
        var url = side.NextPage();
        var browser = GameSide.SignInLikeABrowserAsync(url, "ana", password);
        // Waits for both ends, since the browser's page and the client's handler can finish in
        // either order; it also means browser.Result below does not block.
        side.RunUntil(() => heard.Count > 0 && browser.IsCompleted, "the sign-in to end");
        Assert.Equal(HttpStatusCode.OK, browser.Result.Status);
        Assert.Contains("Signed in", browser.Result.Page);
    }

    [Fact]
    public async Task Signed_in_calls_each_run_exactly_one_handler_on_the_main_thread()
    {
        await using var w = await WalletWithAna();
        using var side = new GameSide(w.Host.Address);
        var heard = new List<string>();

        side.Client.Initialize(() => side.Heard(heard, "init"), e => side.Heard(heard, "init error: " + e));
        side.Client.GetBalance(b => side.Heard(heard, "balance " + b), e => side.Heard(heard, "balance error: " + e));
        // The order of these two answers is not part of the contract, so the checks look for each
        // line and not for a sequence.
        side.RunUntil(() => heard.Count == 2, "init and the balance refusal");
        Assert.Contains("init", heard);
        Assert.Contains("balance error: not signed in to the wallet", heard);
        heard.Clear();

        SignIn(side, heard);
        Assert.Equal(new[] { "signed in" }, heard);
        Assert.True(side.Client.IsSignedIn);
        Assert.False(side.Client.SignInPending);
        heard.Clear();

        // Three calls are under way together. The deposit of 500 is refused in whatever order they
        // land, because the account holds 100 coins, or 109 once the withdrawal is in.
        side.Client.GetUserDetails(u => side.Heard(heard, "user " + u.DisplayName), e => side.Heard(heard, "user error: " + e));
        side.Client.Transfer(9, "withdraw", "w1", () => side.Heard(heard, "withdraw ok"), e => side.Heard(heard, "withdraw error: " + e));
        side.Client.Transfer(-500, "deposit", "d1", () => side.Heard(heard, "deposit ok"), e => side.Heard(heard, "deposit error: " + e));
        side.RunUntil(() => heard.Count == 3, "three answers");
        // Asked only after both transfers have answered, so the figure is settled: 100 at sign-up
        // plus 9 withdrawn from the game makes 109, and the refused deposit changes nothing.
        side.Client.GetBalance(b => side.Heard(heard, "balance " + b), e => side.Heard(heard, "balance error: " + e));
        side.RunUntil(() => heard.Count == 4, "the balance");
        side.RunFor(0.2); // nothing more comes
        // Sorted by ordinal, because the first three answers may arrive in any order.
        Assert.Equal(
            new[] { "balance 109", "deposit error: the account has fewer coins than the transfer takes", "user Player ana", "withdraw ok" },
            heard.OrderBy(h => h, StringComparer.Ordinal));
        Assert.Empty(side.OffThread);

        side.Client.SignOut();
        Assert.False(side.Client.IsSignedIn);
        // The client forgets its sign-in at once, but the service hears of it later, so the
        // database is polled until one token is revoked. SQLite returns COUNT(*) as a long, which
        // the unboxing cast requires.
        side.RunUntil(() => (long)w.RawAsync("SELECT COUNT(*) FROM tokens WHERE revoked = 1").Result! == 1, "the service to revoke the token");
        side.Client.GetBalance(b => side.Heard(heard, "late balance"), e => side.Heard(heard, "late error"));
        // The list was not cleared after the four earlier answers, so the refusal is the fifth
        // line.
        side.RunUntil(() => heard.Count == 5, "the refusal");
        Assert.Equal("late error", heard[^1]);
    }

    [Fact]
    public async Task A_new_sign_in_or_a_sign_out_ends_the_pending_sign_in_with_its_error_and_nothing_more()
    {
        await using var w = await WalletWithAna();
        using var side = new GameSide(w.Host.Address);
        var heard = new List<string>();

        side.Client.SignIn(() => side.Heard(heard, "first signed in"), e => side.Heard(heard, "first: " + e));
        var first = side.NextPage();
        // Starting again ends the first attempt with an error, while SignInPending stays true on
        // behalf of the second.
        side.Client.SignIn(() => side.Heard(heard, "second signed in"), e => side.Heard(heard, "second: " + e));
        var second = side.NextPage();
        Assert.True(side.Client.SignInPending);
        side.Client.SignOut();
        Assert.False(side.Client.SignInPending);
        // One error comes from the restart and one from the sign-out; neither success handler may
        // run.
        side.RunUntil(() => heard.Count == 2, "both sign-ins to end");

        // The player finishes in the browser anyway: the game's listener is gone, and nothing changes.
        foreach (var url in new[] { first, second })
            await Assert.ThrowsAsync<HttpRequestException>(() => GameSide.SignInLikeABrowserAsync(url, "ana", "correct horse"));
        // Leaves time for a late handler call, which would add a third line and fail the
        // comparison.
        side.RunFor(0.3);
        Assert.Equal(new[] { "first: sign-in cancelled: a new sign-in started", "second: sign-in cancelled: signed out" }, heard.Order(StringComparer.Ordinal));
        Assert.False(side.Client.IsSignedIn);
        Assert.Empty(side.OffThread);
    }

    [Fact]
    public async Task A_wrong_password_leaves_the_sign_in_waiting_and_a_refusal_in_the_browser_ends_it()
    {
        await using var w = await WalletWithAna();
        using var side = new GameSide(w.Host.Address);
        var heard = new List<string>();
        side.Client.SignIn(() => side.Heard(heard, "signed in"), e => side.Heard(heard, "error: " + e));
        var url = side.NextPage();
        var (status, _, _) = await GameSide.SignInLikeABrowserAsync(url, "ana", "not it");
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        // A wrong password gets a 401 page from the wallet and no redirect, so the game has
        // nothing to react to and the player can try again.
        side.RunFor(0.2);
        Assert.Empty(heard);
        Assert.True(side.Client.SignInPending);

        // Redirects stay off so that the test can read the Location header and make the trip back
        // to the game itself.
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
        // Sends the authorization request's own query values back as form fields, as the wallet's
        // page would, with only the action changed to cancel.
        var form = System.Web.HttpUtility.ParseQueryString(new Uri(url).Query);
        var fields = form.AllKeys.ToDictionary(k => k!, k => form[k]!);
        fields["action"] = "cancel";
        using var cancel = await http.PostAsync(new Uri(w.Host.Address, "/authorize"), new FormUrlEncodedContent(fields));
        // This request carries the refusal to the game's listener; until it is made, the client
        // does not know the player cancelled.
        using var back = await http.GetAsync(cancel.Headers.Location!.OriginalString);
        side.RunUntil(() => heard.Count == 1, "the refusal");
        Assert.Equal("error: the wallet did not sign you in (access_denied)", heard[0]);
        Assert.Equal(WalletFailure.SignInCancelled, side.Client.LastFailure);
        Assert.False(side.Client.IsSignedIn);
    }

    [Fact]
    public async Task A_silent_or_absent_service_ends_in_the_error_handler_once()
    {
        var silent = new TcpListener(IPAddress.Loopback, 0); // accepts connections and never answers
        silent.Start();
        try
        {
            // Port 0 lets the system choose a free port, so the real number can be read only after
            // Start.
            var address = new Uri("http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/");
            using var side = new GameSide(address, requestTimeout: TimeSpan.FromMilliseconds(300));
            // This task is never completed, so the client has no address to call and must give up
            // by its own ServiceTimeout.
            var neverUp = new TaskCompletionSource<Uri>();
            using var waiting = new HttpWalletClient(neverUp.Task, side.Runtime.MainThread, () => side.Browser) { ServiceTimeout = TimeSpan.FromMilliseconds(300) };
            using var none = HttpWalletClient.Unavailable(side.Runtime.MainThread, () => side.Browser);
            var heard = new List<string>();
            side.Client.Initialize(() => side.Heard(heard, "silent ok"), e => side.Heard(heard, "silent: " + e));
            waiting.Initialize(() => side.Heard(heard, "waiting ok"), e => side.Heard(heard, "waiting: " + e));
            none.Initialize(() => side.Heard(heard, "none ok"), e => side.Heard(heard, "none: " + e));
            side.RunUntil(() => heard.Count == 3, "three errors", seconds: 10);
            // Longer than both 300 ms timeouts, so a second error from any of the three clients
            // would show up in the list.
            side.RunFor(0.5);
            Assert.Equal(
                new[] { "none: no wallet service is set up", "silent: the wallet did not answer in time", "waiting: the wallet service is not up yet" },
                heard.OrderBy(h => h, StringComparer.Ordinal));
        }
        finally { silent.Stop(); }
    }

    [Fact]
    public async Task A_transfer_whose_answer_is_lost_is_sent_again_with_its_key_and_applied_once()
    {
        await using var w = await WalletWithAna();
        await using var proxy = await WalletProxy.StartAsync(w.Host.Address);
        // The first transfer request reaches the wallet and is applied, but its answer is dropped;
        // the second passes. The client therefore cannot tell a lost answer from a lost request.
        proxy.Rule = (path, n) => path == "/api/transfers" && n == 1 ? WalletProxy.Answer.Drop : WalletProxy.Answer.Pass;
        using var side = new GameSide(proxy.Address);
        var heard = new List<string>();
        SignIn(side, heard);
        heard.Clear();

        side.Client.Transfer(9, "withdraw", "w1", () => side.Heard(heard, "ok"), e => side.Heard(heard, "error: " + e));
        side.RunUntil(() => heard.Count == 1, "the transfer");
        side.RunFor(0.2);
        Assert.Equal(new[] { "ok" }, heard);
        // Both requests reached the wallet, so it is the repeated key that keeps the balance at
        // 109 and not 118.
        Assert.Equal(2, proxy.Forwarded("/api/transfers"));
        long ana = (await w.Ledger.FindLoginAsync("ana"))!.Id;
        Assert.Equal(109, await w.Ledger.GetBalanceAsync(ana));
        Assert.Equal(2, await w.Ledger.CountTransfersAsync(ana)); // the welcome and this one
    }
}
