using System.Text.Json;
using System.Text.Json.Nodes;
using Skyhop.Engine.Rendering;

namespace Skyhop.Engine.Content;

/// <summary>
/// Everything loaded from the content folder that objects refer to: templates, animation controllers,
/// the named physics layers and the component types that content may use.
/// </summary>
public sealed class ContentLibrary
{
    public string Root { get; }
    readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    readonly Dictionary<string, AnimatorController> _controllers = new(StringComparer.Ordinal);
    readonly Dictionary<string, Type> _components = new(StringComparer.Ordinal);
    public Dictionary<string, int> Layers { get; } = new(StringComparer.Ordinal) { ["Default"] = 0 };
    public SpriteLibrary? Sprites { get; set; }
    /// <summary>
    /// Map properties the game reads as numbers above 0 (a level's par time, in seconds): a map that gives
    /// one anything else is a content error. Other map properties are passed on as they are.
    /// </summary>
    public HashSet<string> PositiveMapNumbers { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The engine's own assembly is registered first, so a component in a passed assembly replaces
    /// an engine component of the same simple name.
    /// </summary>
    public ContentLibrary(string root, params System.Reflection.Assembly[] componentAssemblies)
    {
        Root = root;
        RegisterComponents(typeof(Component).Assembly);
        foreach (var a in componentAssemblies) RegisterComponents(a);
    }

    public void RegisterComponents(System.Reflection.Assembly a)
    {
        // Accepts concrete component types with a public parameterless constructor. The key is the
        // type name without its namespace, so of two types with the same name the one registered
        // last wins.
        foreach (var t in a.GetTypes())
            if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
                _components[t.Name] = t;
    }

    public bool TryComponentType(string name, out Type type) => _components.TryGetValue(name, out type!);

    public string RelativeName(string path) => Path.GetRelativePath(Root, path).Replace('\\', '/');

    /// <summary>A message with every path inside the content folder written relative to it.</summary>
    public string RelativeNames(string text)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Root)) + Path.DirectorySeparatorChar;
        return text.Replace(root, "", StringComparison.Ordinal);
    }

    internal static JsonNode ParseJson(string file, string? displayName = null)
    {
        var text = ContentFile.ReadText(file, displayName ?? file);
        try
        {
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                ?? throw new ContentException(displayName ?? file, null, null, "the file is empty");
        }
        catch (JsonException e)
        {
            throw new ContentException(displayName ?? file, null, null, "malformed JSON at line " + ((e.LineNumber ?? 0) + 1) + ": " + FirstLine(e.Message));
        }
    }

    static string FirstLine(string s) { var i = s.IndexOf(" Path:", StringComparison.Ordinal); return i > 0 ? s[..i] : s; }

    /// <summary>A template by key ("characters/hero0"), loading it (and its base) on first use.</summary>
    public Template GetTemplate(string key, string requestedBy)
    {
        if (_templates.TryGetValue(key, out var t)) return t;
        var file = Path.Combine(Root, "templates", key + ".json");
        if (!System.IO.File.Exists(file))
            throw new ContentException(requestedBy, null, null, "unknown template '" + key + "' (no templates/" + key + ".json)");
        var rel = RelativeName(file);
        if (ParseJson(file, rel) is not JsonObject root)
            throw new ContentException(rel, null, null, "a template must be a JSON object");
        root = ApplyBase(root, rel, [key]);
        t = new Template(key, rel, root, this);
        _templates[key] = t;
        return t;
    }

    /// <summary>A template the game itself needs: missing, it is reported as the file that was looked for.</summary>
    public Template GetTemplate(string key)
    {
        if (!_templates.ContainsKey(key) && !System.IO.File.Exists(Path.Combine(Root, "templates", key + ".json")))
            throw new ContentException("templates/" + key + ".json", null, null, "the game needs this template and the file is missing");
        return GetTemplate(key, "templates/" + key + ".json");
    }

    /// <summary>
    /// Keys come in ordinal order of their file paths, which keeps the order the same between runs.
    /// The last five characters, ".json", are cut: templates/characters/hero0.json gives
    /// "characters/hero0".
    /// </summary>
    public IEnumerable<string> TemplateKeys()
    {
        var dir = Path.Combine(Root, "templates");
        if (!Directory.Exists(dir)) yield break;
        foreach (var f in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            yield return Path.GetRelativePath(dir, f).Replace('\\', '/')[..^5];
    }

    /// <summary>A template may name a "base" template: its objects and components are merged under the derived one's.</summary>
    JsonObject ApplyBase(JsonObject derived, string file, List<string> chain)
    {
        if (derived["base"] is not JsonValue bv || !bv.TryGetValue<string>(out var baseKey)) return derived;
        if (chain.Contains(baseKey)) throw new ContentException(file, null, "base", "templates inherit from each other in a circle: " + string.Join(" -> ", chain) + " -> " + baseKey);
        chain.Add(baseKey);
        var baseFile = Path.Combine(Root, "templates", baseKey + ".json");
        if (!System.IO.File.Exists(baseFile)) throw new ContentException(file, null, "base", "unknown template '" + baseKey + "'");
        var baseRel = RelativeName(baseFile);
        if (ParseJson(baseFile, baseRel) is not JsonObject baseRoot) throw new ContentException(baseRel, null, null, "a template must be a JSON object");
        baseRoot = ApplyBase(baseRoot, baseRel, chain);
        // Each setting keeps the file it was written in, the base's or the derived one's, for the faults found in it.
        var merged = (JsonObject)WrittenIn.Copy(baseRoot, baseRel)!;
        merged.Remove("base");
        MergeObject(merged, derived, file);
        merged.Remove("base");
        return merged;
    }

    static void MergeObject(JsonObject into, JsonObject from, string file)
    {
        foreach (var (k, v) in from)
        {
            if (k == "components" && into[k] is JsonArray ic && v is JsonArray fc) MergeList(ic, fc, "type", file);
            else if (k == "children" && into[k] is JsonArray ich && v is JsonArray fch) MergeList(ich, fch, "name", file);
            else
            {
                into[k] = WrittenIn.Copy(v, file);
                WrittenIn.Note(into, k, file);
            }
        }
    }

    static void MergeList(JsonArray into, JsonArray from, string keyName, string file)
    {
        foreach (var item in from)
        {
            if (item is not JsonObject fo) { into.Add(WrittenIn.Copy(item, file)); continue; }
            var key = fo[keyName]?.ToString();
            JsonObject? match = null;
            foreach (var e in into) if (e is JsonObject eo && eo[keyName]?.ToString() == key) { match = eo; break; }
            if (match == null) into.Add(WrittenIn.Copy(fo, file));
            else MergeObject(match, fo, file);
        }
    }

    /// <summary>
    /// The key is a path relative to the content root, with or without ".json". The cache uses the
    /// key as written, so the two spellings are held as separate entries.
    /// </summary>
    public AnimatorController GetController(string key, string requestedBy)
    {
        if (_controllers.TryGetValue(key, out var c)) return c;
        var file = Path.Combine(Root, key.EndsWith(".json", StringComparison.Ordinal) ? key : key + ".json");
        if (!System.IO.File.Exists(file)) throw new ContentException(requestedBy, null, null, "unknown animation controller '" + key + "'");
        var rel = RelativeName(file);
        c = AnimatorLoader.Parse(ParseJson(file, rel), rel);
        _controllers[key] = c;
        return c;
    }
}
