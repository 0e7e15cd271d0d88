using System.Buffers;
using System.Text.Json;

namespace Skyhop.Engine;

/// <summary>
/// The stored settings: integers and floats by key. Kept in one JSON file, rewritten atomically
/// (unique temporary file, flushed to disk, renamed over the old one, the old one kept as a backup)
/// at the end of any frame that changed it and on exit. A damaged file is set aside, never deleted,
/// and the game starts fresh.
/// </summary>
public sealed class Settings : IDisposable
{
    public const int FormatVersion = 1;

    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly string? _path;
    readonly GameLog? _log;
    bool _dirty;

    // Serialised on the main thread into a reused buffer; the file is written by a writer thread so a
    // slow disk never stalls a frame.
    readonly ArrayBufferWriter<byte> _buffer = new(4096);
    readonly Utf8JsonWriter _json;
    readonly object _gate = new();
    byte[] _pending = new byte[4096];
    int _pendingLength = -1;
    Thread? _writer;
    readonly AutoResetEvent _wake = new(false);
    volatile bool _stopping;
    readonly bool _asyncWrites;

    public string? FilePath => _path;
    /// <summary>Set when the file on disk could not be read; the damaged file was moved to this path.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>An in-memory store (tests, headless runs without a data folder).</summary>
    public Settings() { _json = new Utf8JsonWriter(_buffer); }

    public Settings(string path, GameLog? log = null, bool asyncWrites = true)
    {
        _path = path;
        _log = log;
        _asyncWrites = asyncWrites;
        _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        Load();
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key);

    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : _floats.TryGetValue(key, out var f) ? (int)f : 0;

    public float GetFloat(string key) => _floats.TryGetValue(key, out var v) ? v : _ints.TryGetValue(key, out var i) ? i : 0f;

    public void SetInt(string key, int value)
    {
        _floats.Remove(key);
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        _dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        _ints.Remove(key);
        if (_floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        _floats[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _floats.Remove(key)) _dirty = true;
    }

    public bool IsDirty => _dirty;

    /// <summary>Every key with its value (int or float), sorted by key.</summary>
    public SortedDictionary<string, object> Snapshot()
    {
        var d = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var kv in _ints) d[kv.Key] = kv.Value;
        foreach (var kv in _floats) d[kv.Key] = kv.Value;
        return d;
    }

    void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            var bytes = File.ReadAllBytes(_path);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            if (root.TryGetProperty("ints", out var ints))
                foreach (var p in ints.EnumerateObject()) _ints[p.Name] = p.Value.GetInt32();
            if (root.TryGetProperty("floats", out var floats))
                foreach (var p in floats.EnumerateObject()) _floats[p.Name] = p.Value.GetSingle();
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException)
        {
            _ints.Clear();
            _floats.Clear();
            // Unique even for two damaged files in the same second: every damaged copy is kept.
            var aside = _path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss") + "-" + Guid.NewGuid().ToString("N")[..8];
            try { File.Move(_path, aside); SetAsidePath = aside; }
            catch (IOException) { }
            _log?.Write("stored settings were damaged (" + e.Message + "); set aside as " + Path.GetFileName(aside) + ", starting fresh");
        }
    }

    /// <summary>Called at the end of every frame: writes the file when something changed.</summary>
    public void Flush()
    {
        if (!_dirty || _path == null) { _dirty = false; return; }
        _dirty = false;
        Serialise();
        if (!_asyncWrites) { WriteFile(_buffer.WrittenSpan); return; }
        lock (_gate)
        {
            if (_pending.Length < _buffer.WrittenCount) _pending = new byte[_buffer.WrittenCount * 2];
            _buffer.WrittenSpan.CopyTo(_pending);
            _pendingLength = _buffer.WrittenCount;
        }
        if (_writer == null)
        {
            _writer = new Thread(WriterLoop) { IsBackground = true, Name = "settings writer" };
            _writer.Start();
        }
        _wake.Set();
    }

    void Serialise()
    {
        _buffer.ResetWrittenCount();
        _json.Reset(_buffer);
        _json.WriteStartObject();
        _json.WriteNumber("version", FormatVersion);
        _json.WriteStartObject("ints");
        foreach (var kv in _ints) _json.WriteNumber(kv.Key, kv.Value);
        _json.WriteEndObject();
        _json.WriteStartObject("floats");
        foreach (var kv in _floats) _json.WriteNumber(kv.Key, kv.Value);
        _json.WriteEndObject();
        _json.WriteEndObject();
        _json.Flush();
    }

    void WriterLoop()
    {
        var local = new byte[4096];
        while (true)
        {
            _wake.WaitOne();
            // Drain before stopping: a write asked for while the last one was on disk must not be lost.
            while (true)
            {
                int len;
                lock (_gate)
                {
                    len = _pendingLength;
                    if (len >= 0)
                    {
                        if (local.Length < len) local = new byte[len * 2];
                        Array.Copy(_pending, local, len);
                        _pendingLength = -1;
                    }
                }
                if (len < 0) break;
                WriteFile(local.AsSpan(0, len));
            }
            if (_stopping) return;
        }
    }

    void WriteFile(ReadOnlySpan<byte> data)
    {
        var path = _path!;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = path + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N") + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(true);
            }
            if (File.Exists(path)) File.Copy(path, path + ".bak", true);
            File.Move(tmp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Write("could not save the stored settings: " + e.Message);
        }
    }

    /// <summary>Writes any change and waits for the writer to finish (on exit).</summary>
    public void Dispose()
    {
        if (_path != null && _dirty)
        {
            _dirty = false;
            Serialise();
            lock (_gate) _pendingLength = -1;
            if (_writer != null) { _stopping = true; _wake.Set(); _writer.Join(); _writer = null; }
            WriteFile(_buffer.WrittenSpan);
            return;
        }
        if (_writer != null) { _stopping = true; _wake.Set(); _writer.Join(); _writer = null; }
    }
}
