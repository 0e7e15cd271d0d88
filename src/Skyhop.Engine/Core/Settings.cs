namespace Skyhop.Engine;

/// <summary>
/// The stored settings: integers and floats by key, kept in one JSON file in the data folder and
/// written at the end of any frame that changed them and on exit (see <see cref="SettingsWriter"/>).
/// The player's bytes are never lost: a damaged file is set aside, never deleted, and its backup (the save
/// before the last) is played on when it reads whole; a file that cannot be read, or cannot be set aside,
/// is left exactly as it is and the game plays on with progress kept in memory only, as it does when
/// another running game holds the data folder. Either way the log says what happened and the player is
/// told once.
/// </summary>
public sealed class Settings : IDisposable
{
    public const int FormatVersion = 1;

    /// <summary>The save's backup sits beside it under its name and this ending; the lock under the other.</summary>
    public const string BackupSuffix = ".bak", LockSuffix = ".lock";

    // What the player is told, once, when the save is not what it should be (the log has the details).
    public const string SetAsideNotice = "Your saved progress was damaged: it was kept aside and the game starts fresh.";
    public const string RestoredNotice = "Your saved progress was damaged: it was kept aside and the game goes on from its backup.";
    public const string MissingNotice = "Your saved progress was missing: the game goes on from its backup.";
    public const string UnreadableNotice = "Your saved progress could not be read: it was left alone and this game will not be saved.";
    public const string NotSetAsideNotice = "Your damaged save could not be moved aside: it was left alone and this game will not be saved.";
    public const string FolderNotice = "A folder stands where the save belongs: this game will not be saved.";
    public const string NotAFileNotice = "Something other than a file stands where the save belongs: it was left alone and this game will not be saved.";
    public const string InUseNotice = "The data folder is in use by another running game: this game will not be saved.";

    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    Dictionary<string, SettingsChange> _changes = new(StringComparer.Ordinal);
    readonly string? _path;
    readonly GameLog? _log;
    readonly SettingsWriter? _writer;
    readonly SaveLock? _lock;
    HashSet<string>? _refusedKeys;

    public string? FilePath => _path;

    /// <summary>What reading the file found.</summary>
    public SaveState State { get; }

    /// <summary>Set when the file on disk was damaged and has been moved to this path.</summary>
    public string? SetAsidePath { get; }

    /// <summary>False when changes cannot reach the disk this run (no file, or one that must be left alone).</summary>
    public bool KeepsProgress => _writer != null;

    /// <summary>True once a save has failed and no later one has worked.</summary>
    public bool SaveFailing => _writer?.Failing ?? false;

    /// <summary>An in-memory store (tests, headless runs without a data folder).</summary>
    public Settings() { State = SaveState.Fresh; }

    public Settings(string path, GameLog? log = null, bool asyncWrites = true, PlayerNotices? notices = null)
    {
        _path = path;
        _log = log;
        var name = Path.GetFileName(path);
        switch (SaveLock.TryTake(path + LockSuffix, out _lock, out var lockProblem))
        {
            case SaveLock.Outcome.InUse:
                // The other game writes the file whole, so what it holds now is played, and nothing is touched.
                if (SettingsFile.Read(path, _ints, _floats, out _) != SaveState.Loaded) { _ints.Clear(); _floats.Clear(); }
                State = SaveState.InUse;
                log?.Write("stored settings: another running game holds " + name + LockSuffix + "; " + name + " is left to it and progress is kept in memory only");
                notices?.Post(InUseNotice);
                return;
            case SaveLock.Outcome.Unavailable:
                log?.Write("stored settings: cannot lock " + name + LockSuffix + " (" + lockProblem + "); a second game on this data folder would go unnoticed");
                break;
        }
        SettingsFile.DeleteStaleTemps(path);
        State = SettingsFile.Read(path, _ints, _floats, out var detail);
        bool restored = false;
        switch (State)
        {
            case SaveState.Fresh:
                // No save beside a whole backup (a start cut short after setting a damaged save aside, a file
                // removed by hand): the backup is the player's progress, and a fresh save must not replace it.
                if (!ReadBackup(out _)) break;
                State = SaveState.Restored;
                restored = true;
                log?.Write("stored settings: " + name + " is missing; going on from " + name + BackupSuffix);
                notices?.Post(MissingNotice);
                break;
            case SaveState.SetAside:
                bool backup = ReadBackup(out var backupDetail);
                var aside = SettingsFile.SetAside(path, out var error);
                if (aside != null)
                {
                    SetAsidePath = aside;
                    var damaged = "stored settings were damaged (" + detail + "); set aside as " + Path.GetFileName(aside);
                    if (backup)
                    {
                        State = SaveState.Restored;
                        restored = true;
                        log?.Write(damaged + ", going on from " + name + BackupSuffix);
                        notices?.Post(RestoredNotice);
                    }
                    else
                    {
                        log?.Write(damaged + ", starting fresh" + backupDetail);
                        notices?.Post(SetAsideNotice);
                    }
                    break;
                }
                State = SaveState.NotSetAside;
                log?.Write("stored settings were damaged (" + detail + ") and could not be set aside (" + error + "); "
                           + name + " is left as it was and progress is kept in memory only" + (backup ? ", going on from " + name + BackupSuffix : ""));
                notices?.Post(NotSetAsideNotice);
                return;
            case SaveState.Unreadable:
                log?.Write("stored settings could not be read (" + detail + "); " + name + " is left as it was and progress is kept in memory only");
                notices?.Post(UnreadableNotice);
                return;
            case SaveState.Folder:
                log?.Write("stored settings: " + path + " is a folder; it is left as it was and progress is kept in memory only");
                notices?.Post(FolderNotice);
                return;
            case SaveState.NotAFile:
                log?.Write("stored settings: " + name + " is " + detail + ", not a regular file; it is left as it was and progress is kept in memory only");
                notices?.Post(NotAFileNotice);
                return;
        }
        _writer = new SettingsWriter(path, _ints, _floats, log, notices, asyncWrites);
        // The save is whole on disk again at once, before anything can replace the backup it came from.
        if (restored) _writer.WriteNow();
    }

    /// <summary>Fills the store from the backup when it reads whole; otherwise leaves it empty and says why in <paramref name="why"/>.</summary>
    bool ReadBackup(out string why)
    {
        var state = SettingsFile.Read(_path + BackupSuffix, _ints, _floats, out var detail);
        why = state switch
        {
            SaveState.Loaded or SaveState.Fresh => "",
            SaveState.SetAside => " (its backup is damaged too: " + detail + ")",
            _ => " (its backup cannot be read: " + detail + ")",
        };
        return state == SaveState.Loaded;
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key);

    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : _floats.TryGetValue(key, out var f) ? (int)f : 0;

    public float GetFloat(string key) => _floats.TryGetValue(key, out var v) ? v : _ints.TryGetValue(key, out var i) ? i : 0f;

    public void SetInt(string key, int value)
    {
        _floats.Remove(key);
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        _changes[key] = SettingsChange.OfInt(value);
    }

    /// <summary>Stores a float. Infinity and NaN cannot be saved: the key keeps its value and the log says so once.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            if ((_refusedKeys ??= new HashSet<string>(StringComparer.Ordinal)).Add(key))
                _log?.Write("stored settings: refused the value " + value + " for '" + key + "'; it keeps " + GetFloat(key));
            return;
        }
        _ints.Remove(key);
        if (_floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        _floats[key] = value;
        _changes[key] = SettingsChange.OfFloat(value);
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _floats.Remove(key)) _changes[key] = SettingsChange.Delete;
    }

    public bool IsDirty => _changes.Count > 0;

    /// <summary>Every key with its value (int or float), sorted by key.</summary>
    public SortedDictionary<string, object> Snapshot()
    {
        var d = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var kv in _ints) d[kv.Key] = kv.Value;
        foreach (var kv in _floats) d[kv.Key] = kv.Value;
        return d;
    }

    /// <summary>Called at the end of every frame: hands what changed to the writer.</summary>
    public void Flush()
    {
        if (_changes.Count == 0) return;
        if (_writer == null) { _changes.Clear(); return; }
        _writer.Submit(ref _changes);
    }

    /// <summary>Writes any change and waits for the writer to finish (on exit).</summary>
    public void Dispose()
    {
        Flush();
        _writer?.Close();
        _lock?.Dispose();
    }
}
