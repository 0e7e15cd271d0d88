using System.Buffers;
using System.Text.Json;

namespace Skyhop.Engine;

/// <summary>One change to a stored key since the last save: a new integer, a new float, or a deletion.</summary>
internal readonly struct SettingsChange
{
    public const byte Deleted = 0, Int = 1, Float = 2;
    public readonly byte Kind;
    public readonly int IntValue;
    public readonly float FloatValue;

    SettingsChange(byte kind, int i, float f) { Kind = kind; IntValue = i; FloatValue = f; }

    public static SettingsChange OfInt(int v) => new(Int, v, 0);
    public static SettingsChange OfFloat(float v) => new(Float, 0, v);
    public static SettingsChange Delete => new(Deleted, 0, 0);
}

/// <summary>
/// Keeps the settings file up to date. The frame hands over only the keys that changed; this writer
/// keeps its own copy of the whole store, applies the changes to it, serialises it and writes the file
/// atomically (unique temporary file, flushed to disk, renamed over the old one, the old one kept as a
/// backup), on a thread of its own so neither a large store nor a slow disk costs the frame anything.
/// A write that fails removes its temporary file and is tried again with the next change and at exit.
/// </summary>
internal sealed class SettingsWriter
{
    readonly string _path;
    readonly GameLog? _log;
    readonly PlayerNotices? _notices;
    readonly bool _async;

    // The writer's copy of the store: only the writer touches it (or the caller, without a thread).
    readonly Dictionary<string, int> _ints;
    readonly Dictionary<string, float> _floats;
    readonly ArrayBufferWriter<byte> _buffer = new(4096);
    readonly Utf8JsonWriter _json;

    readonly object _gate = new();
    Dictionary<string, SettingsChange> _inbox = new(StringComparer.Ordinal); // handed over, not yet applied
    Dictionary<string, SettingsChange> _applying = new(StringComparer.Ordinal);
    readonly AutoResetEvent _wake = new(false);
    Thread? _thread;
    bool _stopping;
    bool _unsaved; // the copy holds changes the file does not

    readonly RepeatedFailure _saveFailures;
    readonly RepeatedFailure _backupFailures;

    public const string CannotSaveNotice = "Progress cannot be saved to disk: it lasts only until the game closes.";

    public SettingsWriter(string path, Dictionary<string, int> ints, Dictionary<string, float> floats,
        GameLog? log, PlayerNotices? notices, bool asyncWrites)
    {
        _path = path;
        _log = log;
        _notices = notices;
        _async = asyncWrites;
        _ints = new Dictionary<string, int>(ints, StringComparer.Ordinal);
        _floats = new Dictionary<string, float>(floats, StringComparer.Ordinal);
        _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        _saveFailures = new RepeatedFailure(log, "save the stored settings");
        _backupFailures = new RepeatedFailure(log, "keep a backup of the stored settings");
    }

    /// <summary>True once a save has failed and no later one has worked.</summary>
    public bool Failing => _saveFailures.Count > 0;

    /// <summary>
    /// Takes the changes of a frame (leaving <paramref name="changes"/> empty) and has them written.
    /// Costs the frame the number of changed keys, never the size of the store.
    /// </summary>
    public void Submit(ref Dictionary<string, SettingsChange> changes)
    {
        if (!_async)
        {
            Apply(changes);
            changes.Clear();
            Save();
            return;
        }
        lock (_gate)
        {
            if (_inbox.Count == 0) (_inbox, changes) = (changes, _inbox);
            else foreach (var kv in changes) _inbox[kv.Key] = kv.Value;
        }
        changes.Clear();
        if (_thread == null)
        {
            _thread = new Thread(Loop) { IsBackground = true, Name = "settings writer" };
            _thread.Start();
        }
        _wake.Set();
    }

    /// <summary>Writes the whole store now, on the caller's thread (a save restored from its backup, at start-up).</summary>
    public void WriteNow()
    {
        _unsaved = true;
        Save();
    }

    /// <summary>Writes what is still waiting and stops the thread (on exit).</summary>
    public void Close()
    {
        if (_thread != null)
        {
            lock (_gate) _stopping = true;
            _wake.Set();
            _thread.Join();
            _thread = null;
        }
        if (_unsaved) Save(); // the last try, after a failure the thread could not mend
        _saveFailures.Close();
        _backupFailures.Close();
    }

    void Loop()
    {
        while (true)
        {
            _wake.WaitOne();
            bool stop;
            lock (_gate)
            {
                (_inbox, _applying) = (_applying, _inbox);
                stop = _stopping;
            }
            try
            {
                Apply(_applying);
                _applying.Clear();
                if (_unsaved) Save();
            }
            catch (Exception e)
            {
                // Nothing may end this thread early: it holds the player's progress.
                _log?.Write("the settings writer failed: " + e.GetType().Name + ": " + e.Message);
            }
            if (stop) return;
        }
    }

    void Apply(Dictionary<string, SettingsChange> changes)
    {
        if (changes.Count == 0) return;
        foreach (var (key, c) in changes)
        {
            switch (c.Kind)
            {
                case SettingsChange.Int: _floats.Remove(key); _ints[key] = c.IntValue; break;
                case SettingsChange.Float: _ints.Remove(key); _floats[key] = c.FloatValue; break;
                default: _ints.Remove(key); _floats.Remove(key); break;
            }
        }
        _unsaved = true;
    }

    void Save()
    {
        string? error;
        try
        {
            Serialise();
            error = WriteFile(_buffer.WrittenSpan);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            error = "the store cannot be written as JSON: " + e.Message;
        }
        if (error == null)
        {
            _unsaved = false;
            _saveFailures.Succeeded();
            return;
        }
        if (_saveFailures.Failed(error)) _notices?.Post(CannotSaveNotice);
    }

    void Serialise()
    {
        _buffer.ResetWrittenCount();
        _json.Reset(_buffer);
        _json.WriteStartObject();
        _json.WriteNumber("version", Settings.FormatVersion);
        _json.WriteStartObject("ints");
        foreach (var kv in _ints) _json.WriteNumber(kv.Key, kv.Value);
        _json.WriteEndObject();
        _json.WriteStartObject("floats");
        // The store refuses non-finite floats; a file never holds one either.
        foreach (var kv in _floats) if (float.IsFinite(kv.Value)) _json.WriteNumber(kv.Key, kv.Value);
        _json.WriteEndObject();
        _json.WriteEndObject();
        _json.Flush();
    }

    /// <summary>Writes <paramref name="data"/> over the file; returns null on success or what went wrong.</summary>
    string? WriteFile(ReadOnlySpan<byte> data)
    {
        string? temp = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(_path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            temp = SettingsFile.TempPath(_path);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
                if (fs.Length != data.Length) return "the temporary file holds " + fs.Length + " bytes, not " + data.Length;
            }
            KeepBackup();
            File.Move(temp, _path, overwrite: true);
            temp = null;
            // The disk's word on the flush is not proof: what is there now must be what was written.
            long length = new FileInfo(_path).Length;
            return length == data.Length ? null : "the saved file reads back as " + length + " bytes, not " + data.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return e.Message;
        }
        finally
        {
            if (temp != null) DeleteQuietly(temp);
        }
    }

    // A backup that cannot be made is logged and does not stop the save itself.
    void KeepBackup()
    {
        if (!File.Exists(_path)) return;
        var backup = _path + Settings.BackupSuffix;
        if (FileKind.Special(backup) is { } what)
        {
            _backupFailures.Failed(backup + " is " + what + ", not a regular file; it is left alone");
            return;
        }
        try
        {
            File.Copy(_path, backup, overwrite: true);
            _backupFailures.Succeeded();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _backupFailures.Failed(e.Message);
        }
    }

    static void DeleteQuietly(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
