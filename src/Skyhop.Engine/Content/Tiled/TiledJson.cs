/*
 * Turns a path or a raw JSON value into checked data for the readers of maps, tilesets, templates
 * and properties. ReadFile loads text under a size limit, and ParseJson turns it into a root
 * object that outlives its document. Above that sit three layers: TryGet treats a JSON null as
 * absent, the Req and Opt methods add a required or default policy, and the As methods check kind
 * and range. A Site says where in the files a value was found, so a mismatch fails through it with
 * that place in the message. It keeps no state.
 */
using System.Text.Json;

namespace Skyhop.Engine.Content.Tiled;

/// <summary>Reading the files of a map and typed access to their JSON; every mismatch is a <see cref="ContentException"/>.</summary>
internal static class TiledJson
{
    /// <summary>A file's text; a fault names <paramref name="at"/> (where the file was named) and its <paramref name="field"/>.</summary>
    internal static string ReadFile(string path, in Site at, SiteStep field, string what)
    {
        try
        {
            // The length is checked before any text is read, so an oversized file is refused
            // without being loaded. FileInfo.Length also throws for a missing file, which is how
            // absence reaches the first handler below. That handler must stay ahead of the second,
            // because both of its exception types derive from IOException.
            var size = new FileInfo(path).Length;
            if (size > ContentFile.MaxBytes) throw ContentFile.TooLarge(path, size);
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw at.Fail(field, $"{what} file '{path}' not found", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw at.Fail(field, $"cannot read {what} file '{path}': {e.Message}", e);
        }
    }

    internal static JsonElement ParseJson(string json, string file, string what)
    {
        // Checked before parsing, since XML would otherwise surface only as a JSON syntax error.
        // Leading whitespace is skipped for the test.
        if (json.TrimStart().StartsWith('<'))
            throw new ContentException(file, null, null,
                $"this is an XML {what}; save it in Tiled's JSON format ({(what == "map" ? ".tmj" : what == "tileset" ? ".tsj" : ".tj")})");
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true });
            // The clone detaches the element from the document, which is disposed on leaving this
            // block. Without it, later reads of the returned element would throw
            // ObjectDisposedException.
            var root = doc.RootElement.Clone();
            if (root.ValueKind != JsonValueKind.Object)
                throw new ContentException(file, null, null, $"expected a JSON object at the top, found {Describe(root)}");
            return root;
        }
        catch (JsonException e)
        {
            var at = e.LineNumber is long line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new ContentException(file, null, null, $"not valid JSON{at}", e);
        }
    }

    /// <summary>
    /// Gives the folder that relative references in a file start from. An empty path, a path
    /// without a parent and an unusable path all fall back to the current directory instead of
    /// failing.
    /// </summary>
    internal static string DirOf(string file)
    {
        if (string.IsNullOrEmpty(file)) return Directory.GetCurrentDirectory();
        try
        {
            return Path.GetDirectoryName(Path.GetFullPath(file)) ?? Directory.GetCurrentDirectory();
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Directory.GetCurrentDirectory();
        }
    }

    internal static string Resolve(string dir, string relative, in Site w, SiteStep field)
    {
        try
        {
            // Path.Combine ignores the folder when the second path is rooted, so absolute
            // references work too. GetFullPath collapses ".." segments, which lets two spellings
            // of one file yield the same string; the template cache and tileset matching compare
            // such strings.
            return Path.GetFullPath(Path.Combine(dir, relative));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw w.Fail(field, $"'{relative}' is not a usable path", e);
        }
    }

    /// <summary>
    /// The element must already be known to be an object, because TryGetProperty throws
    /// InvalidOperationException on other kinds. Callers therefore run AsObject first.
    /// </summary>
    internal static bool TryGet(JsonElement obj, string name, out JsonElement v)
        => obj.TryGetProperty(name, out v) && v.ValueKind != JsonValueKind.Null;

    internal static JsonElement ReqMember(JsonElement obj, string name, in Site w)
        => TryGet(obj, name, out var v) ? v : throw w.Fail(name, "missing");

    internal static int ReqInt(JsonElement obj, string name, in Site w) => AsInt(ReqMember(obj, name, w), w, name);
    internal static float ReqFloat(JsonElement obj, string name, in Site w) => AsFloat(ReqMember(obj, name, w), w, name);
    internal static string ReqString(JsonElement obj, string name, in Site w) => AsString(ReqMember(obj, name, w), w, name);
    internal static JsonElement ReqArray(JsonElement obj, string name, in Site w) => AsArray(ReqMember(obj, name, w), w, name);

    /// <summary>
    /// The default covers only an absent or null member. A member that is present with the wrong
    /// kind still fails.
    /// </summary>
    internal static int OptInt(JsonElement obj, string name, in Site w, int def)
        => TryGet(obj, name, out var v) ? AsInt(v, w, name) : def;
    internal static float OptFloat(JsonElement obj, string name, in Site w, float def)
        => TryGet(obj, name, out var v) ? AsFloat(v, w, name) : def;
    internal static bool OptBool(JsonElement obj, string name, in Site w, bool def)
        => TryGet(obj, name, out var v) ? AsBool(v, w, name) : def;
    internal static string OptString(JsonElement obj, string name, in Site w, string def)
        => TryGet(obj, name, out var v) ? AsString(v, w, name) : def;

    internal static long AsLong(JsonElement v, in Site w, SiteStep field)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt64(out var l)) return l;
            // Written as 16.0 by some exporters: still an integer.
            if (v.TryGetDouble(out var d) && d == Math.Floor(d) && Math.Abs(d) < 9e15) return (long)d;
        }
        throw w.Fail(field, $"expected an integer, found {Describe(v)}");
    }

    internal static int AsInt(JsonElement v, in Site w, SiteStep field)
    {
        long l = AsLong(v, w, field);
        if (l is < int.MinValue or > int.MaxValue) throw w.Fail(field, $"{l} is out of range");
        return (int)l;
    }

    /// <summary>Tile ids are unsigned 32-bit with flags in the top bits; some exporters write them signed.</summary>
    internal static uint AsGid(JsonElement v, in Site w, SiteStep field)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetUInt32(out var u)) return u;
            if (v.TryGetInt32(out var i)) return unchecked((uint)i);
        }
        throw w.Fail(field, $"expected a tile id (unsigned 32-bit integer), found {Describe(v)}");
    }

    /// <summary>
    /// The finite check rejects literals too large for a double, such as 1e999, which parse to
    /// infinity.
    /// </summary>
    internal static double AsDouble(JsonElement v, in Site w, SiteStep field)
        => v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d)
            ? d : throw w.Fail(field, $"expected a number, found {Describe(v)}");

    internal static float AsFloat(JsonElement v, in Site w, SiteStep field)
    {
        // The range is checked again after narrowing: 1e39 is a finite double but becomes infinity
        // as a float.
        var f = (float)AsDouble(v, w, field);
        return float.IsFinite(f) ? f : throw w.Fail(field, $"{v.GetRawText()} is out of range");
    }

    internal static bool AsBool(JsonElement v, in Site w, SiteStep field) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw w.Fail(field, $"expected true or false, found {Describe(v)}"),
    };

    internal static string AsString(JsonElement v, in Site w, SiteStep field)
        => v.ValueKind == JsonValueKind.String ? v.GetString()! : throw w.Fail(field, $"expected a string, found {Describe(v)}");

    internal static JsonElement AsArray(JsonElement v, in Site w, SiteStep field)
        => v.ValueKind == JsonValueKind.Array ? v : throw w.Fail(field, $"expected an array, found {Describe(v)}");

    internal static JsonElement AsObject(JsonElement v, in Site w, SiteStep field)
        => v.ValueKind == JsonValueKind.Object ? v : throw w.Fail(field, $"expected an object, found {Describe(v)}");

    /// <summary>
    /// Words a value for error messages. Containers are named only by kind and strings are clipped,
    /// so a large value cannot flood the message.
    /// </summary>
    internal static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Clip(v.GetString()!)}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    internal static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>Tiled 1.9 saved the class as <c>class</c>, other versions as <c>type</c>.</summary>
    internal static string? TypeOrClass(JsonElement el, in Site w)
    {
        // An empty "type" counts as unset and falls through to "class". The null result lets the
        // object reader go on to the template's class and then the tile's.
        if (TryGet(el, "type", out var t) && AsString(t, w, "type") is { Length: > 0 } type) return type;
        if (TryGet(el, "class", out var c) && AsString(c, w, "class") is { Length: > 0 } cls) return cls;
        return null;
    }
}
