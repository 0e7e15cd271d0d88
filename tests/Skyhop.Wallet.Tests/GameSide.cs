using System.Collections.Concurrent;
using Skyhop.Engine;
using Skyhop.Game.Services;

namespace Skyhop.Wallet.Tests;

/// <summary>
/// The game's half of a wallet test: an engine whose frames the test runs on its own thread, the game's
/// wallet client pointed at a service, and a browser opener that hands each address to the test.
/// </summary>
public sealed class GameSide : IDisposable
{
    public Runtime Runtime { get; } = new();
    public HttpWalletClient Client { get; }
    public Opener Browser { get; } = new();
    int _frameThread = -1; // the thread inside Runtime.Frame right now, or -1 between frames
    /// <summary>Handlers that ran anywhere but inside a frame on the thread running it (must stay empty).</summary>
    public List<string> OffThread { get; } = new();

    public GameSide(Uri service, TimeSpan? requestTimeout = null, TimeSpan? signInTimeout = null)
    {
        Runtime.Services = Browser;
        Client = new HttpWalletClient(Task.FromResult(service), Runtime.MainThread, () => Runtime.Services, Runtime.Log)
        {
            RequestTimeout = requestTimeout ?? TimeSpan.FromSeconds(10),
            SignInTimeout = signInTimeout ?? TimeSpan.FromMinutes(1),
        };
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="seconds"/>.</summary>
    public void RunUntil(Func<bool> done, string what, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) Assert.Fail("still waiting for " + what);
            Frame();
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames for a while (to see that nothing more arrives).</summary>
    public void RunFor(double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until) { Frame(); Thread.Sleep(2); }
    }

    void Frame()
    {
        _frameThread = Environment.CurrentManagedThreadId;
        try { Runtime.Frame(1 / 60.0); }
        finally { _frameThread = -1; }
    }

    /// <summary>Runs frames until the client opens a page in the "browser", and returns its address.</summary>
    public string NextPage()
    {
        string? url = null;
        RunUntil(() => Browser.Opened.TryTake(out url), "a page to open in the browser");
        return url!;
    }

    /// <summary>
    /// The player's part in the browser, done over plain HTTP: load the sign-in page, send the form, follow the
    /// redirect to the game's listener. Returns the listener's answer and the address it was called at.
    /// </summary>
    public static async Task<(System.Net.HttpStatusCode Status, string Page, string Callback)> SignInLikeABrowserAsync(string authorizeUrl, string username, string password)
    {
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
        using (var page = await http.GetAsync(authorizeUrl)) Assert.Equal(System.Net.HttpStatusCode.OK, page.StatusCode);
        var fields = System.Web.HttpUtility.ParseQueryString(new Uri(authorizeUrl).Query);
        var form = new Dictionary<string, string> { ["username"] = username, ["password"] = password, ["action"] = "signin" };
        foreach (string? k in fields) if (k != null) form[k] = fields[k]!;
        using var post = await http.PostAsync(new Uri(new Uri(authorizeUrl), "/authorize"), new FormUrlEncodedContent(form));
        if (post.StatusCode != System.Net.HttpStatusCode.SeeOther) return (post.StatusCode, await post.Content.ReadAsStringAsync(), "");
        var callback = post.Headers.Location!.OriginalString;
        using var back = await http.GetAsync(callback);
        return (back.StatusCode, await back.Content.ReadAsStringAsync(), callback);
    }

    /// <summary>Records a handler call, checking it runs on the frames' thread.</summary>
    public void Heard(List<string> into, string what)
    {
        if (Environment.CurrentManagedThreadId != _frameThread) OffThread.Add(what);
        into.Add(what);
    }

    public void Dispose() => Client.Dispose();

    public sealed class Opener : IPlatformServices
    {
        public BlockingCollection<string> Opened { get; } = new();
        public string Platform => "Desktop";
        public bool OpenUrl(string url, out string message)
        {
            Opened.Add(url);
            message = "handed to the test";
            return true;
        }

    }
}
