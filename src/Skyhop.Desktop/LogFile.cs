namespace Skyhop.Desktop;

/// <summary>The developer log in the data folder: lines appended as they come, flushed at once.</summary>
internal sealed class LogFile : IDisposable
{
    readonly StreamWriter? _writer;
    readonly object _gate = new();

    LogFile(StreamWriter? writer) => _writer = writer;

    public static LogFile Open(string path)
    {
        try
        {
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            return new LogFile(new StreamWriter(stream) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("skyhop: cannot write the log '" + path + "' (" + Program.OneLine(e.Message) + "); running without it");
            return new LogFile(null);
        }
    }

    /// <summary>Thread-safe: the settings writer reports from its own thread.</summary>
    public void Write(string line)
    {
        if (_writer == null) return;
        lock (_gate)
        {
            try { _writer.WriteLine(line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        lock (_gate) _writer?.Dispose();
    }
}
