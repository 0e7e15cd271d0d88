using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Skyhop.Engine;

/// <summary>What reading the save found.</summary>
public enum SaveState
{
    /// <summary>No save yet: the store starts empty and is written as usual.</summary>
    Fresh,
    Loaded,
    /// <summary>The save was damaged or missing and its backup read whole: the store holds the backup, written back as the save.</summary>
    Restored,
    /// <summary>The save was damaged; it was renamed aside and the store starts empty.</summary>
    SetAside,
    /// <summary>The save could not be read (permissions, a read fault); it is left alone and nothing is written.</summary>
    Unreadable,
    /// <summary>The save was damaged and could not be renamed aside; it is left alone and nothing is written.</summary>
    NotSetAside,
    /// <summary>A folder stands where the save belongs; it is left alone and nothing is written.</summary>
    Folder,
    /// <summary>A named pipe, a device or a socket stands where the save belongs; it is never opened and nothing is written.</summary>
    NotAFile,
    /// <summary>Another running game holds the data folder: its save is read if it is whole, and nothing is written.</summary>
    InUse,
}

/// <summary>Reading the settings file: parse, check every value, set a damaged file aside.</summary>
internal static class SettingsFile
{
    /// <summary>Temporary files are named "settings.json.PID.ID.tmp".</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>A save is a few kilobytes; anything past this (or a device that never ends) is not read.</summary>
    public const long MaxBytes = 64L << 20;

    static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    static byte[] ReadAtMost(string path, long max, out bool tooLarge)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        using var bytes = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = file.Read(chunk, 0, chunk.Length)) > 0)
        {
            bytes.Write(chunk, 0, n);
            if (bytes.Length > max) { tooLarge = true; return []; }
        }
        tooLarge = false;
        return bytes.ToArray();
    }

    /// <summary>Fills the maps from the file at <paramref name="path"/>; <paramref name="detail"/> says what went wrong.</summary>
    public static SaveState Read(string path, Dictionary<string, int> ints, Dictionary<string, float> floats, out string detail)
    {
        detail = "";
        if (Directory.Exists(path)) { detail = "it is a folder"; return SaveState.Folder; }
        // Opening a named pipe would wait for a writer that never comes.
        if (FileKind.Special(path) is { } what) { detail = what; return SaveState.NotAFile; }
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return SaveState.Fresh;
            bytes = ReadAtMost(path, MaxBytes, out bool tooLarge);
            if (tooLarge) { detail = "it is larger than " + (MaxBytes >> 20) + " MB"; return SaveState.Unreadable; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            detail = e.Message;
            return SaveState.Unreadable;
        }
        try
        {
            Parse(bytes, ints, floats);
            return SaveState.Loaded;
        }
        catch (FormatException e)
        {
            ints.Clear();
            floats.Clear();
            detail = e.Message;
            return SaveState.SetAside; // the caller tries to set it aside
        }
    }

    static void Parse(ReadOnlyMemory<byte> bytes, Dictionary<string, int> ints, Dictionary<string, float> floats)
    {
        // Some editors put a byte-order mark in front of the text; the JSON after it is what counts.
        if (bytes.Span.StartsWith(ByteOrderMark)) bytes = bytes[ByteOrderMark.Length..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException e) { throw new FormatException(e.Message); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            if (root.TryGetProperty("ints", out var intsNode))
            {
                if (intsNode.ValueKind != JsonValueKind.Object) throw new FormatException("'ints' is not an object");
                foreach (var p in intsNode.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                        throw new FormatException("'" + p.Name + "' is not a 32-bit integer");
                    ints[p.Name] = v;
                }
            }
            if (root.TryGetProperty("floats", out var floatsNode))
            {
                if (floatsNode.ValueKind != JsonValueKind.Object) throw new FormatException("'floats' is not an object");
                foreach (var p in floatsNode.EnumerateObject())
                {
                    // A number beyond single range would load as infinity, which no save may hold.
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out var d) || !float.IsFinite((float)d))
                        throw new FormatException("'" + p.Name + "' is not a finite 32-bit float");
                    floats[p.Name] = (float)d;
                }
            }
        }
    }

    /// <summary>Renames a damaged file to a name of its own (never over another); returns the new path, or null and why not.</summary>
    public static string? SetAside(string path, out string error)
    {
        // Unique even for two damaged files in the same second: every damaged copy is kept.
        var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            File.Move(path, aside, overwrite: false);
            error = "";
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>A new temporary file name for the next write, unique to this process and this write.</summary>
    public static string TempPath(string path) =>
        path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "." + Guid.NewGuid().ToString("N") + TempSuffix;

    /// <summary>
    /// Removes temporary files that a process killed in the middle of a write left behind. Only files of
    /// processes that no longer run: the file they were about to replace is still there, untouched.
    /// </summary>
    public static void DeleteStaleTemps(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
            var prefix = Path.GetFileName(path) + ".";
            foreach (var file in Directory.EnumerateFiles(dir, prefix + "*" + TempSuffix))
            {
                var middle = Path.GetFileName(file)[prefix.Length..^TempSuffix.Length];
                int dot = middle.IndexOf('.');
                if (dot <= 0 || !int.TryParse(middle.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
                if (pid == Environment.ProcessId || IsRunning(pid)) continue;
                try { File.Delete(file); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
