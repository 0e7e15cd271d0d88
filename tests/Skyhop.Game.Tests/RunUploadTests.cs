using Skyhop.Engine;
using Skyhop.Engine.UI;
using Skyhop.Wallet.Tests;

namespace Skyhop.Game.Tests;

/// <summary>
/// Won runs on their way to the game's own wallet service, which plays each again with the game's verifier:
/// the queue in the data folder, a failed upload, a restart, a refusal, and the board the win panel shows.
/// </summary>
[Collection("menu scene")]
public sealed class RunUploadTests(MenuScene m) : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "skyhop-uploads-" + Guid.NewGuid().ToString("N")[..12]);
    RunUploads? _previous;
    Action<RunFile>? _hook;

    string Folder => Path.Combine(_data, RunUploads.FolderName);
    string[] Queued() => Directory.Exists(Folder) ? Directory.GetFiles(Folder, "*.run") : [];
    string[] SetAside() { var d = Path.Combine(Folder, RunUploads.RefusedFolderName); return Directory.Exists(d) ? Directory.GetFiles(d) : []; }

    /// <summary>
    /// The game as it runs with a data folder of its own: a queue in it (a new one, as at the start of a run of
    /// the game) that every won run joins.
    /// </summary>
    RunUploads Queue()
    {
        _previous ??= m.Rt.GameServices.Uploads;
        var uploads = m.Rt.GameServices.Uploads = new RunUploads(_data, () => m.Rt.GameServices.Wallet, m.Rt.MainThread, m.Rt.Log);
        if (_hook == null) m.Session.Runs.Finished += _hook = run => { if (run.Outcome.Won) m.Rt.GameServices.Uploads.Add(run); };
        return uploads;
    }

    public void Dispose()
    {
        if (_hook != null) m.Session.Runs.Finished -= _hook;
        m.Rt.GameServices.Uploads.Close();
        if (_previous != null) m.Rt.GameServices.Uploads = _previous;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>Loads level 1 and plays its win script to the finish, as a player would.</summary>
    void WinLevel1()
    {
        m.Rt.Scenes.Load(1);
        m.Frames(1);
        ScriptedRun.Win(m, 1);
    }

    string Text(string name) => m.Get<Text>(name).text;

    [Fact]
    public async Task A_run_won_signed_in_is_verified_leaves_the_queue_and_tops_the_win_panels_board_and_widens_the_allowance()
    {
        await using var w = await WalletMenu.StartAsync(m, earned: 0, verifier: true);
        var uploads = Queue();
        w.SignIn();
        WinLevel1();
        var won = uploads.Latest!;
        Assert.Equal(1, won.Level);
        Assert.True(m.Shown("WinBoardBox"));
        w.RunUntil(() => won.State == UploadState.Verified, "the run to be verified", 60);
        Assert.Equal(1, won.Rank);
        w.RunUntil(() => Text("WinBoardName0") == WalletMenu.ShownName, "the board with the run");

        // The board's time is the win panel's, the player's row is the first, and the money picked up is paid as coins now.
        var run = m.Session.Runs.Last!;
        Assert.Equal(LevelGoals.TimePrefix + Text("WinBoardTime0"), Text("WinTime"));
        Assert.Equal((LeaderBoard.PlacePrefix + "1", Text("WinBoardTime0")), (Text("WinBoardPlace"), Text("WinBoardPlaceTime")));
        var id = (await w.Host.Ledger.FindLoginAsync(WalletMenu.Account))!.Id;
        Assert.True(run.Outcome.Money > 0);
        Assert.Equal(run.Outcome.Money, await w.Host.Ledger.GetAllowanceAsync(id));
        uploads.Wait();
        Assert.Empty(Queued());
    }

    [Fact]
    public async Task A_failed_upload_keeps_the_run_which_the_next_run_of_the_game_sends_at_the_sign_in()
    {
        await using var w = await WalletMenu.StartAsync(m, earned: 0, verifier: true);
        var uploads = Queue();
        w.SignIn();
        w.Proxy.Rule = (path, _) => path == "/api/runs" ? WalletProxy.Answer.Gone : WalletProxy.Answer.Pass;
        WinLevel1();
        var won = uploads.Latest!;
        w.RunUntil(() => won.State == UploadState.Kept, "the upload to fail");
        // The win panel gives up waiting for the run and shows the board without it.
        w.RunUntil(() => Text("WinBoardNote") == LeaderBoard.EmptyText, "the board");
        Assert.Equal(LeaderBoard.NoPlaceText, Text("WinBoardPlace"));
        uploads.Wait();
        Assert.Single(Queued());
        Assert.Equal(1, uploads.Count);

        // The game closes; the next run of it finds the run in the folder and sends it once the player signs in.
        uploads.Close();
        w.Proxy.Rule = (_, _) => WalletProxy.Answer.Pass;
        m.Rt.Scenes.Load(0);
        m.Frames(2);
        var next = Queue();
        w.RunFor(0.3);
        Assert.Equal(1, next.Count);
        Assert.Equal(0, w.Proxy.Forwarded("/api/runs")); // signed out: nothing is sent
        Assert.True(m.Shown("WalletPanel"), "back from the level, the menu opens on the panel it was left from");
        w.SignIn();
        w.RunUntil(() => next.Count == 0, "the kept run to go", 60);
        Assert.Equal(1, w.Proxy.Forwarded("/api/runs"));
        next.Wait();
        Assert.Empty(Queued());
        var board = await w.Host.Ledger.Runs.BoardAsync(1, 5);
        Assert.Equal(WalletMenu.ShownName, Assert.Single(board).Name);
    }

    [Fact]
    public async Task A_run_the_wallet_refuses_is_set_aside_and_never_sent_again()
    {
        await using var w = await WalletMenu.StartAsync(m, earned: 0, verifier: true);
        var uploads = Queue();
        w.SignIn();
        WinLevel1();
        var won = uploads.Latest!;
        w.RunUntil(() => won.State == UploadState.Verified, "the real run to be verified", 60);

        // The same run claiming more money than it picked up: played again, it does not come to that.
        var run = m.Session.Runs.Last!;
        var greedy = new RunFile
        {
            Build = run.Build, Content = run.Content, Level = run.Level, Seed = run.Seed, Start = run.Start, Stored = run.Stored, Tape = run.Tape,
            Outcome = run.Outcome with { Money = run.Outcome.Money + 1000 },
        };
        uploads.Add(greedy);
        var refused = uploads.Latest!;
        w.RunUntil(() => refused.State == UploadState.Refused, "the refusal", 60);
        uploads.Wait();
        Assert.Empty(Queued());
        Assert.Single(SetAside());
        Assert.Contains(w.Log, l => l.StartsWith("the wallet refused a won run of level 1", StringComparison.Ordinal));
        int sent = w.Proxy.Forwarded("/api/runs");
        Queue(); // the next run of the game
        w.RunFor(0.3);
        Assert.Equal(sent, w.Proxy.Forwarded("/api/runs"));
        Assert.Equal(0, m.Rt.GameServices.Uploads.Count);
    }

    /// <summary>
    /// A named pipe among the kept runs, as a folder may hold anything: sent, it would hold the queue's
    /// reads and the game's exit until something wrote to it. It leaves the queue unread and stays as it is.
    /// </summary>
    [SkippableFact]
    public async Task A_named_pipe_in_the_queue_leaves_it_unread()
    {
        Needs.Machine(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "named pipes are made on Linux and macOS");
        await using var w = await WalletMenu.StartAsync(m, earned: 0, verifier: true);
        Directory.CreateDirectory(Folder);
        var pipe = Path.Combine(Folder, "0000000000000001-00000000-level-1.run");
        Fifo.Make(pipe);
        var uploads = Queue();
        w.SignIn();
        try { w.RunUntil(() => uploads.Count == 0, "the pipe to leave the queue"); }
        finally
        {
            // A read stuck on the pipe ends once something opens its other end, so the game can close.
            if (uploads.Count != 0) _ = Task.Run(() => { using var end = new FileStream(pipe, FileMode.Open, FileAccess.Write); });
        }
        uploads.Wait();
        Assert.Contains(w.Log, l => l.StartsWith("a won run kept for the wallet cannot be read, it leaves the queue: ", StringComparison.Ordinal) && l.Contains("a named pipe"));
        Assert.Equal("a named pipe", FileKind.Special(pipe));
        Assert.Equal(0, w.Proxy.Forwarded("/api/runs"));
    }
}
