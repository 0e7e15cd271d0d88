/*
 * Turns the JSON of one animation controller into an AnimatorController, with names replaced by
 * indexes into its state and parameter arrays. Parse runs in a fixed order: parameters, states,
 * the default state, then transitions, because each later part looks up names that the earlier
 * ones put into the controller. The small helpers below it check the kind of a single value and
 * throw a ContentException when it is wrong, so the first fault ends the load and no half-read
 * controller is returned.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Skyhop.Engine.Assets;
using Skyhop.Engine.Rendering;

namespace Skyhop.Engine.Content;

/// <summary>
/// Reads an animation controller: { "parameters": {"Walk": "bool", "Jump": "trigger"}, "default": "idle",
/// "states": {"run": {"sprite": "run", "speed": 1, "events": [{"frame": 1, "call": "StepEventInvoke"}]}},
/// "transitions": [{"from": "any" | "idle" | ["idle","run"], "except": [...], "to": "jump", "trigger": "Jump",
/// "when": {"Grounded": false}, "exitTime": true}] }. Every value of the wrong kind is a content error
/// naming the state (or transition) and the member.
/// </summary>
public static class AnimatorLoader
{
    /// <summary>A state plays its sprite at most this many times faster than the sprite's own rate.</summary>
    public const float MaxSpeed = 100f;

    /// <summary>
    /// ContentLibrary.GetController calls this on first use of a key and stores the result, so a
    /// controller that throws here is not stored.
    /// </summary>
    public static AnimatorController Parse(JsonNode node, string file)
    {
        if (node is not JsonObject root) throw new ContentException(file, null, null, "an animation controller must be a JSON object");
        var c = new AnimatorController { Path = file };
        var pars = new List<string>(); var trig = new List<bool>();
        if (Optional<JsonObject>(root, "parameters", file, null, "parameters", "an object of names and \"bool\" or \"trigger\"") is { } po)
            foreach (var (name, kind) in po)
            {
                // The kind is tested before GetValue, so a number or an object ends as a content
                // error rather than an exception from the JSON library.
                var k = kind is JsonValue kv && kv.GetValueKind() == JsonValueKind.String ? kv.GetValue<string>() : null;
                if (k is not ("bool" or "trigger")) throw new ContentException(file, name, "parameters", "a parameter is \"bool\" or \"trigger\", not " + Show(kind));
                // The two lists run in parallel: Walk as a bool and then Jump as a trigger give
                // the names [Walk, Jump] and the flags [false, true].
                pars.Add(name); trig.Add(k == "trigger");
            }
        c.Parameters = pars.ToArray(); c.IsTrigger = trig.ToArray();
        // At least one state is required because the default falls back to index 0.
        if (root["states"] is not JsonObject so || so.Count == 0) throw new ContentException(file, null, "states", "needs an object of at least one state");
        var states = new List<AnimatorController.State>();
        foreach (var (name, sv) in so)
        {
            if (sv is not JsonObject s) throw new ContentException(file, name, null, "a state must be an object");
            var st = new AnimatorController.State { Name = name, Sprite = Text(s["sprite"], file, name, "sprite") };
            if (s.ContainsKey("speed"))
            {
                // Both ends are allowed: 0 and 100 pass, 100.5 is refused. A written null is
                // refused too, since the key is present; only leaving the key out keeps the
                // state's initial speed.
                st.Speed = s["speed"] is JsonValue sp && sp.TryGetValue<double>(out var speed) && speed is >= 0 and <= MaxSpeed
                    ? (float)speed
                    : throw new ContentException(file, name, "speed", "expected a number from 0 to " + MaxSpeed + ", got " + Show(s["speed"]));
            }
            if (Optional<JsonArray>(s, "events", file, name, "events", "a list of {\"frame\", \"call\"}") is { } ea)
            {
                var events = new (int, string)[ea.Count];
                for (int i = 0; i < ea.Count; i++)
                {
                    var label = "events[" + i + "]";
                    if (ea[i] is not JsonObject e) throw new ContentException(file, name, label, "an event is {\"frame\": N, \"call\": \"Method\"}");
                    // Events keep the order they have in the file.
                    events[i] = (Frame(e["frame"], file, name, label + ".frame"), Text(e["call"], file, name, label + ".call"));
                }
                st.Events = events;
            }
            states.Add(st);
        }
        // Set only once every state is read, so the default and the transitions may name any state
        // wherever it is written.
        c.States = states.ToArray();
        // Gives the index of a named state. A missing name, a value that is not a text and an
        // unknown name all fail alike.
        int StateOf(JsonNode? n, string? obj, string field)
        {
            var s = n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
            var i = s == null ? -1 : c.StateIndex(s);
            if (i < 0) throw new ContentException(file, obj, field, "unknown state " + Show(n));
            return i;
        }
        // Missing, "any" and an empty list all give the same empty array. With idle at 0 and run
        // at 1, "run" gives [1] and ["idle","run"] gives [0, 1]. Inside a list "any" has no
        // special meaning and is looked up as a state's name.
        int[] States(JsonNode? n, string? obj, string field) => n switch
        {
            null => Array.Empty<int>(),
            JsonArray a => a.Select(x => StateOf(x, obj, field)).ToArray(),
            JsonValue v when v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() == "any" => Array.Empty<int>(),
            _ => new[] { StateOf(n, obj, field) },
        };
        // Left out, the default is the first state written, so reordering the states in such a
        // file changes it.
        c.DefaultState = root.ContainsKey("default") ? StateOf(root["default"], null, "default") : 0;
        var trans = new List<AnimatorController.Transition>();
        if (Optional<JsonArray>(root, "transitions", file, null, "transitions", "a list of transitions") is { } ta)
            for (int i = 0; i < ta.Count; i++)
            {
                var obj = "transitions[" + i + "]";
                if (ta[i] is not JsonObject t) throw new ContentException(file, obj, null, "a transition must be an object");
                var tr = new AnimatorController.Transition
                {
                    From = States(t["from"], obj, "from"),
                    Except = States(t["except"], obj, "except"),
                    To = StateOf(t["to"], obj, "to"),
                    ExitTime = t.ContainsKey("exitTime") && Flag(t["exitTime"], file, obj, "exitTime"),
                };
                if (t.ContainsKey("trigger"))
                {
                    var name = t["trigger"] is JsonValue tv && tv.GetValueKind() == JsonValueKind.String ? tv.GetValue<string>() : null;
                    tr.Trigger = name == null ? -1 : c.ParameterIndex(name);
                    // The test for a negative index must come first, as it guards the array
                    // access. A bool parameter named here is refused like an unknown one.
                    if (tr.Trigger < 0 || !c.IsTrigger[tr.Trigger]) throw new ContentException(file, obj, "trigger", "unknown trigger " + Show(t["trigger"]));
                }
                // The mirror of the trigger check: only bool parameters pass. With Grounded at
                // index 2, {"Grounded": false} becomes the pair (2, false).
                if (Optional<JsonObject>(t, "when", file, obj, "when", "an object of bool parameters and true or false") is { } w)
                    tr.When = w.Select(kv =>
                    {
                        var p = c.ParameterIndex(kv.Key);
                        if (p < 0 || c.IsTrigger[p]) throw new ContentException(file, obj, "when", "unknown bool parameter '" + kv.Key + "'");
                        return (p, Flag(kv.Value, file, obj, "when." + kv.Key));
                    }).ToArray();
                trans.Add(tr);
            }
        c.Transitions = trans.ToArray();
        return c;
    }

    /// <summary>A member that may be left out; present, it must be of its kind.</summary>
    static T? Optional<T>(JsonObject o, string key, string file, string? obj, string field, string expected) where T : JsonNode
    {
        // The indexer returns null both for a missing key and for a written null, so ContainsKey
        // tells them apart: the first is accepted, the second is an error.
        if (!o.ContainsKey(key)) return null;
        return o[key] as T ?? throw new ContentException(file, obj, field, "expected " + expected + ", got " + Show(o[key]));
    }

    /// <summary>
    /// Requires a text, though an empty one passes.
    /// </summary>
    static string Text(JsonNode? n, string file, string? obj, string field) =>
        n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>()
            : throw new ContentException(file, obj, field, n == null ? "missing" : "expected a text, got " + Show(n));

    /// <summary>
    /// Accepts only the JSON literals; the text "true" or the number 1 is refused.
    /// </summary>
    static bool Flag(JsonNode? n, string file, string? obj, string field) =>
        n is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>()
            : throw new ContentException(file, obj, field, "expected true or false, got " + Show(n));

    /// <summary>Event frames count from 0, the sprite's first frame.</summary>
    static int Frame(JsonNode? n, string file, string? obj, string field) =>
        n is JsonValue v && v.TryGetValue<int>(out var f) && f is >= 0 and < ArtLoader.MaxFrames ? f
            : throw new ContentException(file, obj, field, n == null ? "missing" : "expected a frame number from 0 to " + (ArtLoader.MaxFrames - 1) + ", got " + Show(n));

    /// <summary>
    /// Quotes a value as JSON for a message, so texts keep their quotation marks. A text of 50
    /// letters is 52 characters with its quotes, and is cut to the opening quote, 39 letters and
    /// three dots.
    /// </summary>
    static string Show(JsonNode? n)
    {
        if (n == null) return "null";
        var s = n.ToJsonString();
        return s.Length > 40 ? s[..40] + "..." : s;
    }
}
