using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;

namespace Skyhop.Engine.Content;

/// <summary>
/// Which file wrote each setting of a template object that was put together from several files (a
/// template on a base, a template placed with settings of its own), so a fault is reported in the file
/// where it was written. Objects read from one file and never copied carry nothing: their file is the template's.
/// </summary>
internal static class WrittenIn
{
    sealed class Origin
    {
        public required string File;
        /// <summary>Settings written in another file than <see cref="File"/>, by key.</summary>
        public Dictionary<string, string>? Keys;
    }

    // The content's JSON is not changed once loaded, so what is noted stays true as long as the node lives.
    static readonly ConditionalWeakTable<JsonObject, Origin> Origins = new();

    /// <summary>
    /// A deep copy of <paramref name="node"/> whose objects keep what is noted of the originals; what
    /// nothing is noted of was written in <paramref name="file"/>.
    /// </summary>
    public static JsonNode? Copy(JsonNode? node, string file)
    {
        var copy = node?.DeepClone();
        if (node != null) Note(node, copy!, file);
        return copy;
    }

    static void Note(JsonNode original, JsonNode copy, string file)
    {
        if (original is JsonObject o)
        {
            var c = (JsonObject)copy;
            Origins.AddOrUpdate(c, Origins.TryGetValue(o, out var was)
                ? new Origin { File = was.File, Keys = was.Keys == null ? null : new Dictionary<string, string>(was.Keys, StringComparer.Ordinal) }
                : new Origin { File = file });
            foreach (var (key, value) in o) if (value != null) Note(value, c[key]!, file);
        }
        else if (original is JsonArray a)
        {
            var c = (JsonArray)copy;
            for (int i = 0; i < a.Count; i++) if (a[i] != null) Note(a[i]!, c[i]!, file);
        }
    }

    /// <summary>Notes that <paramref name="key"/> of <paramref name="obj"/> (an object made by <see cref="Copy"/>) was written in <paramref name="file"/>.</summary>
    public static void Note(JsonObject obj, string key, string file)
    {
        if (!Origins.TryGetValue(obj, out var origin)) return;
        if (origin.File == file) origin.Keys?.Remove(key);
        else (origin.Keys ??= new Dictionary<string, string>(StringComparer.Ordinal))[key] = file;
    }

    /// <summary>The file that wrote <paramref name="obj"/>; <paramref name="file"/> when nothing is noted of it.</summary>
    public static string FileOf(JsonObject obj, string file) => Origins.TryGetValue(obj, out var origin) ? origin.File : file;

    /// <summary>The file that wrote the setting <paramref name="key"/> of <paramref name="obj"/>; <paramref name="file"/> when nothing is noted of it.</summary>
    public static string FileOf(JsonObject obj, string key, string file)
    {
        if (!Origins.TryGetValue(obj, out var origin)) return file;
        return origin.Keys != null && origin.Keys.TryGetValue(key, out var written) ? written : origin.File;
    }
}
