using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Skyhop.Desktop;

/// <summary>
/// What a run did, filled in at exit and written as indented JSON with camelCase names. Stored keys and
/// extras are written sorted by key so two runs compare line by line. Non-finite numbers are written as null.
/// </summary>
public sealed class RunReport
{
    public int SceneIndex { get; set; }
    public string SceneName { get; set; } = "";
    public int Frames { get; set; }
    /// <summary>Game seconds simulated.</summary>
    public double GameTime { get; set; }
    public SortedDictionary<string, StoredNumber> StoredKeys { get; } = new(StringComparer.Ordinal);
    public PlayerReport? Player { get; set; }
    public string? MoneyLabel { get; set; }
    public string? ProgressLabel { get; set; }
    public double MedianMs { get; set; }
    public double P99Ms { get; set; }
    public double MaxMs { get; set; }
    public double BytesPerFrame { get; set; }
    public Dictionary<string, string> Extra { get; } = new(StringComparer.Ordinal);

    /// <summary>Copies the frame figures (after warm-up) from <paramref name="stats"/>.</summary>
    public void SetFrameFigures(FrameStats stats)
    {
        MedianMs = stats.Median;
        P99Ms = stats.P99;
        MaxMs = stats.Max;
        BytesPerFrame = stats.BytesPerFrameAfterWarmup;
    }

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        WriteTo(buffer);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    static string TempPath(string full) => full + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";

    /// <summary>
    /// Asked before the run, so a report that could never be written is said at once rather than after
    /// the whole run: makes the folder, creates and removes the temporary file. Returns null or the reason.
    /// </summary>
    public static string? CheckWritable(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a folder";
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = TempPath(full);
            using (new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
            File.Delete(temp);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>Writes the report to <paramref name="path"/> atomically: a temporary file, then a rename.</summary>
    public void Write(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = TempPath(full);
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                WriteTo(file);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    void WriteTo(Stream stream)
    {
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("sceneIndex", SceneIndex);
            w.WriteString("sceneName", SceneName);
            w.WriteNumber("frames", Frames);
            WriteDouble(w, "gameTime", GameTime);

            w.WriteStartObject("storedKeys");
            foreach (var (key, value) in StoredKeys)
            {
                w.WritePropertyName(key);
                if (!value.IsFloat) w.WriteNumberValue(value.IntValue);
                else WriteFloatValue(w, value.FloatValue);
            }
            w.WriteEndObject();

            if (Player is { } p)
            {
                w.WriteStartObject("player");
                w.WritePropertyName("x"); WriteFloatValue(w, p.X);
                w.WritePropertyName("y"); WriteFloatValue(w, p.Y);
                w.WriteString("state", p.State);
                w.WriteNumber("money", p.Money);
                w.WriteNumber("health", p.Health);
                w.WriteBoolean("grounded", p.Grounded);
                w.WriteEndObject();
            }
            else w.WriteNull("player");

            w.WriteString("moneyLabel", MoneyLabel);
            w.WriteString("progressLabel", ProgressLabel);
            WriteDouble(w, "medianMs", MedianMs);
            WriteDouble(w, "p99Ms", P99Ms);
            WriteDouble(w, "maxMs", MaxMs);
            WriteDouble(w, "bytesPerFrame", BytesPerFrame);

            w.WriteStartObject("extra");
            var keys = Extra.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            foreach (var k in keys) w.WriteString(k, Extra[k]);
            w.WriteEndObject();

            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
    }

    static void WriteDouble(Utf8JsonWriter w, string name, double v)
    {
        if (double.IsFinite(v)) w.WriteNumber(name, v);
        else w.WriteNull(name);
    }

    // Always with a decimal point or exponent, so 2f reads back as a float (2.0), not as the int 2.
    static void WriteFloatValue(Utf8JsonWriter w, float v)
    {
        if (!float.IsFinite(v)) { w.WriteNullValue(); return; }
        var s = v.ToString("R", CultureInfo.InvariantCulture);
        if (s.IndexOfAny(['.', 'E', 'e']) < 0) s += ".0";
        w.WriteRawValue(s, skipInputValidation: false);
    }
}
