/*
 * Serves the browser pages and the token endpoint of the game's sign-in. No session is held
 * between steps: the request's fields travel as an AuthRequest, in hidden form fields or in the
 * link to the sign-up page, and CheckRequest checks them again at each step that brings them.
 * Signing in and signing up from the game both end in IssueCode, which stores a hashed code bound
 * to account, client, redirect and challenge. Token later takes that code from the ledger,
 * compares those bindings and hands out the access token. Codes, tokens, accounts and both attempt
 * limiters rest on the one ledger.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Identity;

namespace Skyhop.Wallet;

/// <summary>
/// Sign-in for the game, the standard way for a desktop program: the browser opens <c>/authorize</c>, the
/// player signs in (or makes an account), the browser goes back to the game's own listener on
/// http://127.0.0.1:PORT/callback with a one-time code and the game's <c>state</c>, and the game trades the
/// code and its proof key for an access token at <c>/token</c>.
/// </summary>
sealed class SignInPages
{
    /// <summary>The longest <c>state</c> a sign-in request may bring, in characters (the game's is 43).</summary>
    const int MaxStateLength = 512;

    readonly Ledger _ledger;
    readonly WalletOptions _o;
    readonly SignInLimiter _limiter;
    /// <summary>Account creation counts apart: making an account never uses up its own first sign-ins.</summary>
    readonly SignInLimiter _signUpLimiter;
    /// <summary>
    /// The user type is plain object because the standard hasher does not use the user it is given;
    /// the calls below therefore pass null for it.
    /// </summary>
    readonly PasswordHasher<object> _hasher;

    public SignInPages(Ledger ledger, WalletOptions options)
    {
        _ledger = ledger;
        _o = options;
        // Both limiters share the ledger and the window length but have their own name and number
        // of attempts.
        _limiter = new SignInLimiter(ledger, "sign-in", options.SignInAttempts, options.SignInWindow);
        _signUpLimiter = new SignInLimiter(ledger, "sign-up", options.SignUpAttempts, options.SignInWindow);
        // Each hash carries its own iteration count, so passwords stored under an earlier setting
        // still verify after PasswordIterations changes.
        _hasher = new PasswordHasher<object>(Microsoft.Extensions.Options.Options.Create(
            new PasswordHasherOptions { IterationCount = options.PasswordIterations }));
    }

    /// <summary>The sign-in request the game's browser brings along, checked.</summary>
    sealed record AuthRequest(string ClientId, string RedirectUri, string State, string Challenge)
    {
        /// <summary>
        /// Must write the six fields that CheckRequest reads, or the next form post is refused. The
        /// response type and challenge method are constants since CheckRequest lets through only
        /// "code" and "S256".
        /// </summary>
        public string Fields() =>
            Html.Hidden("response_type", "code") + Html.Hidden("client_id", ClientId) + Html.Hidden("redirect_uri", RedirectUri)
            + Html.Hidden("state", State) + Html.Hidden("code_challenge", Challenge) + Html.Hidden("code_challenge_method", "S256");

        /// <summary>
        /// The same six fields as Fields, for the sign-up link. Values are escaped for a URL here;
        /// SignInForm then escapes the whole string again for the HTML attribute.
        /// </summary>
        public string Query() =>
            "response_type=code&client_id=" + Uri.EscapeDataString(ClientId) + "&redirect_uri=" + Uri.EscapeDataString(RedirectUri)
            + "&state=" + Uri.EscapeDataString(State) + "&code_challenge=" + Uri.EscapeDataString(Challenge) + "&code_challenge_method=S256";
    }

    /// <summary>
    /// Checks a sign-in request. With an unknown client or a redirect that is not the game's loopback listener the
    /// browser is never sent anywhere (an error page instead); other faults go back to the listener as an error.
    /// </summary>
    async Task<AuthRequest?> CheckRequest(HttpContext c, Func<string, string?> get)
    {
        // Values come through a getter so that one set of checks serves both the query string and
        // the posted form. Callers pass GivenOnce, which turns a missing or repeated field into
        // null, so two client_id fields are refused like none.
        string? client = get("client_id"), redirect = get("redirect_uri");
        if (client != _o.ClientId)
        {
            ClientErrorLog.Note(c, "unknown client_id");
            await Html.Page(c, 400, "Sign-in refused", "<p class=\"error\">This sign-in request does not come from a known program.</p>");
            return null;
        }
        // Has to pass before the redirect is used at all: the fault branch further down sends the
        // browser to this address.
        if (!LoopbackRedirect.IsAllowed(redirect))
        {
            ClientErrorLog.Note(c, "redirect_uri is not the game's loopback listener");
            await Html.Page(c, 400, "Sign-in refused", "<p class=\"error\">This sign-in request wants to send you back to an address "
                + "that is not the game on this computer (only http://127.0.0.1:PORT/callback is allowed).</p>");
            return null;
        }
        string? state = get("state"), challenge = get("code_challenge");
        // The first fault found wins. A state of 512 characters passes and one of 513 is
        // invalid_request; an empty one is refused too, as the game could not match the answer to
        // its request.
        string? problem =
            get("response_type") != "code" ? "unsupported_response_type"
            : get("code_challenge_method") != "S256" || !Secrets.IsChallenge(challenge) ? "invalid_request"
            : string.IsNullOrEmpty(state) || state.Length > MaxStateLength ? "invalid_request"
            : null;
        if (problem != null)
        {
            // The error is added with a bare "?", which relies on the accepted redirect having no
            // query of its own. A state that was given is sent back escaped, so the listener can
            // tell which request failed.
            var to = redirect + "?error=" + problem + (string.IsNullOrEmpty(state) ? "" : "&state=" + Uri.EscapeDataString(state));
            Redirect(c, to);
            return null;
        }
        // The null-forgiving marks hold because the checks above have turned away a null redirect,
        // state or challenge.
        return new AuthRequest(client, redirect!, state!, challenge!);
    }

    public async Task AuthorizeForm(HttpContext c)
    {
        var q = c.Request.Query;
        // On null the reply, an error page or a redirect, has already been written, so the caller
        // must only return.
        var req = await CheckRequest(c, k => WalletApi.GivenOnce(q[k]));
        if (req == null) return;
        await SignInForm(c, 200, req, null, "");
    }

    /// <summary>
    /// Also redraws the form after a failed attempt, with the account name filled in and the
    /// password left empty. The button's "action" value is what AuthorizeSubmit reads to tell
    /// Cancel from Sign in.
    /// </summary>
    static Task SignInForm(HttpContext c, int status, AuthRequest req, string? error, string username) =>
        Html.Page(c, status, "Sign in",
            "<p>Sign in to your Skyhop wallet to trade coins in the game.</p>" + Html.Error(error)
            + "<form method=\"post\" action=\"/authorize\">" + req.Fields()
            + "<label for=\"username\">Account name</label><input id=\"username\" name=\"username\" autocomplete=\"username\" value=\"" + Html.E(username) + "\">"
            + "<label for=\"password\">Password</label><input id=\"password\" name=\"password\" type=\"password\" autocomplete=\"current-password\">"
            + "<button id=\"signin\" name=\"action\" value=\"signin\">Sign in</button> "
            + "<button id=\"cancel\" name=\"action\" value=\"cancel\">Cancel</button></form>"
            + "<p>New here? <a id=\"create\" href=\"/signup?" + Html.E(req.Query()) + "\">Create an account</a>.</p>");

    public async Task AuthorizeSubmit(HttpContext c)
    {
        if (FromAnotherSite(c)) { await Html.Page(c, 403, "Sign-in refused", AnotherSite); return; }
        var (f, status, unread) = await ReadForm(c);
        if (f == null) { await Html.Page(c, status, "Sign-in refused", "<p class=\"error\">" + Html.E(unread) + "</p>"); return; }
        // The hidden fields come back from the browser and may have changed since the form was
        // drawn, so they get the full check again.
        var req = await CheckRequest(c, k => WalletApi.GivenOnce(f[k]));
        if (req == null) return;
        // Comes after CheckRequest, because it redirects to the address just checked, and before
        // the limiter, so cancelling uses up no attempt.
        if (f["action"] == "cancel")
        {
            Redirect(c, req.RedirectUri + "?error=access_denied&state=" + Uri.EscapeDataString(req.State));
            return;
        }
        string username = NormaliseName(f["username"]);
        string password = f["password"].ToString();
        // Asked before the ledger lookup and the deliberately slow password hash, so a refused
        // attempt costs neither. The name is already normalised: " Ann " and "ann" count as the
        // same account.
        if (!await _limiter.TryAcquireAsync(ClientAddress(c), username, c.RequestAborted))
        {
            await SignInForm(c, 429, req, "Too many sign-in attempts. Wait a minute and try again.", username);
            return;
        }
        var login = username.Length == 0 ? null : await _ledger.FindLoginAsync(username, c.RequestAborted);
        // Only Failed is turned away below; SuccessRehashNeeded, the hasher's answer for a right
        // password under older settings, signs the player in as well.
        var verdict = login == null ? PasswordVerificationResult.Failed : _hasher.VerifyHashedPassword(null!, login.PasswordHash, password);
        if (verdict == PasswordVerificationResult.Failed)
        {
            if (login == null) _hasher.HashPassword(null!, password); // the same work either way: timing does not tell which names exist
            await SignInForm(c, 401, req, "Wrong account name or password.", username);
            return;
        }
        // login cannot be null here, since a missing login gave the verdict Failed.
        await IssueCode(c, req, login!.Id);
    }

    async Task IssueCode(HttpContext c, AuthRequest req, long accountId)
    {
        // The plain code goes only into the redirect, while the ledger gets its hash. It is saved
        // before the redirect is set, so the game cannot present a code the ledger does not know
        // yet.
        string code = Secrets.NewSecret();
        long expires = _o.Time.GetUtcNow().Add(_o.CodeLifetime).ToUnixTimeMilliseconds();
        await _ledger.SaveCodeAsync(Secrets.Hash(code), accountId, req.ClientId, req.RedirectUri, req.Challenge, expires, c.RequestAborted);
        Redirect(c, req.RedirectUri + "?code=" + code + "&state=" + Uri.EscapeDataString(req.State));
    }

    static void Redirect(HttpContext c, string to)
    {
        Html.NoStore(c);
        // 303 makes the browser follow with a GET, so the posted form, password included, is not
        // sent on to the game's listener.
        c.Response.StatusCode = StatusCodes.Status303SeeOther;
        c.Response.Headers.Location = to;
    }

    // ------------------------------------------------------------ accounts

    public async Task SignupForm(HttpContext c)
    {
        var q = c.Request.Query;
        AuthRequest? req = null;
        // A redirect_uri marks a visit that began in the game, and then the whole request must be
        // valid. Without one, as from the home page's link, req stays null and the account is made
        // with no sign-in to continue.
        if (q.ContainsKey("redirect_uri"))
        {
            req = await CheckRequest(c, k => WalletApi.GivenOnce(q[k]));
            if (req == null) return;
        }
        await SignupPage(c, 200, req, null, "", "");
    }

    /// <summary>
    /// With a null req the form has no hidden request fields, and this is how SignupSubmit later
    /// knows there is no game to go back to. Passwords are not filled in again after an error.
    /// </summary>
    static Task SignupPage(HttpContext c, int status, AuthRequest? req, string? error, string username, string displayName) =>
        Html.Page(c, status, "Create an account",
            Html.Error(error) + "<form method=\"post\" action=\"/signup\">" + (req?.Fields() ?? "")
            + "<label for=\"username\">Account name (3 to 32 letters, digits, '.', '-' or '_')</label><input id=\"username\" name=\"username\" autocomplete=\"username\" value=\"" + Html.E(username) + "\">"
            + "<label for=\"display_name\">Name shown in the game</label><input id=\"display_name\" name=\"display_name\" value=\"" + Html.E(displayName) + "\">"
            + "<label for=\"password\">Password (at least 8 characters)</label><input id=\"password\" name=\"password\" type=\"password\" autocomplete=\"new-password\">"
            + "<label for=\"password2\">Password again</label><input id=\"password2\" name=\"password2\" type=\"password\" autocomplete=\"new-password\">"
            + "<button id=\"create\">Create account</button></form>");

    public async Task SignupSubmit(HttpContext c)
    {
        if (FromAnotherSite(c)) { await Html.Page(c, 403, "Account not created", AnotherSite); return; }
        var (f, status, unread) = await ReadForm(c);
        if (f == null) { await Html.Page(c, status, "Account not created", "<p class=\"error\">" + Html.E(unread) + "</p>"); return; }
        AuthRequest? req = null;
        if (f.ContainsKey("redirect_uri"))
        {
            req = await CheckRequest(c, k => WalletApi.GivenOnce(f[k]));
            if (req == null) return;
        }
        string username = NormaliseName(f["username"]);
        string displayName = f["display_name"].ToString().Trim();
        string password = f["password"].ToString();
        // Checked ahead of the limiter, so a typing mistake such as two differing passwords does
        // not use up a sign-up attempt.
        string? problem = AccountProblem(username, displayName, password, f["password2"].ToString());
        if (problem == null && !await _signUpLimiter.TryAcquireAsync(ClientAddress(c), username, c.RequestAborted)) problem = "Too many attempts. Wait a minute and try again.";
        if (problem != null)
        {
            // The status is chosen by the message's opening words: "Too many" gives 429, anything
            // else 400. The messages of AccountProblem all begin with "The"; keep new ones from
            // starting with "Too many".
            await SignupPage(c, problem.StartsWith("Too many", StringComparison.Ordinal) ? 429 : 400, req, problem, username, displayName);
            return;
        }
        // Whether the name is free is learnt from this call alone: a null id means taken and gives
        // 409, with no separate lookup beforehand.
        var id = await _ledger.CreateAccountAsync(username, displayName, _hasher.HashPassword(null!, password), c.RequestAborted);
        if (id == null)
        {
            await SignupPage(c, 409, req, "That account name is taken.", username, displayName);
            return;
        }
        // A player who came from the game is signed in at once with a code for the new account,
        // without passing the sign-in form.
        if (req != null) await IssueCode(c, req, id.Value);
        else await Html.Page(c, 200, "Account created", "<p id=\"created\">Your account " + Html.E(username) + " is ready, with "
            + _o.WelcomeCoins + " welcome coins. Sign in from the game.</p>");
    }

    /// <summary>
    /// Returns the first problem, or null when all is well. Expects the names already trimmed,
    /// while the password is taken as typed. Lengths count UTF-16 units, so an emoji outside the
    /// basic plane takes two of the display name's 40.
    /// </summary>
    internal static string? AccountProblem(string username, string displayName, string password, string again)
    {
        if (username.Length is < 3 or > 32) return "The account name must be 3 to 32 characters long.";
        foreach (char ch in username)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '.' or '-' or '_')) return "The account name may hold only letters, digits, '.', '-' and '_'.";
        if (displayName.Length is < 1 or > 40) return "The name shown in the game must be 1 to 40 characters long.";
        // Goes by runes, not chars, so that a character stored as a surrogate pair, such as a tag
        // character, is classed as a whole.
        foreach (Rune r in displayName.EnumerateRunes())
            if (IsHiddenControl(r)) return "The name shown in the game may not hold control characters, line breaks or invisible formatting.";
        if (password.Length is < 8 or > 200) return "The password must be 8 to 200 characters long.";
        if (password != again) return "The two passwords differ.";
        return null;
    }

    const string AnotherSite = "<p class=\"error\">This form was sent from a page of another site. Sign in from the game.</p>";

    /// <summary>
    /// Whether a form was posted by a page of another site: a browser names the page's origin in every form
    /// post, and ours are sent from this service's own pages, at the name and port the request is addressed to.
    /// An opaque origin ("null": a page that hides where it is) counts as another site; a request without
    /// an origin does not come from a browser's form, and nobody's browser can be made to send it.
    /// </summary>
    static bool FromAnotherSite(HttpContext c)
    {
        var given = c.Request.Headers.Origin;
        if (given.Count == 0) return false;
        bool same = WalletApi.GivenOnce(given) is string origin && Uri.TryCreate(origin, UriKind.Absolute, out var o)
            && o.Scheme is ("http" or "https") && o.AbsolutePath == "/"
            && string.Equals(o.Host, c.Request.Host.Host, StringComparison.OrdinalIgnoreCase)
            && o.Port == (c.Request.Host.Port ?? (o.Scheme == "https" ? 443 : 80));
        if (!same) ClientErrorLog.Note(c, "a form posted from another site (Origin " + TransferRequest.Printable(given.ToString()) + ")");
        return !same;
    }

    /// <summary>
    /// The request's form, or null with the status and the reason it cannot be read: not a form, a field with a
    /// NUL, more fields than a form may have, or a body past the service's limit. All are the client's fault.
    /// </summary>
    static async Task<(IFormCollection? Form, int Status, string Problem)> ReadForm(HttpContext c)
    {
        string problem;
        int status = StatusCodes.Status400BadRequest;
        if (!c.Request.HasFormContentType) problem = "Expected a form.";
        else
        {
            // Awaited inside the try so that faults in the body are caught here rather than in the
            // caller. The status 0 on success is a filler: callers look at it only when the form
            // is null.
            try { return (await c.Request.ReadFormAsync(c.RequestAborted), 0, ""); }
            catch (InvalidDataException e) { problem = "The form cannot be read: " + e.Message; }
            catch (BadHttpRequestException e) { status = e.StatusCode; problem = "The form cannot be read: " + e.Message; }
        }
        ClientErrorLog.Note(c, problem);
        return (null, status, problem);
    }

    /// <summary>
    /// Characters that steer text rather than spell it: control characters, line and paragraph breaks, and the
    /// invisible format characters (direction overrides and isolates that turn the rest of a line around,
    /// zero-width spaces, byte-order marks, tag characters), except the two joiners that some scripts and
    /// emoji need.
    /// </summary>
    static bool IsHiddenControl(Rune r) =>
        Rune.IsControl(r)
        || r.Value is not (ZeroWidthNonJoiner or ZeroWidthJoiner)
        && Rune.GetUnicodeCategory(r) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    const int ZeroWidthNonJoiner = 0x200C, ZeroWidthJoiner = 0x200D;

    /// <summary>
    /// A missing field becomes "", and a repeated one is joined with commas, which AccountProblem
    /// refuses. Lowering is culture-independent, so a name is spelt the same whatever the server's
    /// language. Sign-up and sign-in must both use this, or accounts would not be found.
    /// </summary>
    static string NormaliseName(Microsoft.Extensions.Primitives.StringValues v) => v.ToString().Trim().ToLowerInvariant();

    /// <summary>
    /// Connections without an IP address share the one entry "?" in the limiters.
    /// </summary>
    static string ClientAddress(HttpContext c) => c.Connection.RemoteIpAddress?.ToString() ?? "?";

    // ------------------------------------------------------------ the token endpoint

    public async Task Token(HttpContext c)
    {
        Html.NoStore(c);
        var (f, status, unread) = await ReadForm(c);
        if (f == null) { await TokenError(c, status, "invalid_request", unread); return; }
        if (f["grant_type"] != "authorization_code") { await TokenError(c, "unsupported_grant_type", "only authorization_code is supported"); return; }
        string code = f["code"].ToString(), verifier = f["code_verifier"].ToString();
        // Refused before the ledger is asked, so a malformed verifier leaves the code untaken.
        if (code.Length == 0 || !Secrets.IsVerifier(verifier)) { await TokenError(c, "invalid_request", "code and code_verifier (43 to 128 characters) are required"); return; }
        // Kept for two uses: finding the grant, and being stored with the token so that the ledger
        // knows which code it came from.
        byte[] codeHash = Secrets.Hash(code);
        var grant = await _ledger.TakeCodeAsync(codeHash, c.RequestAborted);
        if (grant == null) { await TokenError(c, "invalid_grant", "unknown code"); return; }
        // Looked at before the expiry, so a used code is reported as used even when it is also out
        // of date.
        if (grant.Replayed) { await TokenError(c, "invalid_grant", "the code was already used"); return; }
        // The code is good only before its expiry: with an expiry of 1000 ms it passes at 999 and
        // is refused at 1000.
        if (grant.ExpiresMs <= _o.Time.GetUtcNow().ToUnixTimeMilliseconds()) { await TokenError(c, "invalid_grant", "the code has expired"); return; }
        // Both must equal what the code was issued for, character by character; a redirect with
        // another port fails although it is a loopback address too.
        if (f["client_id"] != grant.ClientId || f["redirect_uri"] != grant.RedirectUri) { await TokenError(c, "invalid_grant", "the code was issued for another client or redirect"); return; }
        // Ties the trade to the program that began the sign-in: the browser carried only the
        // challenge, so seeing the redirect with the code is not enough.
        if (!Secrets.VerifierMatches(verifier, grant.Challenge)) { await TokenError(c, "invalid_grant", "the code verifier does not match"); return; }

        // The plain token exists only in this reply; the ledger keeps its hash, the form in which
        // WalletApi looks tokens up.
        string token = Secrets.NewSecret();
        await _ledger.SaveTokenAsync(Secrets.Hash(token), grant.AccountId, codeHash,
            _o.Time.GetUtcNow().Add(_o.TokenLifetime).ToUnixTimeMilliseconds(), c.RequestAborted);
        await WalletApi.Json(c, 200, w =>
        {
            w.WriteString("access_token", token);
            w.WriteString("token_type", "Bearer");
            // The cast drops part seconds, so a lifetime of 90.5 s is told as 90 and the game does
            // not count on more than it has.
            w.WriteNumber("expires_in", (long)_o.TokenLifetime.TotalSeconds);
        });
    }

    static Task TokenError(HttpContext c, string error, string description) => TokenError(c, 400, error, description);

    /// <summary>
    /// Takes the status separately because ReadForm may bring another than 400, such as 413 for a
    /// body that is too large.
    /// </summary>
    static Task TokenError(HttpContext c, int status, string error, string description)
    {
        ClientErrorLog.Note(c, error + ": " + description);
        return WalletApi.Json(c, status, w =>
        {
            w.WriteString("error", error);
            w.WriteString("error_description", description);
        });
    }

    // ------------------------------------------------------------ other pages

    public Task Home(HttpContext c) =>
        Html.Page(c, 200, "Skyhop Wallet", "<p>Your coins for Skyhop. Sign in from the game, or "
            + "<a href=\"/signup\">create an account</a> (new accounts get " + _o.WelcomeCoins + " coins).</p><p><a href=\"/buy\">Buy coins</a></p>");

    public Task Buy(HttpContext c)
    {
        var sb = new StringBuilder("<p>Coin packs for your Skyhop wallet:</p>");
        foreach (var (coins, price) in CoinPacks)
            sb.Append("<div class=\"pack\"><span>").Append(coins).Append(" coins</span><span>").Append(Html.E(price)).Append("</span></div>");
        sb.Append("<p id=\"closed\">Payments are not open on this wallet yet: no money is taken and no coins are sold here. "
                  + "Coins come from the welcome gift and from trading game money in the game.</p>");
        return Html.Page(c, 200, "Buy coins", sb.ToString());
    }

    /// <summary>
    /// Prices are text because Buy only prints them; nothing is calculated from them.
    /// </summary>
    static readonly (int Coins, string Price)[] CoinPacks = { (100, "0.99"), (550, "4.99"), (1200, "9.99") };
}
