using System.Globalization;
using System.Security.Cryptography;
using Skyhop.Engine;
using Skyhop.Game.Services;

namespace Skyhop.Game;

/// <summary>
/// The queue of won runs on their way to the wallet, which plays each again and pays coins only for money
/// so verified. A won run is written to <c>uploads/</c> in the data folder first (on a worker thread, whole
/// or not at all), then sent, oldest first, one at a time, while the player is signed in; its file goes only
/// once the wallet verified it. A try without a verdict (the wallet out of reach, busy, or signed out) keeps
/// it and tries again later, the wait doubling from 2 s to a minute, and after the next sign-in; the queue
/// left at exit is sent in the next run of the game. A run the wallet refuses for good is set aside in
/// <c>uploads/refused/</c> and never sent again. Without a data folder of this game's own (or when a write
/// fails) the queue keeps its runs in memory for the session.
/// </summary>
public sealed class RunUploads
{
    public const string FolderName = "uploads", RefusedFolderName = "refused";
    const string Extension = ".run", Temporary = ".tmp";
    static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(2), LongestRetry = TimeSpan.FromMinutes(1);

    readonly string? _folder;
    readonly Func<IWalletClient> _wallet;
    readonly MainThreadQueue _main;
    readonly GameLog? _log;
    readonly RepeatedFailure _writeFailures, _sendFailures;
    readonly object _gate = new();
    Task _io = Task.CompletedTask;

    // Main thread only.
    readonly List<QueuedRun> _queue = new();
    QueuedRun? _sending;
    TimeSpan _retry = FirstRetry;
    bool _retryDue, _closed;

    /// <param name="dataDir">The data folder whose <c>uploads/</c> holds the queue; null keeps it in memory only.</param>
    /// <param name="wallet">The wallet the runs go to (asked at each try: a session may put another in its place).</param>
    public RunUploads(string? dataDir, Func<IWalletClient> wallet, MainThreadQueue main, GameLog? log)
    {
        _folder = dataDir == null ? null : Path.Combine(dataDir, FolderName);
        _wallet = wallet;
        _main = main;
        _log = log;
        _writeFailures = new RepeatedFailure(log, "keep a won run for the wallet in " + FolderName);
        _sendFailures = new RepeatedFailure(log, "send a won run to the wallet");
        if (_folder != null) Io(TakeUpKept);
    }

    /// <summary>The run added last; null before the first.</summary>
    public QueuedRun? Latest { get; private set; }

    /// <summary>Runs waiting in the queue (written and not yet verified or refused).</summary>
    public int Count => _queue.Count;

    /// <summary>Queues a won run; it goes to the wallet once written, when the player is signed in.</summary>
    public void Add(RunFile run)
    {
        var entry = Latest = new QueuedRun(run.Level);
        Io(() =>
        {
            var bytes = run.Encode();
            var path = Write(bytes, run.Level);
            _main.Post(() =>
            {
                if (path != null) entry.Path = path;
                else entry.Bytes = bytes;
                _queue.Add(entry);
                Pump();
            });
        });
    }

    /// <summary>Sends the oldest run when none is on its way and the player is signed in (the sign-in calls it too).</summary>
    public void Pump()
    {
        if (_closed || _sending != null || _queue.Count == 0 || !_wallet().IsSignedIn) return;
        var next = _sending = _queue[0];
        next.State = UploadState.Sending;
        if (next.Bytes != null) { Send(next, next.Bytes); return; }
        var path = next.Path!;
        Io(() =>
        {
            byte[]? bytes = null;
            try { bytes = RunFile.ReadBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log?.Write("a won run kept for the wallet cannot be read, it leaves the queue: " + e.Message); }
            _main.Post(() =>
            {
                if (bytes != null) { Send(next, bytes); return; }
                _queue.Remove(next);
                next.State = UploadState.Refused;
                _sending = null;
                Pump();
            });
        });
    }

    void Send(QueuedRun run, byte[] bytes) => _wallet().UploadRun(bytes, answer => Answered(run, answer));

    void Answered(QueuedRun run, RunUpload answer)
    {
        _sending = null;
        switch (answer.Result)
        {
            case RunUploadResult.Verified:
                _queue.Remove(run);
                (run.State, run.Rank) = (UploadState.Verified, answer.Rank);
                _retry = FirstRetry;
                _sendFailures.Succeeded();
                if (run.Path is { } done) Io(() => Delete(done));
                Pump();
                break;
            case RunUploadResult.Refused:
                _queue.Remove(run);
                run.State = UploadState.Refused;
                _log?.Write("the wallet refused a won run of level " + run.Level + (run.Path != null ? ", set aside in " + FolderName + "/" + RefusedFolderName : "") + ": " + answer.Message);
                if (run.Path is { } refused) Io(() => SetAside(refused));
                Pump();
                break;
            case RunUploadResult.SignedOut:
                run.State = UploadState.Kept; // the next sign-in sends it
                break;
            default:
                run.State = UploadState.Kept;
                _sendFailures.Failed(answer.Message);
                RetryLater();
                break;
        }
    }

    void RetryLater()
    {
        if (_retryDue) return;
        _retryDue = true;
        var wait = _retry;
        _retry = wait * 2 < LongestRetry ? wait * 2 : LongestRetry;
        _ = Task.Delay(wait).ContinueWith(_ => _main.Post(() =>
        {
            _retryDue = false;
            Pump();
        }), TaskScheduler.Default);
    }

    // ------------------------------------------------------------ the folder (worker thread)

    void Io(Action work)
    {
        lock (_gate) _io = _io.ContinueWith(_ =>
        {
            try { work(); }
            catch (Exception e) { _log?.Write("the upload queue failed: " + e.GetType().Name + ": " + e.Message); }
        }, TaskScheduler.Default);
    }

    /// <summary>The runs a run of the game before this one left in the queue, oldest first; a write it left unfinished goes.</summary>
    void TakeUpKept()
    {
        string[] files;
        try
        {
            if (!Directory.Exists(_folder)) return;
            foreach (var partial in Directory.GetFiles(_folder!, "*" + Temporary)) File.Delete(partial);
            files = Directory.GetFiles(_folder!, "*" + Extension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Write("the won runs kept for the wallet cannot be listed: " + e.Message);
            return;
        }
        Array.Sort(files, StringComparer.Ordinal);
        _main.Post(() =>
        {
            foreach (var f in files) _queue.Add(new QueuedRun(LevelOf(f)) { Path = f });
            Pump();
        });
    }

    /// <summary>The level a queue file's name gives (<c>TIME-RANDOM-level-N.run</c>); 0 when it gives none.</summary>
    static int LevelOf(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        int at = name.LastIndexOf("-level-", StringComparison.Ordinal);
        return at >= 0 && int.TryParse(name.AsSpan(at + 7), NumberStyles.None, CultureInfo.InvariantCulture, out int level) ? level : 0;
    }

    /// <summary>Writes a run into the queue's folder; null without a folder or when the write failed.</summary>
    string? Write(byte[] bytes, int level)
    {
        if (_folder == null) return null;
        // Named by when it was won, so the queue's order survives a restart; the random part keeps two games apart.
        var name = DateTime.UtcNow.Ticks.ToString("x16", CultureInfo.InvariantCulture) + "-"
            + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4)) + "-level-" + level.ToString(CultureInfo.InvariantCulture);
        var path = Path.Combine(_folder, name + Extension);
        var temp = path + Temporary;
        try
        {
            Directory.CreateDirectory(_folder);
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path);
            _writeFailures.Succeeded();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { }
            _writeFailures.Failed(e.Message + " (the run is kept in memory until the game closes)");
            return null;
        }
    }

    void Delete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log?.Write("a verified run stays in " + FolderName + ": " + e.Message); }
    }

    void SetAside(string path)
    {
        try
        {
            var aside = Path.Combine(Path.GetDirectoryName(path)!, RefusedFolderName);
            Directory.CreateDirectory(aside);
            File.Move(path, Path.Combine(aside, Path.GetFileName(path)), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log?.Write("a refused run cannot be set aside: " + e.Message); }
    }

    /// <summary>Waits for the runs handed over so far to be written (and taken out once verified).</summary>
    public void Wait()
    {
        Task io;
        lock (_gate) io = _io;
        io.GetAwaiter().GetResult();
    }

    /// <summary>At shutdown: nothing more is sent, the runs handed over are written, and a failure still going on is summed up in the log.</summary>
    public void Close()
    {
        _closed = true;
        Wait();
        _writeFailures.Close();
        _sendFailures.Close();
    }
}
