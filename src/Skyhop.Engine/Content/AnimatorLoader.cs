/*
 * Turns the JSON of one animation controller into an AnimatorController whose states and
 * transitions point at each other by array index instead of by name. Parse works in a fixed order:
 * parameters, states, default state, transitions. Each later step looks names up in the arrays
 * that the earlier steps stored on the controller. An unknown name or a missing required field
 * throws a ContentException that carries the file and, where known, the state and field.
 */
using System.Text.Json.Nodes;
using Skyhop.Engine.Rendering;

namespace Skyhop.Engine.Content;

/// <summary>
/// Reads an animation controller: { "parameters": {"Walk": "bool", "Jump": "trigger"}, "default": "idle",
/// "states": {"run": {"sprite": "run", "speed": 1, "events": [{"frame": 1, "call": "StepEventInvoke"}]}},
/// "transitions": [{"from": "any" | "idle" | ["idle","run"], "except": [...], "to": "jump", "trigger": "Jump",
/// "when": {"Grounded": false}, "exitTime": true}] }.
/// </summary>
public static class AnimatorLoader
{
    public static AnimatorController Parse(JsonNode node, string file)
    {
        if (node is not JsonObject root) throw new ContentException(file, null, null, "an animation controller must be a JSON object");
        var c = new AnimatorController { Path = file };
        var pars = new List<string>(); var trig = new List<bool>();
        if (root["parameters"] is JsonObject po)
            foreach (var (name, kind) in po)
            {
                // A JSON null leaves k null, which fails the check below just as a misspelt kind
                // does. The comparison is case-sensitive.
                var k = kind?.ToString();
                if (k is not ("bool" or "trigger")) throw new ContentException(file, name, "parameters", "a parameter is \"bool\" or \"trigger\", not '" + k + "'");
                pars.Add(name); trig.Add(k == "trigger");
            }
        // Parallel arrays: IsTrigger[i] describes Parameters[i]. They must be stored before the
        // transitions are read, because those look parameters up through c.
        c.Parameters = pars.ToArray(); c.IsTrigger = trig.ToArray();
        if (root["states"] is not JsonObject so || so.Count == 0) throw new ContentException(file, null, "states", "needs at least one state");
        var states = new List<AnimatorController.State>();
        foreach (var (name, sv) in so)
        {
            if (sv is not JsonObject s) throw new ContentException(file, name, null, "a state must be an object");
            var sprite = s["sprite"]?.ToString() ?? throw new ContentException(file, name, "sprite", "missing");
            var st = new AnimatorController.State { Name = name, Sprite = sprite };
            // Without a speed value the state keeps the default that State itself sets.
            if (s["speed"] is JsonValue sp) st.Speed = sp.GetValue<float>();
            if (s["events"] is JsonArray ea)
                st.Events = ea.Select(e => (
                    e?["frame"]?.GetValue<int>() ?? throw new ContentException(file, name, "events.frame", "missing"),
                    e["call"]?.ToString() ?? throw new ContentException(file, name, "events.call", "missing"))).ToArray();
            states.Add(st);
        }
        // StateOf searches c, so the states have to be stored before the default state or any
        // transition is resolved.
        c.States = states.ToArray();
        int StateOf(string? n, string field)
        {
            var i = n == null ? -1 : c.StateIndex(n);
            if (i < 0) throw new ContentException(file, null, field, "unknown state '" + n + "'");
            return i;
        }
        // Gives state indexes. A missing value and the single word "any" both give an empty array,
        // which means no restriction in From and no exception in Except. With idle as state 0 and
        // run as state 1, ["idle","run"] gives {0, 1}. Inside a list "any" gets no special meaning
        // and is looked up as a state name.
        int[] States(JsonNode? n, string field) => n switch
        {
            null => Array.Empty<int>(),
            JsonArray a => a.Select(x => StateOf(x?.ToString(), field)).ToArray(),
            _ when n.ToString() == "any" => Array.Empty<int>(),
            _ => new[] { StateOf(n.ToString(), field) },
        };
        // Without a "default" the first state in the file is used; the check above guarantees that
        // there is one.
        c.DefaultState = root["default"] is JsonValue d ? StateOf(d.ToString(), "default") : 0;
        var trans = new List<AnimatorController.Transition>();
        if (root["transitions"] is JsonArray ta)
            foreach (var tn in ta)
            {
                if (tn is not JsonObject t) throw new ContentException(file, null, "transitions", "a transition must be an object");
                var tr = new AnimatorController.Transition
                {
                    From = States(t["from"], "transitions.from"),
                    Except = States(t["except"], "transitions.except"),
                    To = StateOf(t["to"]?.ToString(), "transitions.to"),
                    ExitTime = t["exitTime"]?.GetValue<bool>() ?? false,
                };
                if (t["trigger"] is JsonValue tv)
                {
                    tr.Trigger = c.ParameterIndex(tv.ToString());
                    if (tr.Trigger < 0 || !c.IsTrigger[tr.Trigger]) throw new ContentException(file, null, "transitions.trigger", "unknown trigger '" + tv + "'");
                }
                // Each condition becomes a pair of parameter index and wanted value: if Grounded
                // is parameter 2, {"Grounded": false} gives (2, false). Triggers are refused here
                // because they belong in "trigger".
                if (t["when"] is JsonObject w)
                    tr.When = w.Select(kv =>
                    {
                        var p = c.ParameterIndex(kv.Key);
                        if (p < 0 || c.IsTrigger[p]) throw new ContentException(file, null, "transitions.when", "unknown bool parameter '" + kv.Key + "'");
                        return (p, kv.Value!.GetValue<bool>());
                    }).ToArray();
                trans.Add(tr);
            }
        c.Transitions = trans.ToArray();
        return c;
    }
}
