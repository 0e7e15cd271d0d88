/*
 * Converts the "properties" array of a JSON element into typed values. ReadProperties walks the
 * entries, ReadTypedProperty reads each one's type and value, and ConvertValue picks the
 * conversion by type name. List items go back through ReadTypedProperty, and class values go to
 * ReadClassMembers, which recurses by itself and infers types from the JSON. The folder passed
 * down is used only to resolve file properties. It keeps no state.
 */
using System.Text.Json;
using static Skyhop.Engine.Content.Tiled.TiledJson;

namespace Skyhop.Engine.Content.Tiled;

/// <summary>Custom properties of maps, layers, tilesets, tiles and objects, with their Tiled types.</summary>
internal static class TiledPropertyReader
{
    /// <summary>
    /// A missing or empty array gives the shared Empty instance. When a name is repeated, the
    /// TiledProperties constructor keeps the later value at the earlier position.
    /// </summary>
    internal static TiledProperties ReadProperties(JsonElement owner, Site w, string dir)
    {
        if (!TryGet(owner, "properties", out var arr)) return TiledProperties.Empty;
        var list = new List<TiledProperty>();
        int i = 0;
        foreach (var p in AsArray(arr, w, "properties").EnumerateArray())
        {
            // Faults are placed by index until the name is known, and by the quoted name from then
            // on.
            var pw = w.Sub(SiteStep.Index("properties", i++));
            AsObject(p, pw, null);
            var name = ReqString(p, "name", pw);
            list.Add(ReadTypedProperty(p, name, w.Sub(SiteStep.Quoted("property", name)), dir));
        }
        return list.Count == 0 ? TiledProperties.Empty : new TiledProperties(list);
    }

    static TiledProperty ReadTypedProperty(JsonElement p, string name, Site w, string dir)
    {
        // The type may be left out and then means string. The value may not, and a null value also
        // counts as missing.
        var type = OptString(p, "type", w, "string");
        string? propertyType = TryGet(p, "propertytype", out var pt) ? AsString(pt, w, "propertytype") : null;
        if (propertyType is { Length: 0 }) propertyType = null;
        var value = ReqMember(p, "value", w);
        return new TiledProperty(name, type, propertyType, ConvertValue(type, value, w, "value", dir));
    }

    static object? ConvertValue(string type, JsonElement v, Site w, string field, string dir)
    {
        switch (type)
        {
            case "string":
                return AsString(v, w, field);
            case "int":
                return AsLong(v, w, field);
            case "float":
                return AsDouble(v, w, field);
            case "bool":
                return AsBool(v, w, field);
            case "color":
                return NormaliseColor(AsString(v, w, field), w, field);
            case "file":
                var file = AsString(v, w, field);
                // An empty path means unset and must skip Resolve, which would turn it into the
                // folder itself.
                return file.Length == 0 ? "" : Resolve(dir, file, w, field);
            case "object":
                // Only the number is checked here, not whether an object with that id exists.
                return new TiledObjectRef(AsInt(v, w, field));
            case "class":
                // No folder is passed on, so a path inside a class value stays a plain string as
                // written.
                return ReadClassMembers(AsObject(v, w, field), w.Sub(field));
            case "list":
                var items = new List<TiledProperty>();
                int i = 0;
                foreach (var item in AsArray(v, w, field).EnumerateArray())
                {
                    var iw = w.Sub(SiteStep.Index(field, i++));
                    AsObject(item, iw, null);
                    // Each item carries its own type and value, so a list can mix types and hold
                    // further lists. Items get an empty name.
                    items.Add(ReadTypedProperty(item, "", iw, dir));
                }
                return items;
            default:
                throw w.Fail("type", $"unknown property type '{type}'");
        }
    }

    /// <summary>Class values store bare member values; their declared types live in the project file, so they are inferred.</summary>
    static TiledProperties ReadClassMembers(JsonElement obj, Site w)
    {
        var members = new List<TiledProperty>();
        foreach (var m in obj.EnumerateObject())
        {
            var v = m.Value;
            // Integers are tried before floats, so 2 becomes an int while 2.0 and 2.5 become
            // floats. Strings stay strings even if they look like colours. Null and arrays have no
            // matching case and fail.
            members.Add(v.ValueKind switch
            {
                JsonValueKind.String => new TiledProperty(m.Name, "string", null, v.GetString()),
                JsonValueKind.True or JsonValueKind.False => new TiledProperty(m.Name, "bool", null, v.GetBoolean()),
                JsonValueKind.Number when v.TryGetInt64(out var l) => new TiledProperty(m.Name, "int", null, l),
                JsonValueKind.Number => new TiledProperty(m.Name, "float", null, v.GetDouble()),
                JsonValueKind.Object => new TiledProperty(m.Name, "class", null, ReadClassMembers(v, w.Sub(m.Name))),
                _ => throw w.Fail(m.Name, $"unsupported class member value {Describe(v)}"),
            });
        }
        return new TiledProperties(members);
    }

    /// <summary>
    /// Brings both notations to one with alpha first: "#336699" becomes "#ff336699", fully opaque,
    /// and nine-character values pass unchanged, letter case included. Empty stays empty, meaning
    /// unset.
    /// </summary>
    static string NormaliseColor(string s, Site w, string field)
    {
        if (s.Length == 0) return "";
        bool hex = s.Length is 7 or 9 && s[0] == '#' && !s.AsSpan(1).ContainsAnyExcept("0123456789abcdefABCDEF");
        if (!hex) throw w.Fail(field, $"'{s}' is not a colour (#RRGGBB or #AARRGGBB)");
        return s.Length == 7 ? "#ff" + s[1..] : s;
    }
}
