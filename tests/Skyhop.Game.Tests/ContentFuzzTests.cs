/*
 * Fuzzes the game's content loader with damaged copies of the shipped files. The main test draws
 * its cases one after another from a seeded Random through Mutate, which picks damage to bytes,
 * JSON nodes, template links or text lines. Parallel workers, each with its own copy of the
 * content, then write a case's files, run Check, pass any exception to Judge and restore the
 * shipped files. A second test fixes when faults surface: a bad level does not stop start-up but
 * fails once that level is loaded.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Skyhop.Engine.Content;

namespace Skyhop.Game.Tests;

/// <summary>
/// Mutated copies of the shipped content: every load either succeeds or ends in one "content error in
/// FILE[, object 'X'][, field 'Y']: ..." line naming a file of the content folder. Nothing else: no other
/// exception, no hang, no raw control characters, no machine paths.
/// </summary>
public sealed partial class ContentFuzzTests : IDisposable
{
    // A fixed seed, so a failure repeats; SKYHOP_FUZZ_SEED and SKYHOP_FUZZ_CASES run other or longer rounds.
    static readonly int Seed = int.TryParse(Environment.GetEnvironmentVariable("SKYHOP_FUZZ_SEED"), out var s) ? s : 20240611;
    static readonly int Cases = int.TryParse(Environment.GetEnvironmentVariable("SKYHOP_FUZZ_CASES"), out var n) ? n : 300;
    /// <summary>
    /// The time one check may take before it is reported as a hang.
    /// </summary>
    static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Holds one content copy per worker in the fuzz test, and is itself the content folder in the
    /// start-up test.
    /// </summary>
    readonly string _work = Directory.CreateTempSubdirectory("skyhop-fuzz-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_work, true); } catch (IOException) { }
    }

    /// <summary>
    /// The file part may hold no comma or colon, since those end it; the object and field parts may
    /// each be missing. "content error in levels/level2.tmj: bad type" matches.
    /// </summary>
    [GeneratedRegex(@"^content error in [^,:]+(, object '[^\n]*')?(, field '[^\n]*')?: .+$")]
    private static partial Regex OneLine();

    /// <summary>
    /// Changes maps paths relative to the content folder, with forward slashes, to the full new
    /// bytes. It holds two files when a template loop needs both ends edited.
    /// </summary>
    sealed record Case(int Index, string File, string What, Dictionary<string, byte[]> Changes);

    [Fact]
    public void Mutated_content_loads_or_names_the_fault_in_one_line()
    {
        // The list is sorted because the order of enumeration depends on the file system, and the
        // same seed must pick the same files everywhere.
        var shipped = ShippedContent();
        var files = Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(shipped, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("tiled-images/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();
        // Template keys as the content refers to them: "templates/actors/coin.json" becomes
        // "actors/coin", the last five characters being ".json".
        var templates = files.Where(f => f.StartsWith("templates/", StringComparison.Ordinal) && f.EndsWith(".json", StringComparison.Ordinal))
            .Select(f => f["templates/".Length..^5]).ToArray();

        // The mutations come from the seed alone; the checks then run on a few copies of the content side by side.
        var rng = new Random(Seed);
        var cases = new List<Case>();
        for (int i = 0; i < Cases; i++)
        {
            var file = files[rng.Next(files.Length)];
            var changes = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            var what = Mutate(rng, file, File.ReadAllBytes(Path.Combine(shipped, file)), templates, shipped, changes);
            cases.Add(new Case(i, file, what, changes));
        }
        // Half the processors, held between 1 and 4: a single processor gives 0, raised to 1, and
        // 16 give 8, cut to 4.
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        // Each case has its own slot in both arrays and belongs to one worker, so the workers need
        // no lock.
        var outcomes = new string?[Cases];
        var valid = new bool[Cases];
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            var copy = Path.Combine(_work, "copy" + w);
            CopyTree(shipped, copy);
            // Workers take cases in strides: of 4 workers, worker 1 runs cases 1, 5, 9 and so on.
            for (int i = w; i < Cases; i += workers)
            {
                var c = cases[i];
                foreach (var (f, bytes) in c.Changes)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(copy, f))!);
                    File.WriteAllBytes(Path.Combine(copy, f), bytes);
                }
                try
                {
                    var outcome = Check(copy);
                    valid[i] = outcome == null;
                    // A well-formed content error leaves both slots at their defaults, neither
                    // valid nor an outcome; the count of errors below depends on that.
                    if (outcome != null && Judge(outcome, copy) is { } wrong) outcomes[i] = $"case {i} ({c.File}: {c.What}): {wrong}";
                }
                finally
                {
                    // The next case on this copy must start from the shipped content, even when
                    // the check or the judging threw.
                    foreach (var f in c.Changes.Keys) Restore(shipped, copy, f);
                }
            }
        });
        var failures = outcomes.Where(o => o != null).ToList();
        // Of 300 cases, 2 failures and 100 harmless mutations leave 198 content errors, and more
        // than 75 are required. Without that floor, a loader that accepted nearly everything would
        // pass.
        int errors = Cases - failures.Count - valid.Count(v => v);
        Assert.True(failures.Count == 0, failures.Count + " of " + Cases + " mutations went wrong:\n" + string.Join("\n", failures.Take(25)));
        Assert.True(errors > Cases / 4, "only " + errors + " mutations were reported as content errors; the mutations are too mild");
    }

    /// <summary>The game's content check, as the program runs it at start-up, then every level as loading it
    /// checks it: null when the content is good.</summary>
    static Exception? Check(string content)
    {
        // A thread of its own, so a check that hangs is left behind and the next one still runs.
        var run = Task.Factory.StartNew<Exception?>(() =>
        {
            // Exceptions come back as values, so Wait does not wrap them in an AggregateException
            // and Judge sees the real type.
            try
            {
                using var s = GameSession.Create(content, null);
                s.CheckEveryScene();
                return null;
            }
            catch (Exception e) { return e; }
        }, TaskCreationOptions.LongRunning);
        // A hang becomes a TimeoutException, which Judge rejects like any other exception that is
        // not a ContentException.
        if (!run.Wait(CaseLimit)) return new TimeoutException("the content check did not finish in " + CaseLimit.TotalSeconds + " s");
        return run.Result;
    }

    [Fact]
    public void Start_up_checks_the_templates_and_a_level_is_checked_when_it_loads()
    {
        CopyTree(ShippedContent(), _work);
        Assert.Null(Check(_work)); // the shipped content, every level included, is good
        var map = Path.Combine(_work, "levels", "level2.tmj");
        // The replacement needs this exact spelling in the map. If it matched nothing, the level
        // would load and the Throws below would fail.
        File.WriteAllText(map, File.ReadAllText(map).Replace("\"type\":\"actors/coin\"", "\"type\":\"actors/no_such_thing\""));

        using var s = GameSession.Create(_work, null); // a bad level does not stop the game from starting
        s.Start(1);
        var e = Assert.Throws<ContentException>(() => s.Runtime.Scenes.LoadNow(2));
        Assert.StartsWith("content error in levels/level2.tmj", e.Message);
        Assert.Contains("actors/no_such_thing", e.Message);
    }

    /// <summary>
    /// Null means an acceptable content error; otherwise the text says what is wrong with it.
    /// </summary>
    static string? Judge(Exception e, string content)
    {
        if (e is not ContentException ce) return "raw " + e.GetType().Name + ": " + Flat(e.Message);
        var m = ce.Message;
        // Comes before the pattern, whose dot would let characters such as escape through. The two
        // Unicode line separators are named because IsControl does not cover them.
        if (m.Any(c => char.IsControl(c) || c is '\u2028' or '\u2029')) return "control characters in: " + Flat(m);
        if (!OneLine().IsMatch(m)) return "not one content error line: " + Flat(m);
        if (m.Contains(content, StringComparison.Ordinal) || m.Contains(Path.GetTempPath(), StringComparison.Ordinal)) return "a machine path in: " + m;
        // Looked up in the mutated copy, so the message must name a relative path that exists
        // there.
        if (Path.IsPathRooted(ce.File) || !File.Exists(Path.Combine(content, ce.File))) return "names no file of the content folder: " + m;
        return null;
    }

    /// <summary>
    /// Makes a message printable for the test report: at most 300 characters, with an escape
    /// character shown as \x1b.
    /// </summary>
    static string Flat(string s)
    {
        var b = new StringBuilder();
        foreach (var c in s.Length > 300 ? s[..300] : s) b.Append(char.IsControl(c) ? $"\\x{(int)c:x2}" : c);
        return b.ToString();
    }

    // ------------------------------------------------------------ mutations

    static readonly JsonNode?[] Odd =
    [
        "text", "", 1.5, -1, 0, 2147483648L, -2147483649L, 1e39, -1e39, 100000000, 1e300, true, null,
        new JsonArray(), new JsonObject(), new JsonArray(1, 2, 3), "#self", "@Nobody", "\u001b[31m\u0000",
    ];

    /// <summary>
    /// Pasted into lines as raw text. 2147483648 is one above the largest int, -2147483649 one
    /// below the smallest, and 1e39 is beyond the range of a float.
    /// </summary>
    static readonly string[] OddNumbers = ["0", "-1", "1.5", "2147483648", "-2147483649", "1e39", "1000000", "100000000", "nan", "-0.0001"];

    /// <summary>
    /// Puts the damaged bytes into changes and returns a description for the failure report.
    /// </summary>
    static string Mutate(Random rng, string file, byte[] original, string[] templates, string shipped, Dictionary<string, byte[]> changes)
    {
        bool json = file.EndsWith(".json", StringComparison.Ordinal) || file.EndsWith(".tmj", StringComparison.Ordinal) || file.EndsWith(".tsj", StringComparison.Ordinal);
        // JSON files draw from four kinds and others from three. Kind 3 edits template links in a
        // template file; in other JSON it is one more node mutation.
        int kind = rng.Next(json ? 4 : 3);
        string what;
        byte[] bytes;
        if (kind == 0) (what, bytes) = MutateBytes(rng, original);
        else if (json && kind == 3 && file.StartsWith("templates/", StringComparison.Ordinal)) what = MutateTemplates(rng, file, original, templates, shipped, changes, out bytes);
        else if (json && JsonNode.Parse(original, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) is { } root)
            (what, bytes) = MutateJson(rng, root);
        else (what, bytes) = MutateLines(rng, original);
        changes[file] = bytes;
        return what;
    }

    static (string, byte[]) MutateBytes(Random rng, byte[] original)
    {
        var b = original.ToList();
        int n = 1 + rng.Next(4);
        byte[] special = [0, 0x1b, 0x07, (byte)'"', (byte)'{', (byte)']', (byte)':', (byte)'#', (byte)'\n', (byte)',', (byte)'-', (byte)'9', 0xff];
        // Earlier removals can empty a short file, and then there is no position left to edit.
        for (int k = 0; k < n && b.Count > 0; k++)
        {
            int at = rng.Next(b.Count);
            byte v = rng.Next(2) == 0 ? special[rng.Next(special.Length)] : (byte)rng.Next(256);
            switch (rng.Next(3))
            {
                case 0: b[at] = v; break;
                case 1: b.Insert(at, v); break;
                default: b.RemoveRange(at, Math.Min(b.Count - at, 1 + rng.Next(8))); break;
            }
        }
        // One time in ten the second half is cut off as well, as in a truncated file: 101 bytes
        // keep the first 50.
        if (rng.Next(10) == 0) b.RemoveRange(b.Count / 2, b.Count - b.Count / 2);
        return ("bytes", b.ToArray());
    }

    static (string, byte[]) MutateJson(Random rng, JsonNode root)
    {
        // JSON nulls are never targets, because JsonNode represents them as a plain null with no
        // parent to edit through.
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        var target = nodes[rng.Next(nodes.Count)];
        var parent = target.Parent;
        string what;
        if (parent == null)
        {
            what = "root replaced";
            // Cloned because a JsonNode can have one parent only, and the Odd table is shared by
            // all cases. The table's null becomes an empty array here.
            root = Odd[rng.Next(Odd.Length)]?.DeepClone() ?? new JsonArray();
        }
        else if (rng.Next(3) == 0)
        {
            // The path is read before the removal, since a detached node no longer knows where it
            // was.
            what = "deleted " + target.GetPath();
            if (parent is JsonObject po) po.Remove(target.GetPropertyName());
            else ((JsonArray)parent).Remove(target);
        }
        else
        {
            var odd = Odd[rng.Next(Odd.Length)]?.DeepClone();
            what = target.GetPath() + " = " + (odd?.ToJsonString() ?? "null");
            if (parent is JsonObject po) po[target.GetPropertyName()] = odd;
            else ((JsonArray)parent)[target.GetElementIndex()] = odd;
        }
        // Serialising escapes control characters, so the file stays valid JSON and they reach the
        // loader inside decoded strings.
        return (what, Encoding.UTF8.GetBytes(root.ToJsonString()));
    }

    static void Collect(JsonNode? n, List<JsonNode> into)
    {
        if (n == null) return;
        into.Add(n);
        if (n is JsonObject o) foreach (var (_, v) in o) Collect(v, into);
        else if (n is JsonArray a) foreach (var v in a) Collect(v, into);
    }

    /// <summary>
    /// Damages how templates refer to each other. Loops matter most here: endless recursion would
    /// end in a stack overflow, which no catch can turn into a content error.
    /// </summary>
    static string MutateTemplates(Random rng, string file, byte[] original, string[] templates, string shipped, Dictionary<string, byte[]> changes, out byte[] bytes)
    {
        var key = file["templates/".Length..^5];
        var root = (JsonObject)JsonNode.Parse(original, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var objects = new List<JsonObject>();
        CollectObjects(root, objects);
        var at = objects[rng.Next(objects.Count)];
        string what;
        switch (rng.Next(4))
        {
            case 0:
                at["template"] = key;
                what = "includes itself";
                break;
            case 1:
            {
                var other = templates[rng.Next(templates.Length)];
                at["template"] = other;
                var otherFile = "templates/" + other + ".json";
                // When the draw is the template itself, the line above already closes the loop.
                // Otherwise the other template must point back, so it is changed too.
                if (other != key)
                {
                    var o = (JsonObject)JsonNode.Parse(File.ReadAllBytes(Path.Combine(shipped, otherFile)), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
                    o["template"] = key;
                    changes[otherFile] = Encoding.UTF8.GetBytes(o.ToJsonString());
                }
                what = "includes " + other + ", which includes it back";
                break;
            }
            case 2:
                at["template"] = "nowhere/ghost";
                what = "includes a missing template";
                break;
            default:
                // Its own key makes a loop of one; a random template may be a harmless base or may
                // lead back here.
                root["base"] = rng.Next(2) == 0 ? key : templates[rng.Next(templates.Length)];
                what = "base " + root["base"];
                break;
        }
        bytes = Encoding.UTF8.GetBytes(root.ToJsonString());
        return what;
    }

    /// <summary>
    /// Follows "children" alone, so links are planted on the template's root and nested objects,
    /// not on other JSON objects inside them.
    /// </summary>
    static void CollectObjects(JsonObject o, List<JsonObject> into)
    {
        into.Add(o);
        if (o["children"] is JsonArray kids) foreach (var k in kids) if (k is JsonObject ko) CollectObjects(ko, into);
    }

    static (string, byte[]) MutateLines(Random rng, byte[] original)
    {
        var lines = Encoding.UTF8.GetString(original).Split('\n').ToList();
        // Split returns at least one piece, even for an empty file, so there is a line to pick.
        int at = rng.Next(lines.Count);
        string what;
        switch (rng.Next(4))
        {
            case 0:
                what = "deleted line " + (at + 1);
                lines.RemoveAt(at);
                break;
            case 1:
                what = "line " + (at + 1) + " repeated";
                // Three copies are added, so the line then stands four times in a row.
                for (int k = 0; k < 3; k++) lines.Insert(at, lines[at]);
                break;
            case 2:
            {
                // One number in the line is swapped, so "speed 12.5" can become "speed -1"; a line
                // without digits gets the number added at its end.
                var m = Regex.Matches(lines[at], @"-?\d+(\.\d+)?");
                var odd = OddNumbers[rng.Next(OddNumbers.Length)];
                what = "line " + (at + 1) + ": a number = " + odd;
                if (m.Count == 0) lines[at] += " " + odd;
                else
                {
                    var hit = m[rng.Next(m.Count)];
                    lines[at] = lines[at][..hit.Index] + odd + lines[at][(hit.Index + hit.Length)..];
                }
                break;
            }
            default:
            {
                var colon = lines[at].IndexOf(':');
                // The first choice carries raw escape and NUL characters, which an error message
                // quoting the value must not pass on.
                var junk = rng.Next(2) == 0 ? "\u001b[2J\u0000" : "999999999";
                what = "line " + (at + 1) + ": value = junk";
                // "name: value" keeps its name and loses its value; without a colon the junk goes
                // in front of the line.
                lines[at] = colon >= 0 ? lines[at][..(colon + 1)] + " " + junk : junk + lines[at];
                break;
            }
        }
        return (what, Encoding.UTF8.GetBytes(string.Join('\n', lines)));
    }

    // ------------------------------------------------------------ files

    static string ShippedContent()
    {
        // Climbs from the test binaries to the first folder with both content/scenes.json and src,
        // so a content folder without src beside it is passed over.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "scenes.json")) && Directory.Exists(Path.Combine(d.FullName, "src"))) return c;
        }
        throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Leaves out tiled-images just as the fuzz test's file list does, so no case picks a file the
    /// copies lack. Existing files are overwritten.
    /// </summary>
    internal static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, f).Replace('\\', '/');
            if (rel.StartsWith("tiled-images/", StringComparison.Ordinal)) continue;
            var dest = Path.Combine(to, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest, true);
        }
    }

    /// <summary>
    /// Works because mutations replace files that exist in the shipped content and never add new
    /// ones, so copying back undoes a case completely.
    /// </summary>
    static void Restore(string shipped, string copy, string rel)
    {
        File.Copy(Path.Combine(shipped, rel), Path.Combine(copy, rel), true);
    }
}
