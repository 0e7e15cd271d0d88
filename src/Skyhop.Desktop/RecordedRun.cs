using Skyhop.Game;

namespace Skyhop.Desktop;

/// <summary>
/// <c>--record FILE</c>: every level run that ends is written to FILE, whole or not at all (a temporary
/// file renamed over it), so FILE holds the last one. A write that fails is kept to be told at the end.
/// </summary>
sealed class RecordedRun : IDisposable
{
    readonly string _path;
    readonly RunRecorder _runs;
    readonly LogFile _log;

    public RecordedRun(string path, RunRecorder runs, LogFile log)
    {
        (_path, _runs, _log) = (Path.GetFullPath(path), runs, log);
        runs.Finished += Write;
    }

    /// <summary>Why the last write failed; null while none has.</summary>
    public string? Error { get; private set; }

    void Write(RunFile run)
    {
        var temp = _path + ".tmp";
        try
        {
            File.WriteAllBytes(temp, run.Encode());
            File.Move(temp, _path, overwrite: true);
            _log.Write("recorded the run of level " + run.Level + " (" + run.Outcome.Describe() + ") to " + Path.GetFileName(_path));
            Error = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { }
            Error = e.Message;
            _log.Write("could not record the run to " + _path + ": " + e.Message);
        }
    }

    public void Dispose() => _runs.Finished -= Write;
}
