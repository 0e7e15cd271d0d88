using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;

namespace Skyhop.Wallet.Tests;

/// <summary>The sign-in as a player does it: the game opens the page, a real (headless) Chromium fills it in.</summary>
public sealed class BrowserSignInTests
{
    static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>A headless Chromium through its driver; skips the test (fails it under CI) where they are missing.</summary>
    static ChromeDriver StartBrowser()
    {
        string? browser = OnPath("chromium") ?? OnPath("chromium-browser"), driver = OnPath("chromedriver");
        Needs.Part(browser != null && driver != null, "Chromium and its driver are not installed (apt packages chromium and chromium-driver)");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(driver)!, Path.GetFileName(driver));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        var options = new ChromeOptions { BinaryLocation = browser };
        options.AddArguments("--headless=new", "--disable-gpu", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--disable-dev-shm-usage");
        if (Environment.UserName == "root") options.AddArgument("--no-sandbox"); // Chromium's sandbox refuses to run as root
        return new ChromeDriver(service, options, TimeSpan.FromSeconds(30));
    }

    [SkippableFact]
    public async Task Player_signs_in_in_the_browser_after_a_wrong_password_and_forged_or_replayed_answers_are_refused()
    {
        using var chrome = StartBrowser();
        await using var w = (await TestWallet.StartAsync("sqlite", null, "browser sign-in"))!;
        await w.SignUpForCodeAsync("ana");
        using var side = new GameSide(w.Host.Address);
        var heard = new List<string>();
        var wait = new WebDriverWait(chrome, TimeSpan.FromSeconds(15));

        side.Client.SignIn(() => side.Heard(heard, "signed in"), e => side.Heard(heard, "error: " + e));
        string page = side.NextPage();
        Assert.StartsWith(w.Host.Address + "authorize?", page);
        string redirect = System.Web.HttpUtility.ParseQueryString(new Uri(page).Query)["redirect_uri"]!;
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/callback$", redirect);

        void Fill(string password)
        {
            chrome.Navigate().GoToUrl(page);
            chrome.FindElement(By.Id("username")).SendKeys("ana");
            chrome.FindElement(By.Id("password")).SendKeys(password);
            chrome.FindElement(By.Id("signin")).Click();
        }

        // A wrong password: the page says so, and the game goes on waiting.
        Fill("not my password");
        Assert.Equal("Wrong account name or password.", wait.Until(d => d.FindElement(By.Id("error"))).Text);

        // An answer with another state reaching the game's listener is refused and changes nothing.
        chrome.Navigate().GoToUrl(redirect + "?code=" + Secrets.NewSecret() + "&state=forged");
        Assert.Equal("Sign-in refused", chrome.FindElement(By.Id("title")).Text);
        side.RunFor(0.2);
        Assert.Empty(heard);
        Assert.True(side.Client.SignInPending);

        // The right password: the browser lands on the game's listener, which says the game is signed in.
        Fill("correct horse");
        wait.Until(d => d.Url.StartsWith(redirect + "?code=", StringComparison.Ordinal));
        Assert.Equal("Signed in", chrome.FindElement(By.Id("title")).Text);
        side.RunUntil(() => heard.Count == 1, "the sign-in handler");
        Assert.Equal(new[] { "signed in" }, heard);
        Assert.True(side.Client.IsSignedIn);

        // Whoever replays the code the browser carried gets nothing, and the sign-in it gave is revoked.
        string code = System.Web.HttpUtility.ParseQueryString(new Uri(chrome.Url).Query)["code"]!;
        using var replay = await w.Http.PostAsync("/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = code, ["code_verifier"] = TestWallet.Verifier,
            ["client_id"] = WalletOptions.DefaultClientId, ["redirect_uri"] = redirect,
        }));
        Assert.Equal(HttpStatusCode.BadRequest, replay.StatusCode);
        using (var doc = JsonDocument.Parse(await replay.Content.ReadAsStringAsync()))
            Assert.Equal("invalid_grant", doc.RootElement.GetProperty("error").GetString());
        side.Client.GetBalance(b => side.Heard(heard, "balance " + b), e => side.Heard(heard, "balance error"));
        side.RunUntil(() => heard.Count == 2, "the balance answer");
        Assert.Equal("balance error", heard[1]);
        Assert.False(side.Client.IsSignedIn);
        Assert.Empty(side.OffThread);
    }

    [SkippableFact]
    public async Task A_page_of_another_site_cannot_make_an_account_through_the_players_browser()
    {
        using var chrome = StartBrowser();
        await using var w = await TestWallet.StartAsync("sqlite", null, "cross-site sign-up");
        var wait = new WebDriverWait(chrome, TimeSpan.FromSeconds(15));

        // Another site, here another port of this computer, whose pages post the sign-up form as soon as they load.
        var b = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        b.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        b.Logging.ClearProviders();
        await using var site = b.Build();
        site.Run(c =>
        {
            string name = c.Request.Path.Value!.Trim('/');
            string head = name == "hidden" ? "<meta name=\"referrer\" content=\"no-referrer\">" : "";
            c.Response.ContentType = "text/html";
            return c.Response.WriteAsync("<!doctype html><html><head>" + head + "</head><body><form id=\"f\" method=\"post\" action=\"" + w.Host.Address + "signup\">"
                + "<input name=\"username\" value=\"" + name + "\"><input name=\"display_name\" value=\"Forged\">"
                + "<input name=\"password\" value=\"correct horse\"><input name=\"password2\" value=\"correct horse\"></form>"
                + "<script>document.getElementById('f').submit()</script></body></html>");
        });
        await site.StartAsync();
        var siteAddress = new Uri(site.Urls.First());

        foreach (var page in new[] { "plain", "hidden" }) // "hidden" sends no referrer, so its origin arrives as "null"
        {
            chrome.Navigate().GoToUrl(new Uri(siteAddress, page).AbsoluteUri);
            wait.Until(d => d.Url.StartsWith(w.Host.Address + "signup", StringComparison.Ordinal));
            Assert.Equal("Account not created", wait.Until(d => d.FindElement(By.TagName("h1"))).Text);
            Assert.Null(await w.Ledger.FindLoginAsync(page));
        }

        // The service's own sign-up page still makes accounts in the same browser.
        chrome.Navigate().GoToUrl(w.Host.Address + "signup");
        chrome.FindElement(By.Id("username")).SendKeys("ana");
        chrome.FindElement(By.Id("display_name")).SendKeys("Ana");
        chrome.FindElement(By.Id("password")).SendKeys("correct horse");
        chrome.FindElement(By.Id("password2")).SendKeys("correct horse");
        chrome.FindElement(By.Id("create")).Click();
        wait.Until(d => d.FindElement(By.Id("created")));
        Assert.NotNull(await w.Ledger.FindLoginAsync("ana"));
    }
}
