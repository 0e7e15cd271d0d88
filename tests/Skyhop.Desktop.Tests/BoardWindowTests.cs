using System.Diagnostics;
using System.Net;
using Skyhop.Wallet;

namespace Skyhop.Desktop.Tests;

/// <summary>
/// A level's board of best times as the window draws it: the game signs in to its own wallet service, the
/// browser's part done by a stand-in for the system's opener, and wins level 1 with the board beside the
/// win panel.
/// </summary>
public sealed class BoardWindowTests
{
    const string Account = "ana", Password = "correct horse", ShownName = "Ana";

    /// <summary>The window positions (1280x720, y down) of the buttons the script presses.</summary>
    static class At
    {
        public const string Play = "640 320", Wallet = "640 588", SignIn = "640 408", WalletBack = "640 578";
    }

    /// <summary>
    /// Frames an <c>until</c> may wait for what comes over the network: a net for a broken run, far past any
    /// sign-in's. The runs hold at most <see cref="HeldFps"/> frames a second, so it stands for at least 100 s.
    /// </summary>
    const int WaitLimit = 60_000, HeldFps = 600;

    [SkippableFact]
    public async Task Signed_in_the_win_panel_draws_the_levels_board_beside_it_where_signed_out_there_is_none()
    {
        if (!OperatingSystem.IsLinux()) throw new SkipException("the browser is opened through xdg-open on Linux");
        _ = VirtualDisplay.Display; // skips before the wallet is made where there is no display
        using var dir = new TempDir();
        await Seed(dir.File("in"));
        TempDir.CopyTree(dir.File("in"), dir.File("out"));

        // The system's opener, first on PATH: it hands the sign-in page to the test, which plays the browser.
        var bin = dir.File("bin");
        Directory.CreateDirectory(bin);
        var opened = dir.File("opened");
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\nprintf '%s\\n' \"$1\" > \"$OPENED.part\" && mv \"$OPENED.part\" \"$OPENED\"\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // The level starts at the end of the frame its button is pressed on; its win script wins at its frame
        // 3088, and the win panel shows the board once the wallet has answered.
        const int Level = 40, Won = Level + 3088 + 60;
        var signedIn = new MenuWindowTests.Script()
            .Click(5, At.Wallet).Click(15, At.SignIn)
            .Add(16, "until " + WaitLimit + " " + ShownName)                // the wallet panel shows the name: signed in
            .Click(17, At.WalletBack).Click(Level - 5, At.Play)
            .Press(Level - 1, "Enter")                                      // the map's first level has the focus
            .Include(HeadlessLevelTests.Script("level1-win.input"), Level)
            .Add(Won, "until " + WaitLimit + " " + Game.LeaderBoard.PlacePrefix)
            .Add(Won + 60, "quit")
            .Save(dir, "in.input");
        var signedOut = new MenuWindowTests.Script()
            .Click(Level - 5, At.Play).Press(Level - 1, "Enter")
            .Include(HeadlessLevelTests.Script("level1-win.input"), Level)
            .Add(Won + 60, "quit")
            .Save(dir, "out.input");

        string fps = HeldFps.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var run = GameProcess.RunWhile(dir, env =>
        {
            VirtualDisplay.Use(env);
            env["PATH"] = bin + Path.PathSeparator + env["PATH"];
            env["OPENED"] = opened;
        }, game => PlayTheBrowser(game, opened), "--capture-fps", "60", "--fps", fps, "--input", signedIn,
            "--screenshot", dir.File("in.png"), "--data-dir", dir.File("in"));
        Assert.True(run.Code == 0, run.Describe());
        var without = GameProcess.Window(dir, "--capture-fps", "60", "--fps", fps, "--input", signedOut, "--screenshot", dir.File("out.png"), "--data-dir", dir.File("out"));
        Assert.True(without.Code == 0, without.Describe());

        // The same frame signed out has no board: what differs is the board's box beside the win panel, its
        // rows' texts in the board's colour and, in the player's colour, its title and the player's own row.
        var colours = new Game.LeaderBoard();
        var board = Changed(TinyPng.Read(File.ReadAllBytes(dir.File("in.png"))), TinyPng.Read(File.ReadAllBytes(dir.File("out.png"))),
            colours.lineColor, colours.ownColor);
        const int W = VirtualDisplay.Width, H = VirtualDisplay.Height;
        Assert.True(board.Box.X >= W * 0.74 && board.Box.Right <= W && board.Box.Width >= W / 5 && board.Box.Height >= H / 3,
            "what differs signed in is not a board's box beside the win panel: " + board.Box + " (" + board.Pixels + " pixels)");
        Assert.True(board.InRowColour > 1000, "only " + board.InRowColour + " pixels of the board's rows were drawn");
        Assert.True(board.OwnBands >= 2, "the player's colour shows in " + board.OwnBands + " bands, not in the title and the player's row");
    }

    readonly record struct Difference(int Pixels, System.Drawing.Rectangle Box, int InRowColour, int OwnBands);

    /// <summary>
    /// The pixels of <paramref name="with"/> that differ from <paramref name="without"/>: how many, their box,
    /// how many are in the <paramref name="row"/> colour, and in how many bands of pixel rows the <paramref name="own"/> colour is.
    /// </summary>
    static Difference Changed(TinyPng with, TinyPng without, Engine.Color32 row, Engine.Color32 own)
    {
        const int Noise = 24, Near = 12; // summed over the channels
        static int Distance(byte[] px, int i, byte r, byte g, byte b) => Math.Abs(px[i] - r) + Math.Abs(px[i + 1] - g) + Math.Abs(px[i + 2] - b);
        int pixels = 0, inRow = 0, bands = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        bool ownAbove = false;
        for (int y = 0; y < with.Height; y++)
        {
            bool ownHere = false;
            for (int x = 0; x < with.Width; x++)
            {
                int i = (y * with.Width + x) * 4;
                if (Distance(with.Rgba, i, without.Rgba[i], without.Rgba[i + 1], without.Rgba[i + 2]) <= Noise) continue;
                pixels++;
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
                if (Distance(with.Rgba, i, row.R, row.G, row.B) <= Near) inRow++;
                ownHere |= Distance(with.Rgba, i, own.R, own.G, own.B) <= Near;
            }
            if (ownHere && !ownAbove) bands++;
            ownAbove = ownHere;
        }
        return new Difference(pixels, pixels == 0 ? default : new System.Drawing.Rectangle(x0, y0, x1 - x0 + 1, y1 - y0 + 1), inRow, bands);
    }

    /// <summary>The game's own wallet in <paramref name="data"/>: the player's account, and level 1's board with the player second.</summary>
    static async Task Seed(string data)
    {
        Directory.CreateDirectory(data);
        await using var host = await WalletHost.StartEmbedded(data, _ => { });
        using (var http = new HttpClient())
        using (var r = await http.PostAsync(new Uri(host.Address, "signup"), new FormUrlEncodedContent(new Dictionary<string, string>
               {
                   ["username"] = Account, ["display_name"] = ShownName, ["password"] = Password, ["password2"] = Password,
               })))
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        foreach (var (name, seconds) in new[] { ("Bo", 30.5), (ShownName, 31.0), ("Cy", 44.25) })
        {
            var id = name == ShownName ? (await host.Ledger.FindLoginAsync(Account))!.Id : (await host.Ledger.CreateAccountAsync(name.ToLowerInvariant(), name, "not a password"))!.Value;
            var fingerprint = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
            await host.Ledger.Runs.RecordAsync(id, new RunVerification.VerifiedRun(1, seconds, 0, true, "test", "test", fingerprint, FromLevelStart: true), fingerprint);
        }
    }

    /// <summary>
    /// Once the game has opened its sign-in page, signs in there as the player does in the browser: the page,
    /// its form (posted from the page's own origin) and the way back to the game. A game that ends first opened nothing.
    /// </summary>
    static void PlayTheBrowser(Process game, string opened)
    {
        while (!File.Exists(opened))
        {
            if (game.WaitForExit(20)) return;
        }
        var url = new Uri(File.ReadAllText(opened).Trim());
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
        using (var page = http.GetAsync(url).Result) Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        var query = System.Web.HttpUtility.ParseQueryString(url.Query);
        var form = new Dictionary<string, string> { ["username"] = Account, ["password"] = Password, ["action"] = "signin" };
        foreach (string? k in query) if (k != null) form[k] = query[k]!;
        using var post = new HttpRequestMessage(HttpMethod.Post, new Uri(url, "/authorize")) { Content = new FormUrlEncodedContent(form) };
        post.Headers.Add("Origin", url.GetLeftPart(UriPartial.Authority));
        using var sent = http.Send(post);
        Assert.True(sent.Headers.Location != null, "the sign-in form answered " + sent.StatusCode + " with no way back to the game");
        using var back = http.GetAsync(sent.Headers.Location!.OriginalString).Result;
        Assert.Equal(HttpStatusCode.OK, back.StatusCode);
    }
}
