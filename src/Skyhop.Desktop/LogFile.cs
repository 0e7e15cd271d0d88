using System.Text;
using Skyhop.Engine;

namespace Skyhop.Desktop;

/// <summary>
/// The developer log in the data folder: lines appended as they come, each written straight to the file.
/// A log that cannot be written (a full disk, a read-only folder, a folder in its place) never stops the
/// game: the first failure is said once on stderr, later ones are counted and the count is said at exit.
/// Only a regular file is opened: a named pipe would hold the start until someone reads it, a device
/// would take every line somewhere else.
/// </summary>
internal sealed class LogFile : IDisposable
{
    readonly FileStream? _file;
    readonly string _path;
    readonly TextWriter _errors;
    readonly object _gate = new();
    byte[] _bytes = new byte[512];
    int _failed;

    LogFile(FileStream? file, string path, TextWriter errors)
    {
        _file = file;
        _path = path;
        _errors = errors;
    }

    /// <summary>Lines that could not be written.</summary>
    public int Failed { get { lock (_gate) return _failed; } }

    /// <summary>A log that writes nothing (no data folder).</summary>
    public static LogFile None => new(null, "", Console.Error);

    public static LogFile Open(string path, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        if (FileKind.Special(path) is { } what)
        {
            errors.WriteLine("skyhop: the log '" + path + "' is " + what + ", not a regular file; it is left alone and the game runs without it");
            return new LogFile(null, path, errors);
        }
        try
        {
            // Unbuffered: nothing waits in memory to fail again on close.
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            return new LogFile(stream, path, errors);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            errors.WriteLine("skyhop: cannot write the log '" + path + "' (" + Program.OneLine(e.Message) + "); running without it");
            return new LogFile(null, path, errors);
        }
    }

    /// <summary>Thread-safe: the settings writer reports from its own thread.</summary>
    public void Write(string line)
    {
        if (_file == null) return;
        lock (_gate)
        {
            int max = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
            if (_bytes.Length < max) _bytes = new byte[Math.Max(max, _bytes.Length * 2)];
            int n = Encoding.UTF8.GetBytes(line, _bytes);
            _bytes[n++] = (byte)'\n';
            try { _file.Write(_bytes, 0, n); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
            {
                if (_failed++ == 0)
                    _errors.WriteLine("skyhop: cannot write the log '" + _path + "' (" + Program.OneLine(e.Message) + "); further lines are counted, not written");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_file == null) return;
            if (_failed > 0) _errors.WriteLine("skyhop: " + _failed + (_failed == 1 ? " line" : " lines") + " could not be written to the log '" + _path + "'");
            try { _file.Dispose(); }
            catch (IOException) { }
        }
    }
}
