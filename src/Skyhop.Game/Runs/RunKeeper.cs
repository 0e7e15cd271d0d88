using System.Globalization;
using Skyhop.Engine;

namespace Skyhop.Game;

/// <summary>
/// The best run of each level in the data folder, as <c>runs/level-N.run</c>: a won run beats any other, a
/// faster win beats a slower one (the first of equal times stays), and while a level has no win its latest
/// run is kept. Files are written on a worker thread, one after another, whole or not at all (a temporary
/// file renamed over the old one); a write that fails is logged once and never stops the game.
/// </summary>
public sealed class RunKeeper
{
    public const string FolderName = "runs";

    readonly string _folder;
    readonly RepeatedFailure _failures;
    readonly Dictionary<int, RunOutcome?> _kept = new();
    Task _writing = Task.CompletedTask;
    readonly object _gate = new();

    public RunKeeper(string dataDir, GameLog? log)
    {
        _folder = Path.Combine(dataDir, FolderName);
        _failures = new RepeatedFailure(log, "keep a level's best run in " + FolderName);
    }

    public static string FileName(int level) => "level-" + level.ToString(CultureInfo.InvariantCulture) + ".run";

    public string PathOf(int level) => Path.Combine(_folder, FileName(level));

    /// <summary>Whether <paramref name="run"/> is better than the <paramref name="kept"/> one.</summary>
    public static bool Better(RunOutcome run, RunOutcome? kept) =>
        kept is not { } k || (run.Won ? !k.Won || run.GameSeconds < k.GameSeconds : !k.Won);

    /// <summary>Keeps <paramref name="run"/> when it beats the level's kept run.</summary>
    public void Offer(RunFile run)
    {
        lock (_gate) _writing = _writing.ContinueWith(_ => Consider(run), TaskScheduler.Default);
    }

    /// <summary>The level's kept run; null when there is none or it does not read.</summary>
    public RunFile? Best(int level)
    {
        Wait();
        return Read(level);
    }

    RunFile? Read(int level)
    {
        try { return RunFile.Decode(RunFile.ReadBytes(PathOf(level))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or RunFileException) { return null; }
    }

    /// <summary>Waits for the runs handed over so far to be written.</summary>
    public void Wait()
    {
        Task writing;
        lock (_gate) writing = _writing;
        writing.GetAwaiter().GetResult();
    }

    void Consider(RunFile run)
    {
        if (!_kept.TryGetValue(run.Level, out var kept)) kept = Read(run.Level)?.Outcome;
        if (!Better(run.Outcome, kept)) return;
        _kept[run.Level] = run.Outcome;
        var path = PathOf(run.Level);
        if (FileKind.Special(path) is { } what)
        {
            _failures.Failed(FileName(run.Level) + " is " + what + ", not a regular file; it is left alone");
            return;
        }
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            File.WriteAllBytes(temp, run.Encode());
            File.Move(temp, path, overwrite: true);
            _failures.Succeeded();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { }
            _failures.Failed(e.Message);
        }
    }

    /// <summary>At shutdown: the runs handed over are written, and a failure still going on is summed up in the log.</summary>
    public void Close()
    {
        Wait();
        _failures.Close();
    }
}
