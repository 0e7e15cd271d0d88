using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Skyhop.Engine;

namespace Skyhop.Game.Services;

/// <summary>
/// Writes progression events as JSON lines (UTF-8, no byte-order mark) to a file in the data folder, one
/// line per event, appended as it happens and not kept in memory. A write that fails (a full disk, a
/// read-only folder, a folder in the file's place) costs that event only: it never stops the game, it
/// leaves no half line behind, and the log mentions it once with a count. Only a regular file is written:
/// a named pipe or a device where the file belongs is left alone, and the log says so once.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    readonly string? _path;
    readonly RepeatedFailure _failures;
    readonly ArrayBufferWriter<byte> _line = new(256);
    readonly Utf8JsonWriter _json;

    public JsonLinesAnalytics(string? path, GameLog? log = null)
    {
        _path = path;
        _failures = new RepeatedFailure(log, "write the analytics" + (path != null ? " to " + Path.GetFileName(path) : ""));
        _json = new Utf8JsonWriter(_line);
    }

    public int Initialized { get; private set; }

    /// <summary>Events written to the file so far.</summary>
    public int Written { get; private set; }

    public void Initialize() => Initialized++;

    public void Progression(ProgressionStatus status, string level)
    {
        if (_path == null) return;
        _line.ResetWrittenCount();
        _json.Reset(_line);
        _json.WriteStartObject();
        _json.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        _json.WriteString("event", "progression");
        _json.WriteString("status", StatusName(status));
        _json.WriteString("level", level);
        _json.WriteEndObject();
        _json.Flush();
        _line.Write("\n"u8);
        if (Append(_line.WrittenSpan)) Written++;
    }

    static string StatusName(ProgressionStatus s) => s switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        _ => "fail",
    };

    bool Append(ReadOnlySpan<byte> bytes)
    {
        if (FileKind.Special(_path!) is { } what)
        {
            _failures.Failed(Path.GetFileName(_path) + " is " + what + ", not a regular file; it is left alone");
            return false;
        }
        FileStream? file = null;
        long end = -1;
        try
        {
            // Unbuffered, so a failed write leaves nothing waiting to fail again on close.
            file = new FileStream(_path!, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            end = file.Seek(0, SeekOrigin.End);
            file.Write(bytes);
            file.Dispose();
            _failures.Succeeded();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // A line cut short by a full disk would spoil the next one: take it back.
            if (file != null)
            {
                try { if (end >= 0) file.SetLength(end); }
                catch (IOException) { }
                file.Dispose();
            }
            _failures.Failed(e.Message);
            return false;
        }
    }

    /// <summary>At exit: the count of failed writes goes to the log.</summary>
    public void Close() => _failures.Close();
}
