/*
 * Drives the wallet panel of the running menu by clicks, key presses and direct button calls, and
 * compares the money in the game's store, the coins in the wallet's ledger and the texts on the
 * panel. Nearly all tests that exchange or sign in open a WalletMenu, sign in through it and then
 * wait with RunUntil, because answers come from other threads and frames must run meanwhile. The
 * sums rest on ten money a coin and on an account that starts with 100 coins from one welcome
 * transfer. The tests share one MenuScene, so the wallet client, log sink and platform services a
 * test swaps in are put back when it ends.
 */
using System.Net;
using System.Net.Sockets;
using System.Web;
using Skyhop.Engine;
using Skyhop.Engine.Input;
using Skyhop.Game.Services;
using Skyhop.Wallet.Tests;

namespace Skyhop.Game.Tests;

/// <summary>The shipped menu's wallet panel against the game's own wallet service, driven by clicks.</summary>
[Collection("menu scene")]
public class WalletPanelTests(MenuScene m)
{
    /// <summary>
    /// Builds the seed that StartAsync passes to the menu's start, so the money is in the store
    /// from the beginning.
    /// </summary>
    static Action<Settings> WithMoney(int money) => s => s.SetInt(StoredKeys.Money, money);

    [Fact]
    public async Task Player_signs_in_sees_name_and_balance_and_trades_money_and_coins_at_the_ratio()
    {
        await using var w = await WalletMenu.StartAsync(m, WithMoney(95));
        // Waits for the start-up line first, as it would otherwise arrive late and upset the line
        // count compared below.
        w.RunUntil(() => w.Log.Contains("sucess init"), "the client to be ready");
        Assert.True(m.Shown("WalletSignedOut"));
        Assert.False(m.Shown("WalletSignedIn"));

        // Signed out, the exchange buttons do nothing at all: no request, no log line.
        int lines = w.Log.Count;
        // Calls the handler directly instead of clicking, so its own refusal is tested whatever
        // the panel shows.
        m.Get<BuyButton>("WalletWithdraw").ButtonTapped();
        m.Get<BuyButton>("WalletDeposit").ButtonTapped();
        // Gives a request sent by mistake time to show up; checking at once would pass too early.
        w.RunFor(0.2);
        Assert.Equal(lines, w.Log.Count);
        Assert.Equal(1, w.Transfers()); // the welcome coins

        w.SignIn();
        Assert.True(m.Shown("WalletSignedIn"));
        Assert.False(m.Shown("WalletSignedOut"));
        Assert.Null(w.Line);
        Assert.Equal("100", w.Text("WalletCoins"));
        // The filter keeps three possible lines, so this checks the order of the two expected ones
        // and also that the refusal line is absent.
        Assert.Equal(["Logged", "autorized"], w.Log.Where(l => l is "Logged" or "autorized" or "not autorized"));

        // Withdraw from 95 money at 10 a coin: 9 coins out, 5 money left, every money label and the balance refreshed.
        m.Click("WalletWithdraw");
        w.RunUntil(() => w.Log.Contains("transition"), "the withdraw");
        Assert.Equal(5, w.Money);
        Assert.Equal(109, w.Coins());
        // The label has a wait of its own, because the panel may show the new balance some frames
        // after the exchange is logged.
        w.RunUntil(() => w.Text("WalletCoins") == "109", "the new balance");
        Assert.Equal("5", w.Text("MainMoney"));
        Assert.Equal("5", w.Text("ShopMoney"));
        Assert.Equal("5", w.Text("WalletMoney")); // beside the coins, on the panel itself

        // Deposit 3 coins at 10: 30 money in.
        m.Get<BuyButton>("WalletDeposit").price = 3;
        m.Click("WalletDeposit");
        // The 5 money left plus 3 coins at 10 makes 35, while the ledger goes from 109 coins to
        // 106.
        w.RunUntil(() => w.Money == 35, "the deposit");
        Assert.Equal(106, w.Coins());
        w.RunUntil(() => w.Text("WalletCoins") == "106", "the new balance");

        // Less money than one coin's worth, none, or below zero: nothing is sent, and the line says why.
        foreach (int money in new[] { 9, 0, -25 })
        {
            m.Store.SetInt(StoredKeys.Money, money);
            m.Click("WalletWithdraw");
            w.RunFor(0.2);
            // The three transfers are the welcome, the withdraw and the deposit; the count staying
            // there shows that none of these taps reached the wallet.
            Assert.Equal((money, 106L, 3L, "A COIN TAKES $10: NOT ENOUGH MONEY"), (w.Money, w.Coins(), w.Transfers(), w.Line));
        }
        // One line for the withdraw and one for the deposit: a tap refused for lack of money does
        // not log it.
        Assert.Equal(2, w.Log.Count(l => l == "button"));

        var opened = ((NullPlatformServices)m.Rt.Services).Opened;
        m.Click("WalletBuyCoins");
        // The sign-in may already have put an address in this list, so the wait looks at the
        // ending of the last entry and not just at the count.
        w.RunUntil(() => opened.Count > 0 && opened[^1].EndsWith("/buy", StringComparison.Ordinal), "the buy page");
        Assert.Equal(w.Proxy.Address + "buy", opened[^1]);
    }

    [Fact]
    public async Task A_failed_transfer_logs_its_error_then_erro_and_leaves_the_money()
    {
        await using var w = await WalletMenu.StartAsync(m, WithMoney(40));
        w.SignIn();
        m.Get<BuyButton>("WalletDeposit").price = 1000; // more coins than the wallet holds
        m.Click("WalletDeposit");
        w.RunUntil(() => w.Log.Contains("erro"), "the refusal");
        // Takes one copy, so that the index and the lookup below refer to the same list even if
        // more lines arrive.
        var log = w.Log.ToList();
        // The reason has to stand directly before the "erro" line, hence the index one below it.
        Assert.Equal("the account has fewer coins than the transfer takes", log[log.LastIndexOf("erro") - 1]);
        Assert.DoesNotContain("transition", log);
        Assert.Equal(SDKAPP.TooFewCoinsLine, w.Line);
        Assert.Equal(40, w.Money);
        Assert.Equal(100, w.Coins());
        Assert.Equal("40", w.Text("MainMoney"));
    }

    [Fact]
    public async Task While_a_withdraw_is_on_its_way_taps_and_purchases_are_refused_so_nothing_is_created()
    {
        await using var w = await WalletMenu.StartAsync(m, WithMoney(95));
        w.SignIn();
        // Counted before the first tap, so the check after the answer can ask for exactly one
        // more.
        int lines = w.Log.Count(l => l == "button");
        var withdraw = m.Get<BuyButton>("WalletWithdraw");
        // The ledger stays locked for the whole block, which keeps the first withdraw unanswered
        // while the other taps are tried.
        using (w.HoldTheLedger())
        {
            m.Click("WalletWithdraw");
            w.RunFor(0.2);
            Assert.True(w.Greyed("WalletWithdraw") && w.Greyed("WalletDeposit") && w.Greyed("ShopBuyButton"));
            // Buying coins only opens a web page and takes no money from the store, so it stays
            // usable during a transfer.
            Assert.False(w.Greyed("WalletBuyCoins"));

            // A second withdraw, a deposit and a character bought before the answer: all refused.
            withdraw.ButtonTapped();
            m.Get<BuyButton>("WalletDeposit").ButtonTapped();
            m.Menu.currentCharacter = 3;
            m.Menu.BuyCharacterButton();
            // The store still has all 95, because the withdraw's money leaves only with the
            // answer. A purchase allowed now would spend money that the withdraw is about to take
            // as well.
            Assert.Equal(95, w.Money);
            Assert.False(m.Store.HasKey(StoredKeys.Character(3)));
        }
        w.RunUntil(() => w.Log.Contains("transition"), "the withdraw");
        // Runs on after the first answer, so that a second transfer queued by mistake would have
        // time to land and spoil the counts.
        w.RunFor(0.3);
        Assert.Equal(5, w.Money);
        Assert.Equal(109, w.Coins());
        Assert.Equal(2, w.Transfers()); // the welcome and the one withdraw
        Assert.Equal(lines + 1, w.Log.Count(l => l == "button"));
        Assert.False(w.Greyed("WalletWithdraw") || w.Greyed("ShopBuyButton"));

        // Two taps within one frame: the second finds the first on its way and is refused too.
        m.Store.SetInt(StoredKeys.Money, 95);
        withdraw.ButtonTapped();
        withdraw.ButtonTapped();
        // Waits for two lines, since the first withdraw's line is still in the log.
        w.RunUntil(() => w.Log.Count(l => l == "transition") == 2, "the second withdraw");
        w.RunFor(0.3);
        Assert.Equal(5, w.Money);
        // Again 9 coins for 90 of the 95 money: 109 becomes 118, and the one new transfer makes
        // three.
        Assert.Equal(118, w.Coins());
        Assert.Equal(3, w.Transfers());
    }

    /// <summary>
    /// In the second row 30 earned money covers 3 coins, so 95 falls to 65 and 100 rises to 103. In
    /// the third, 50 covers 5 coins, but another game takes 3 of them, so the ledger is at 103 with
    /// 2 left to pay. The exchange made on the outdated 5 is then refused whole, not cut down to 2,
    /// and the money stays 95.
    /// </summary>
    public static TheoryData<long, long, string?, int, long, string> Allowances => new()
    {
        // money earned in verified runs, coins another game of the account took meanwhile;
        // after ALL MONEY TO COINS from $95: the line, the money, the coins and the allowance line
        { 0, 0, SDKAPP.NotEarnedLine(0), 95, 100, SDKAPP.EarnCoinsText },
        { 30, 0, null, 65, 103, SDKAPP.EarnCoinsText }, // 3 coins earned: those are paid and the rest stays money
        { 50, 3, SDKAPP.NotEarnedLine(2), 95, 103, "YOUR WINS HAVE EARNED 2 MORE COINS" }, // the panel knew 5
    };

    [Theory]
    [MemberData(nameof(Allowances))]
    public async Task Money_to_coins_is_paid_only_within_what_verified_play_earned_and_the_panel_says_how_much_that_is(
        long earned, long takenElsewhere, string? line, int money, long coins, string allowance)
    {
        await using var w = await WalletMenu.StartAsync(m, WithMoney(95), earned: earned);
        w.SignIn();
        // The panel must have read the allowance before the other game takes its share; otherwise
        // the third row would not test an outdated number.
        w.RunUntil(() => w.Text("WalletAllowance") == SDKAPP.AllowanceText(earned / 10), "the allowance line");
        if (takenElsewhere > 0)
        {
            var id = (await w.Host.Ledger.FindLoginAsync(WalletMenu.Account))!.Id;
            // Goes straight to the ledger and past the game's client, so the panel hears nothing
            // of it.
            await w.Host.Ledger.TransferAsync(id, "another-game", takenElsewhere, "withdraw");
        }
        m.Click("WalletWithdraw");
        // The rows end in either success or refusal, so both log lines count as the answer.
        w.RunUntil(() => w.Log.Contains("transition") || w.Log.Contains("erro"), "the answer");
        w.RunUntil(() => w.Text("WalletAllowance") == allowance, "the allowance line after it");
        Assert.Equal((line, money, coins), (w.Line, w.Money, w.Coins()));
    }

    [Fact]
    public async Task The_keyboard_focus_stays_on_the_exchange_button_that_sent_a_transfer_so_a_second_Enter_does_nothing_else()
    {
        await using var w = await WalletMenu.StartAsync(m, WithMoney(0));
        w.SignIn();
        var deposit = m.Get<Engine.UI.Button>("WalletDeposit");
        var opened = ((NullPlatformServices)m.Rt.Services).Opened;
        m.Press(Key.Down); // shows the focus, on the panel's first button
        Assert.Same(deposit, m.Rt.Focus.Focused);
        using (w.HoldTheLedger())
        {
            m.Press(Key.Enter);
            w.RunFor(0.2);
            Assert.True(w.Greyed("WalletDeposit"));
            // A greyed button must keep the focus. If the focus moved on to a neighbour, the next
            // Enter would press that one instead.
            Assert.Same(deposit, m.Rt.Focus.Focused);
            m.Press(Key.Enter); // refused where it stands: no buy page, no second transfer
            w.RunFor(0.2);
        }
        // The button's own price is used here; it turns 10 coins into 100 money, starting from
        // none.
        w.RunUntil(() => w.Money == 100, "the deposit");
        w.RunFor(0.2);
        Assert.DoesNotContain(opened, u => u.EndsWith("/buy", StringComparison.Ordinal));
        // The welcome and one deposit: the Enter pressed during the wait sent nothing.
        Assert.Equal(2, w.Transfers());
        Assert.Same(deposit, m.Rt.Focus.Focused);
        Assert.False(w.Greyed("WalletDeposit"));
        m.Press(Key.Enter); // usable again in place
        w.RunUntil(() => w.Money == 200, "the second deposit");
    }

    /// <summary>
    /// The first value picks the branch of the switch in the test below. The time-out has no branch
    /// there, as it comes about by waiting alone.
    /// </summary>
    public static TheoryData<string, string> SignInEndings => new()
    {
        { "cancel on the wallet's page", SDKAPP.CancelledLine },
        { "CANCEL", SDKAPP.CancelledLine },
        { "BACK", SDKAPP.CancelledLine },
        { "Escape", SDKAPP.CancelledLine },
        { "the time runs out", SDKAPP.TimedOutLine },
    };

    [Theory]
    [MemberData(nameof(SignInEndings))]
    public async Task A_sign_in_that_ends_while_it_waits_for_the_browser_says_why_on_the_panel_and_stops_listening(string how, string line)
    {
        // Only the time-out case gets the short limit. The others keep WalletMenu's five minutes,
        // so they cannot end by the clock and show the wrong line.
        await using var w = await WalletMenu.StartAsync(m, signInTimeout: how == "the time runs out" ? TimeSpan.FromSeconds(1) : null);
        var url = w.StartSigningIn();
        // The client's own listening address, taken from the sign-in address; the last check calls
        // it again.
        var callback = HttpUtility.ParseQueryString(new Uri(url).Query)["redirect_uri"]!;
        switch (how)
        {
            // Cancelling on the page comes back through the browser's redirect, and the game's
            // listener answers that with 400.
            case "cancel on the wallet's page": Assert.Equal(HttpStatusCode.BadRequest, await WalletMenu.SignInInBrowser(url, "cancel")); break;
            case "CANCEL": m.Click("WalletCancel"); break;
            case "BACK": m.Click("WalletBack"); break;
            case "Escape": m.Press(Key.Escape); break;
        }
        // All five endings log a line with this prefix, so one wait serves them all.
        w.RunUntil(() => w.Log.Any(l => l.StartsWith("InitError", StringComparison.Ordinal)), "the sign-in to end");
        Assert.False(w.Client.SignInPending);
        // These two also close the wallet panel, so it is opened again to check that the reason is
        // still there to read.
        if (how is "BACK" or "Escape")
        {
            Assert.Equal([0], m.OpenPanels());
            m.Click("WalletButton");
        }
        m.Frames(1);
        Assert.Equal(line, w.Line);
        Assert.True(m.Shown("WalletSignInForm") && !m.Shown("WalletWaiting"), "the sign-in button is back");
        using var http = new HttpClient();
        // The request throws only if the connection itself fails; any HTTP answer, even an error
        // status, would mean that something still listens.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(callback)); // nothing listens for the browser
    }

    [Fact]
    public async Task A_browser_that_does_not_open_leaves_the_sign_in_waiting_with_its_address_to_copy()
    {
        await using var w = await WalletMenu.StartAsync(m);
        var previous = m.Rt.Services;
        var machine = new NoBrowser();
        // The client gets the platform services through a function, so a swap made after the start
        // still reaches it.
        m.Rt.Services = machine;
        try
        {
            var url = w.StartSigningIn();
            Assert.Equal(SDKAPP.BrowserNotOpenedLine, w.Line);
            m.Click("WalletCopy");
            Assert.Equal(SDKAPP.NotCopiedLine, w.Line);
            machine.Clipboard = true;
            m.Click("WalletCopy");
            Assert.Equal(SDKAPP.CopiedLine, w.Line);
            // Only the second click copied; the refused one left nothing behind.
            Assert.Equal([url], machine.Copied);
            w.FinishSigningIn(url); // pasted into a browser by hand
            Assert.True(m.Shown("WalletSignedIn"));
            Assert.Null(w.Line);
        }
        finally { m.Rt.Services = previous; }
    }

    /// <summary>A machine with no program to open a browser with, and a clipboard only when told.</summary>
    sealed class NoBrowser : IPlatformServices
    {
        /// <summary>
        /// Switched on halfway through the test, so the same sign-in meets first a failed copy and
        /// then a good one.
        /// </summary>
        public bool Clipboard;
        public List<string> Copied { get; } = new();
        public string Platform => "Desktop";
        /// <summary>
        /// Reports failure by its result and the message and does not throw, so the sign-in can go
        /// on waiting.
        /// </summary>
        public bool OpenUrl(string url, out string message) { message = "xdg-open was not found on PATH"; return false; }

        public bool CopyText(string text, out string message)
        {
            message = Clipboard ? "copied" : "no clipboard";
            // Records only texts that were really taken, which lets the test count successful
            // copies.
            if (Clipboard) Copied.Add(text);
            return Clipboard;
        }
    }

    [Fact]
    public async Task The_wallet_gone_while_signed_in_is_said_on_the_panel_until_it_answers_again()
    {
        await using var w = await WalletMenu.StartAsync(m);
        w.SignIn();
        w.Proxy.Rule = (_, _) => WalletProxy.Answer.Gone;
        m.Menu.attMoneyTxt(); // every money refresh asks the wallet too
        // The line was empty after the sign-in, so the first text to appear comes from the failed
        // refresh.
        w.RunUntil(() => w.Line != null, "the refresh to fail");
        Assert.Equal(SDKAPP.UnreachableLine, w.Line);
        // A refresh that fails does not sign the player out.
        Assert.True(m.Shown("WalletSignedIn"));
        w.Proxy.Rule = (_, _) => WalletProxy.Answer.Pass;
        m.Menu.attMoneyTxt();
        w.RunUntil(() => w.Line == null, "the line to go once the wallet answers");
    }

    [Fact]
    public async Task A_transfer_made_whose_answers_were_all_lost_is_kept_and_settled_under_its_key_at_the_next_sign_in()
    {
        // A short time limit lets the unanswered tries run out within seconds instead of ten
        // seconds each.
        await using var w = await WalletMenu.StartAsync(m, WithMoney(95), requestTimeout: TimeSpan.FromMilliseconds(500));
        w.SignIn();
        // Only transfers stall. Sign-in and balance requests still pass, so what follows comes
        // from the lost answers alone.
        w.Proxy.Rule = (path, _) => path == "/api/transfers" ? WalletProxy.Answer.Stall : WalletProxy.Answer.Pass;
        m.Click("WalletWithdraw");
        w.RunUntil(() => w.Line == SDKAPP.UnconfirmedLine, "every try to go unanswered");

        // The wallet made it at the first try; the game heard nothing sure: no money moves yet, the exchange is
        // kept in the save, and the player is signed out, to sign in again for the settling.
        Assert.Equal(3, w.Proxy.Forwarded("/api/transfers"));
        // Three requests reached the wallet, yet it has one new transfer, because the tries share
        // a key. The coins are already 109 while the money is still 95, and the kept record
        // bridges that gap.
        Assert.Equal((95, 109L, 2L), (w.Money, w.Coins(), w.Transfers()));
        var kept = UnsettledTransfer.Load(m.Store)!;
        // Signs are seen from each side: 9 coins gained by the wallet, 90 money still to leave the
        // store.
        Assert.Equal((9, -90), (kept.Coins, kept.Money));
        Assert.True(m.Shown("WalletSignedOut"));

        w.Proxy.Rule = (_, _) => WalletProxy.Answer.Pass;
        w.SignIn();
        w.RunUntil(() => w.Line == SDKAPP.SettledLine, "the settling");
        // The settling sends a fourth request under the kept key. The wallet pays nothing more for
        // it, and the game now takes off the 90.
        Assert.Equal(4, w.Proxy.Forwarded("/api/transfers"));
        Assert.Equal((5, 109L, 2L), (w.Money, w.Coins(), w.Transfers())); // made once, and the money follows now
        // The record has to go once it is applied, or a later sign-in could settle the same
        // exchange again.
        Assert.Null(UnsettledTransfer.Load(m.Store));
        Assert.False(w.Greyed("WalletWithdraw"));
    }

    /// <summary>
    /// The first row makes the kept withdraw: 95 less 90 leaves 5, and 100 plus 9 gives 109. The
    /// second asks for 1000 coins from a wallet of 100, so it is refused and both amounts stay as
    /// they were.
    /// </summary>
    public static TheoryData<int, int, int, long, string> KeptFromAnEarlierRun => new()
    {
        // coins, the money it moves; money and coins after the next sign-in, and the panel's line
        { 9, -90, 5, 109, SDKAPP.SettledLine }, // a withdraw that never reached the wallet is made now
        { -1000, 10000, 95, 100, SDKAPP.NotMadeLine }, // a deposit of more coins than the wallet holds
    };

    [Theory]
    [MemberData(nameof(KeptFromAnEarlierRun))]
    public async Task An_exchange_kept_from_an_earlier_run_goes_first_at_the_next_sign_in_and_its_answer_is_applied(
        int coins, int moves, int money, long walletCoins, string line)
    {
        await using var w = await WalletMenu.StartAsync(m, s =>
        {
            s.SetInt(StoredKeys.Money, 95);
            // Writes the record before the menu starts, which leaves the store as a game closed in
            // the middle of an exchange would.
            UnsettledTransfer.Begin(s, coins, moves);
        });
        w.SignIn();
        w.RunUntil(() => w.Line == line, "the settling");
        Assert.Equal((money, walletCoins), (w.Money, w.Coins()));
        // A refusal is a final answer too, so the record is cleared in both rows.
        Assert.Null(UnsettledTransfer.Load(m.Store));
        w.RunUntil(() => w.Text("WalletMoney") == money.ToString(), "the money label");
    }

    [Theory]
    [MemberData(nameof(InterfaceTests.Shapes), MemberType = typeof(InterfaceTests))]
    public void Every_line_the_panel_says_and_a_sign_in_address_are_drawn_whole_in_their_boxes(int w, int h)
    {
        // Needs no wallet service, since only texts and boxes are measured; each window shape
        // starts the menu afresh.
        m.Start(null, 0, w, h);
        m.Click("WalletButton");
        // Shown by hand because no sign-in runs here to bring them up; the frame after it lets the
        // layout take them in before the boxes are read.
        foreach (var name in new[] { "WalletStatus", "WalletWaiting" }) m.Object(name).SetActive(true);
        m.Frames(1);
        // Collects the public string constants by reflection, so a new constant is measured
        // without a change here. Lines that a method builds are not found this way and have to be
        // appended.
        var said = typeof(SDKAPP).GetFields().Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!)
            .Append(m.Get<BuyButton>("WalletWithdraw").TooLittleMoneyLine())
            .Concat(new long?[] { null, 0, 1, 2_000_000_000 }.Select(SDKAPP.NotEarnedLine)).ToList();
        // Guards against an empty search, with which the loop would measure next to nothing and
        // still pass.
        Assert.True(said.Count > 10);
        // An S256 code challenge has 43 characters and the port has its full five digits, so the
        // address is as long as these parts can make it.
        string secret = new('x', 43), callback = "http%3A%2F%2F127.0.0.1%3A65535%2Fcallback";
        string address = "http://127.0.0.1:65535/authorize?response_type=code&client_id=" + HttpWalletClient.ClientId + "&redirect_uri=" + callback
            + "&state=" + secret + "&code_challenge=" + secret + "&code_challenge_method=S256";
        var faults = new List<string>();
        var lines = new List<string>();
        foreach (var (label, texts) in new[] { ("WalletStatus", said), ("WalletAddress", [address]) })
        {
            var text = m.Get<Engine.UI.Text>(label);
            Assert.True(text.wrap);
            // The box is measured in screen pixels, so the font size has to be scaled by the
            // canvas first.
            float pixels = BuiltInFont.Pixels(text.fontSize, text.GetComponent<Engine.UI.RectTransform>()!.Canvas!.Scale);
            var box = m.ScreenRect(text.GameObject).Size;
            // As the window draws a wrapped text: a line a step, and only the lines the box holds whole.
            float step = MathF.Round(pixels * text.lineSpacing);
            // The first line needs only its own height, and each further one a whole step, with
            // half a pixel of tolerance. With a box of 50, letters of 20 and a step of 24,
            // floor(30.5 / 24) + 1 gives 2 lines.
            int room = (int)MathF.Floor((box.Y + 0.5f - pixels) / step) + 1;
            foreach (var t in texts)
            {
                Engine.UI.TextWrap.Lines(t, box.X, l => BuiltInFont.LineWidth(l, pixels), lines);
                if (lines.Count > room) faults.Add(label + " at " + w + "x" + h + ": '" + t + "' takes " + lines.Count + " lines, the box holds " + room);
            }
        }
        // The allowance line is one line, as wide as its box at most.
        var allowance = m.Get<Engine.UI.Text>("WalletAllowance");
        float allowancePixels = BuiltInFont.Pixels(allowance.fontSize, allowance.GetComponent<Engine.UI.RectTransform>()!.Canvas!.Scale);
        foreach (var t in new long?[] { 0, 1, 2_000_000_000 }.Select(SDKAPP.AllowanceText))
            if (BuiltInFont.LineWidth(t, allowancePixels) > m.ScreenRect(allowance.GameObject).Size.X) faults.Add("WalletAllowance at " + w + "x" + h + ": '" + t + "' is wider than its box");
        // Faults are gathered and reported together, so one run names all the texts that do not
        // fit at this shape.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public async Task A_wallet_name_as_long_as_the_wallet_allows_is_cut_to_fit_its_box_at_every_window_shape()
    {
        string name = new('W', 40); // the service's longest, in the font's widest letter
        await using var w = await WalletMenu.StartAsync(m, shownName: name);
        w.SignIn();
        var label = m.Get<Engine.UI.Text>("WalletName");
        // The label keeps the whole name; the cut is made only for drawing.
        Assert.Equal(name, label.text);
        Assert.True(label.cut, "the name is cut where its box ends");
        // Resizes the window of the running menu, so one sign-in serves all the shapes; the frame
        // inside lets the new size take effect.
        foreach (var shape in InterfaceTests.Shapes)
        {
            (m.Rt.Input.ScreenWidth, m.Rt.Input.ScreenHeight) = ((int)shape[0], (int)shape[1]);
            m.Frames(1);
            float pixels = BuiltInFont.Pixels(label.fontSize, label.GetComponent<Engine.UI.RectTransform>()!.Canvas!.Scale);
            float box = m.ScreenRect(label.GameObject).Size.X, panel = m.ScreenRect(m.Object("WalletBox")).Size.X;
            float Width(string line) => BuiltInFont.LineWidth(line, pixels);
            // Repeats the cut with the label's own box and font, to see the text that ends up on
            // screen.
            string drawn = Engine.UI.TextWrap.Cut(name, box, Width);
            // If the name fitted at some shape, the checks on the cut would prove nothing there.
            Assert.True(Width(name) > box, "at " + shape[0] + "x" + shape[1] + " the whole name is wider than its box");
            Assert.True(drawn.StartsWith("WWWWW", StringComparison.Ordinal) && drawn.EndsWith("...", StringComparison.Ordinal) && box <= panel,
                "at " + shape[0] + "x" + shape[1] + " the window draws '" + drawn + "'");
        }
    }

    [Fact]
    public async Task Quitting_the_game_revokes_the_sign_in_at_the_wallet()
    {
        await using var w = await WalletMenu.StartAsync(m);
        w.SignIn();
        Assert.Equal(0, w.RevokedSignIns());
        w.Client.Dispose(); // what closing the game does with its wallet client
        // Read without a wait, so Dispose must have finished the revoking before it returns.
        // WalletMenu disposes the same client again at the end, so a second call has to be
        // harmless.
        Assert.Equal(1, w.RevokedSignIns());
        Assert.False(w.Client.IsSignedIn);
    }

    [Fact]
    public async Task A_level_started_while_a_transfer_is_on_its_way_waits_for_its_answer()
    {
        await using var w = await WalletMenu.StartAsync(m, s => { s.SetInt(StoredKeys.Money, 95); s.SetInt(StoredKeys.Level, 1); });
        w.SignIn();
        using (w.HoldTheLedger())
        {
            m.Click("WalletWithdraw");
            m.Menu.StartLevel(1);
            w.RunFor(0.3);
            // Scene 0 is the menu: the level was asked for, but it does not load while the answer
            // is outstanding.
            Assert.Equal(0, m.Rt.Scenes.Active.BuildIndex);
        }
        w.RunUntil(() => m.Rt.Scenes.Active.BuildIndex == 1 && m.Rt.Player != null, "the level");
        m.Frames(2);
        // The level starts with the money left after the withdraw. Loaded any earlier, it would
        // have carried the old 95 into play.
        Assert.Equal(5, m.Rt.Player!.Money);
        Assert.Equal(5, w.Money);
    }

    [Fact]
    public async Task A_deposit_whose_money_would_pass_the_32_bit_limit_is_never_sent()
    {
        // Adding 30 to this amount would land one above the largest int, so the smallest possible
        // excess is tested.
        await using var w = await WalletMenu.StartAsync(m, WithMoney(int.MaxValue - 29)); // 3 coins bring 30
        w.SignIn();
        var deposit = m.Get<BuyButton>("WalletDeposit");
        deposit.price = 3;
        deposit.ButtonTapped();
        w.RunFor(0.3);
        Assert.Equal(int.MaxValue - 29, w.Money);
        Assert.Equal(1, w.Transfers());
        // The refusal comes before the line that a sent exchange logs.
        Assert.DoesNotContain("button", w.Log);
        Assert.Equal(SDKAPP.MoneyFullLine, w.Line);

        m.Store.SetInt(StoredKeys.Money, int.MaxValue - 30); // reaches the limit exactly
        deposit.ButtonTapped();
        w.RunUntil(() => w.Log.Contains("transition"), "the deposit");
        Assert.Equal(int.MaxValue, w.Money);
        Assert.Equal(97, w.Coins());
    }

    [Fact]
    public async Task Loading_the_menu_again_signs_the_player_out_and_the_exchange_does_nothing()
    {
        await using var w = await WalletMenu.StartAsync(m, WithMoney(95));
        w.SignIn();
        Assert.True(w.Client.IsSignedIn);

        // Loads the menu scene over itself, with the same client still in place.
        m.Rt.Scenes.Load(0);
        m.Frames(2);
        Assert.False(w.Client.IsSignedIn);
        m.Click("WalletButton");
        Assert.True(m.Shown("WalletSignedOut"));
        // The second start logs its own ready line; waiting for it keeps the line count below
        // steady.
        w.RunUntil(() => w.Log.Count(l => l == "sucess init") == 2, "the client to be ready again");
        int lines = w.Log.Count;
        m.Get<BuyButton>("WalletWithdraw").ButtonTapped();
        m.Get<BuyButton>("WalletDeposit").ButtonTapped();
        w.RunFor(0.3);
        // The same silence as before the first sign-in: neither a request nor a log line.
        Assert.Equal(lines, w.Log.Count);
        Assert.Equal(95, w.Money);
        Assert.Equal(1, w.Transfers());
    }

    /// <summary>
    /// Works with a client of its own instead of a WalletMenu, because no service may run here; the
    /// finally block puts back what is swapped.
    /// </summary>
    [Fact]
    public void A_wallet_out_of_reach_fails_the_sign_in_at_once_opens_no_page_and_the_hint_says_so_until_the_next_attempt()
    {
        // A port nobody listens on: the first sign-in is refused there. For the second, something takes the
        // port that accepts connections and never answers.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, which is noted and then given up again.
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var previous = m.Rt.GameServices.Wallet;
        var previousSink = m.Rt.Log.Sink;
        var lines = new List<string>();
        using var client = new HttpWalletClient(Task.FromResult(new Uri("http://127.0.0.1:" + port + "/")), m.Rt.MainThread, () => m.Rt.Services, m.Rt.Log)
        {
            // Bounds the attempt at the silent listener to about a second.
            RequestTimeout = TimeSpan.FromSeconds(1),
        };
        // Has to be in place before the menu starts, so that the start-up check goes to the dead
        // port as well.
        m.Rt.GameServices.Wallet = client;
        m.Rt.Log.Sink = line => { lock (lines) lines.Add(line); };
        TcpListener? silent = null;
        try
        {
            m.Start();
            m.Click("WalletButton");
            var opened = ((NullPlatformServices)m.Rt.Services).Opened;
            // The menu's own start-up check of the wallet fails too, with the same log line: wait for it first.
            string[] Errors() { lock (lines) return lines.Where(l => l.StartsWith("InitError", StringComparison.Ordinal)).ToArray(); }
            void RunUntil(Func<bool> done, string what)
            {
                var until = DateTime.UtcNow.AddSeconds(20); // the sign-in itself would wait five minutes
                while (!done())
                {
                    if (DateTime.UtcNow > until) Assert.Fail("still waiting for " + what);
                    m.Frames(1);
                    Thread.Sleep(1);
                }
            }

            // A refused sign-in opens no page and leaves the unreachable hint up; gives its log line.
            string Refused(int attempts, string what)
            {
                // Counts all errors since the start: 1 is the start-up check, and the three
                // sign-ins bring it to 2, 3 and 4. One error too many would never match, and the
                // wait would fail.
                RunUntil(() => Errors().Length == attempts, what);
                m.Frames(1);
                Assert.Empty(opened);
                Assert.True(m.Shown("WalletStatus"));
                Assert.Equal("THE WALLET CANNOT BE REACHED", m.Get<Engine.UI.Text>("WalletStatus").text);
                return Errors()[attempts - 1];
            }

            RunUntil(() => Errors().Length == 1, "the start-up check to fail");
            Assert.False(m.Shown("WalletStatus"), "the hint speaks of sign-ins only");
            m.Click("WalletSignIn");
            Assert.StartsWith("InitErrorcannot reach the wallet: ", Refused(2, "the refused sign-in to fail"));
            Assert.False(client.SignInPending);

            silent = new TcpListener(IPAddress.Loopback, port);
            // The system completes connections for a listening socket even if nobody accepts them,
            // so the client connects and then hears nothing.
            silent.Start();
            m.Click("WalletSignIn");
            Assert.True(client.SignInPending);
            // Checked without running a frame: the click itself must clear the old hint.
            Assert.False(m.Shown("WalletStatus"), "the hint of the last attempt stays up");
            Assert.Equal("InitErrorthe wallet did not answer in time", Refused(3, "the unanswered sign-in to fail"));

            // A web server that is not a wallet (every page 404) is no wallet either: no page opens.
            silent.Stop();
            // The client's address is fixed, so the fake web server has to take over the same
            // port.
            silent = new TcpListener(IPAddress.Loopback, port);
            silent.Start();
            var notAWallet = silent;
            _ = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        using var c = await notAWallet.AcceptTcpClientAsync();
                        var stream = c.GetStream();
                        // Zero bytes mean that the other side closed without asking anything, so
                        // there is nobody to answer.
                        if (await stream.ReadAsync(new byte[4096]) == 0) continue; // the request, whatever it asks
                        // The zero length and the closing header make this a complete answer, so
                        // the client sees a 404 and not a broken connection.
                        await stream.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
                    }
                }
                catch (Exception) { } // stopped
            });
            m.Click("WalletSignIn");
            Assert.Equal("InitErrorno wallet answers there (its health page gave 404)",
                Refused(4, "the sign-in at a web server that is no wallet to fail"));
        }
        finally
        {
            // Stopping the listener also ends the serving task, whose pending accept then throws.
            silent?.Stop();
            m.Rt.GameServices.Wallet = previous;
            m.Rt.Log.Sink = previousSink;
        }
    }
}
