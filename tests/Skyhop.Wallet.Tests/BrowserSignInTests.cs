using System.Net;
using System.Text.Json;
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
}
