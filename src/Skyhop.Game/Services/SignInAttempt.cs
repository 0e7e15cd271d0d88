using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using static Skyhop.Game.Services.WalletErrors;

namespace Skyhop.Game.Services;

/// <summary>
/// One browser sign-in, from the wallet's sign-in page to the access token: the game's own listener on
/// 127.0.0.1 waits for the browser to come back with a one-time code, which is traded, with the proof key
/// only this attempt knows, for the token. It ends with its answer, when cancelled, or when its time is up.
/// </summary>
internal sealed class SignInAttempt
{
    public readonly CancellationTokenSource Cancel = new();
    public string? EndedBecause;
    /// <summary>Main thread: the sign-in page's address, once it was handed to the browser.</summary>
    public string? Address;
    /// <summary>Main thread: the browser could not be opened with <see cref="Address"/>.</summary>
    public bool BrowserFailed;

    /// <summary>Worker thread: signs in and gives the access token.</summary>
    /// <param name="openPage">Told, on the worker thread, the sign-in page's address once the listener is up.</param>
    public async Task<string> Run(WalletRequests requests, Action<string> openPage)
    {
        var ct = Cancel.Token;
        var service = await requests.Service(ct);
        // No page opens for a wallet that is not there: the player would sign in to nothing and wait.
        await requests.CheckReachable(service, ct);
        string state = RandomText(), verifier = RandomText();
        string challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        var result = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        string redirect = "";

        async Task Callback(HttpContext c)
        {
            var q = c.Request.Query;
            string? got = GivenOnce(q["state"]);
            if (got == null || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(got), Encoding.UTF8.GetBytes(state)))
            {
                await LoopbackCallback.Page(c, 400, "Sign-in refused", "This answer does not belong to the sign-in that Skyhop started.");
                return;
            }
            if (result.Task.IsCompleted)
            {
                await LoopbackCallback.Page(c, 400, "Sign-in already finished", "You can close this page.");
                return;
            }
            string? error = GivenOnce(q["error"]), code = GivenOnce(q["code"]);
            if (error != null || code == null)
            {
                // access_denied: the player pressed cancel on the wallet's page.
                result.TrySetException(new WalletException("the wallet did not sign you in (" + (error ?? "no code") + ")",
                    failure: error == "access_denied" ? WalletFailure.SignInCancelled : WalletFailure.Refused));
                await LoopbackCallback.Page(c, 400, "Not signed in", "Skyhop is not signed in to the wallet. You can close this page.");
                return;
            }
            try
            {
                string token = await Exchange(requests, service, code, verifier, redirect, ct);
                await LoopbackCallback.Page(c, 200, "Signed in", "Skyhop is signed in to your wallet. You can go back to the game.");
                result.TrySetResult(token);
            }
            catch (Exception e)
            {
                await LoopbackCallback.Page(c, 502, "Sign-in failed", Describe(e));
                result.TrySetException(e);
            }
        }

        await using var listener = await LoopbackCallback.StartAsync(Callback, ct);
        redirect = listener.RedirectUri;
        string url = new Uri(service, "authorize").AbsoluteUri
            + "?response_type=code&client_id=" + HttpWalletClient.ClientId + "&redirect_uri=" + Uri.EscapeDataString(redirect)
            + "&state=" + state + "&code_challenge=" + challenge + "&code_challenge_method=S256";
        openPage(url);
        return await result.Task.WaitAsync(ct);
    }

    static async Task<string> Exchange(WalletRequests requests, Uri service, string code, string verifier, string redirect, CancellationToken ct)
    {
        using var cts = requests.Limit(ct);
        using var r = await requests.Http.PostAsync(new Uri(service, "token"), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = code, ["code_verifier"] = verifier,
            ["client_id"] = HttpWalletClient.ClientId, ["redirect_uri"] = redirect,
        }), cts.Token);
        string body = await r.Content.ReadAsStringAsync(cts.Token);
        if (r.StatusCode != HttpStatusCode.OK) throw new WalletException("the wallet refused the sign-in code: " + WalletRequests.Refusal(body, r.StatusCode).Message);
        using var doc = JsonDocument.Parse(body);
        return doc.RootElement.GetProperty("access_token").GetString() ?? throw new WalletException("the wallet sent no access token");
    }

    /// <summary>The value of a query field given exactly once, else null.</summary>
    static string? GivenOnce(Microsoft.Extensions.Primitives.StringValues v) => v.Count == 1 ? v[0] : null;

    static string RandomText() => Base64Url(RandomNumberGenerator.GetBytes(32));

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
