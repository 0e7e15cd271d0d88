using System.Net;
using System.Net.Sockets;
using Skyhop.Engine;
using Skyhop.Engine.Input;
using Skyhop.Game.Services;

namespace Skyhop.Game.Tests;

/// <summary>The shipped menu's wallet panel against the game's own wallet service, driven by clicks.</summary>
[Collection("menu scene")]
public class WalletPanelTests(MenuScene m)
{
    static Action<Settings> WithMoney(int money) => s => s.SetInt(StoredKeys.Money, money);

    [Fact]
    public async Task Player_signs_in_sees_name_and_balance_and_trades_money_and_coins_at_the_ratio()
    {
        await using var w = await WalletMenu.StartAsync(m, WithMoney(95));
        w.RunUntil(() => w.Log.Contains("sucess init"), "the client to be ready");
        Assert.True(m.Shown("WalletSignedOut"));
        Assert.False(m.Shown("WalletSignedIn"));

        // Signed out, the exchange buttons do nothing at all: no request, no log line.
        int lines = w.Log.Count;
        m.Get<BuyButton>("WalletWithdraw").ButtonTapped();
        m.Get<BuyButton>("WalletDeposit").ButtonTapped();
        w.RunFor(0.2);
        Assert.Equal(lines, w.Log.Count);
        Assert.Equal(1, w.Transfers()); // the welcome coins

        w.SignIn();
        Assert.True(m.Shown("WalletSignedIn"));
        Assert.False(m.Shown("WalletSignedOut"));
        Assert.False(m.Shown("WalletHint"));
        Assert.Equal("100", w.Text("WalletCoins"));
        Assert.Equal(["Logged", "autorized"], w.Log.Where(l => l is "Logged" or "autorized" or "not autorized"));

        // Withdraw from 95 money at 10 a coin: 9 coins out, 5 money left, every money label and the balance refreshed.
        m.Click("WalletWithdraw");
        w.RunUntil(() => w.Log.Contains("transition"), "the withdraw");
        Assert.Equal(5, w.Money);
        Assert.Equal(109, w.Coins());
        w.RunUntil(() => w.Text("WalletCoins") == "109", "the new balance");
        Assert.Equal("5", w.Text("MainMoney"));
        Assert.Equal("5", w.Text("ShopMoney"));

        // Deposit 3 coins at 10: 30 money in.
        m.Get<BuyButton>("WalletDeposit").price = 3;
        m.Click("WalletDeposit");
        w.RunUntil(() => w.Money == 35, "the deposit");
        Assert.Equal(106, w.Coins());
        w.RunUntil(() => w.Text("WalletCoins") == "106", "the new balance");

        // Less money than one coin's worth: 0 coins asked, and on success nothing changes.
        m.Store.SetInt(StoredKeys.Money, 7);
        int done = w.Log.Count(l => l == "transition");
        m.Click("WalletWithdraw");
        w.RunUntil(() => w.Log.Count(l => l == "transition") == done + 1, "the empty withdraw");
        Assert.Equal(7, w.Money);
        Assert.Equal(106, w.Coins());
        Assert.Equal(3, w.Log.Count(l => l == "button"));

        var opened = ((NullPlatformServices)m.Rt.Services).Opened;
        m.Click("WalletBuyCoins");
        w.RunUntil(() => opened.Count > 0 && opened[^1].EndsWith("/buy", StringComparison.Ordinal), "the buy page");
        Assert.Equal(w.Host.Address + "buy", opened[^1]);
    }

    [Fact]
    public async Task A_failed_transfer_logs_its_error_then_erro_and_leaves_the_money()
    {
        await using var w = await WalletMenu.StartAsync(m, WithMoney(40));
        w.SignIn();
        m.Get<BuyButton>("WalletDeposit").price = 1000; // more coins than the wallet holds
        m.Click("WalletDeposit");
        w.RunUntil(() => w.Log.Contains("erro"), "the refusal");
        var log = w.Log.ToList();
        Assert.Equal("the account has fewer coins than the transfer takes", log[log.LastIndexOf("erro") - 1]);
        Assert.DoesNotContain("transition", log);
        Assert.Equal(40, w.Money);
        Assert.Equal(100, w.Coins());
        Assert.Equal("40", w.Text("MainMoney"));
    }

    [Fact]
    public async Task While_a_withdraw_is_on_its_way_taps_and_purchases_are_refused_so_nothing_is_created()
    {
        await using var w = await WalletMenu.StartAsync(m, WithMoney(95));
        w.SignIn();
        int lines = w.Log.Count(l => l == "button");
        var withdraw = m.Get<BuyButton>("WalletWithdraw");
        using (w.HoldTheLedger())
        {
            m.Click("WalletWithdraw");
            w.RunFor(0.2);
            Assert.True(w.Greyed("WalletWithdraw") && w.Greyed("WalletDeposit") && w.Greyed("ShopBuyButton"));
            Assert.False(w.Greyed("WalletBuyCoins"));

            // A second withdraw, a deposit and a character bought before the answer: all refused.
            withdraw.ButtonTapped();
            m.Get<BuyButton>("WalletDeposit").ButtonTapped();
            m.Menu.currentCharacter = 3;
            m.Menu.BuyCharacterButton();
            Assert.Equal(95, w.Money);
            Assert.False(m.Store.HasKey(StoredKeys.Character(3)));
        }
        w.RunUntil(() => w.Log.Contains("transition"), "the withdraw");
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
        w.RunUntil(() => w.Log.Count(l => l == "transition") == 2, "the second withdraw");
        w.RunFor(0.3);
        Assert.Equal(5, w.Money);
        Assert.Equal(118, w.Coins());
        Assert.Equal(3, w.Transfers());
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
            Assert.Same(deposit, m.Rt.Focus.Focused);
            m.Press(Key.Enter); // refused where it stands: no buy page, no second transfer
            w.RunFor(0.2);
        }
        w.RunUntil(() => w.Money == 100, "the deposit");
        w.RunFor(0.2);
        Assert.DoesNotContain(opened, u => u.EndsWith("/buy", StringComparison.Ordinal));
        Assert.Equal(2, w.Transfers());
        Assert.Same(deposit, m.Rt.Focus.Focused);
        Assert.False(w.Greyed("WalletDeposit"));
        m.Press(Key.Enter); // usable again in place
        w.RunUntil(() => w.Money == 200, "the second deposit");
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
            Assert.Equal(0, m.Rt.Scenes.Active.BuildIndex);
        }
        w.RunUntil(() => m.Rt.Scenes.Active.BuildIndex == 1 && Player.Instance != null && Player.Instance.IsAlive, "the level");
        m.Frames(2);
        Assert.Equal(5, Player.Instance!.Money);
        Assert.Equal(5, w.Money);
    }

    [Fact]
    public async Task A_deposit_whose_money_would_pass_the_32_bit_limit_is_never_sent()
    {
        await using var w = await WalletMenu.StartAsync(m, WithMoney(int.MaxValue - 29)); // 3 coins bring 30
        w.SignIn();
        var deposit = m.Get<BuyButton>("WalletDeposit");
        deposit.price = 3;
        deposit.ButtonTapped();
        w.RunFor(0.3);
        Assert.Equal(int.MaxValue - 29, w.Money);
        Assert.Equal(1, w.Transfers());
        Assert.DoesNotContain("button", w.Log);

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

        m.Rt.Scenes.Load(0);
        m.Frames(2);
        Assert.False(w.Client.IsSignedIn);
        m.Click("WalletButton");
        Assert.True(m.Shown("WalletSignedOut"));
        w.RunUntil(() => w.Log.Count(l => l == "sucess init") == 2, "the client to be ready again");
        int lines = w.Log.Count;
        m.Get<BuyButton>("WalletWithdraw").ButtonTapped();
        m.Get<BuyButton>("WalletDeposit").ButtonTapped();
        w.RunFor(0.3);
        Assert.Equal(lines, w.Log.Count);
        Assert.Equal(95, w.Money);
        Assert.Equal(1, w.Transfers());
    }

    [Fact]
    public void A_wallet_out_of_reach_fails_the_sign_in_at_once_opens_no_page_and_the_hint_says_so_until_the_next_attempt()
    {
        // A port nobody listens on: the first sign-in is refused there. For the second, something takes the
        // port that accepts connections and never answers.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var previous = GameServices.Wallet;
        var previousSink = m.Rt.Log.Sink;
        var lines = new List<string>();
        using var client = new HttpWalletClient(Task.FromResult(new Uri("http://127.0.0.1:" + port + "/")), m.Rt.MainThread, () => m.Rt.Services, m.Rt.Log)
        {
            RequestTimeout = TimeSpan.FromSeconds(1),
        };
        GameServices.Wallet = client;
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
                RunUntil(() => Errors().Length == attempts, what);
                m.Frames(1);
                Assert.Empty(opened);
                Assert.True(m.Shown("WalletHint"));
                Assert.Equal("THE WALLET CANNOT BE REACHED", m.Get<Engine.UI.Text>("WalletHint").text);
                return Errors()[attempts - 1];
            }

            RunUntil(() => Errors().Length == 1, "the start-up check to fail");
            Assert.False(m.Shown("WalletHint"), "the hint speaks of sign-ins only");
            m.Click("WalletSignIn");
            Assert.StartsWith("InitErrorcannot reach the wallet: ", Refused(2, "the refused sign-in to fail"));
            Assert.False(client.SignInPending);

            silent = new TcpListener(IPAddress.Loopback, port);
            silent.Start();
            m.Click("WalletSignIn");
            Assert.True(client.SignInPending);
            Assert.False(m.Shown("WalletHint"), "the hint of the last attempt stays up");
            Assert.Equal("InitErrorthe wallet did not answer in time", Refused(3, "the unanswered sign-in to fail"));

            // A web server that is not a wallet (every page 404) is no wallet either: no page opens.
            silent.Stop();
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
                        if (await stream.ReadAsync(new byte[4096]) == 0) continue; // the request, whatever it asks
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
            silent?.Stop();
            GameServices.Wallet = previous;
            m.Rt.Log.Sink = previousSink;
        }
    }
}
