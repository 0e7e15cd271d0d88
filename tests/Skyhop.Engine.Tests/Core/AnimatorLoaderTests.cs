/*
 * Parses animation controllers from JSON text and checks what AnimatorLoader makes of them.
 * Controller builds a sound controller with one part swapped for a faulty one, Faults lists the
 * swaps with the error each should give, and a single theory runs them all. Each fault must end in
 * a ContentException that names the file, the state or transition, and the member, so that whoever
 * edits the JSON can find the place.
 */
using System.Text.Json.Nodes;
using Skyhop.Engine.Content;

namespace Skyhop.Engine.Tests.Core;

/// <summary>An animation controller with values of the wrong kind is a content error naming the state or transition and the member.</summary>
public class AnimatorLoaderTests
{
    /// <summary>
    /// Passed to the parser as the file name and expected back in each error. Within this class the
    /// name hides System.IO.File.
    /// </summary>
    const string File = "anim/hero.json";

    /// <summary>
    /// The arguments are pasted in as raw JSON, not quoted, so run: "5" makes the state the number
    /// 5 and transition: "\"run\"" makes the transition a text. With no arguments the result is
    /// valid, so a test that replaces one part has just that one fault.
    /// </summary>
    static string Controller(string run = "{\"sprite\":\"run\",\"events\":[{\"frame\":1,\"call\":\"Step\"}]}", string transition = "{\"from\":\"idle\",\"to\":\"run\",\"when\":{\"Walk\":true}}",
        string parameters = "{\"Walk\":\"bool\",\"Jump\":\"trigger\"}")
        => "{\"parameters\":" + parameters + ",\"default\":\"idle\",\"states\":{\"idle\":{\"sprite\":\"idle\"},\"run\":" + run + "},\"transitions\":[" + transition + "]}";

    [Fact]
    public void A_good_controller_loads()
    {
        // The default controller must load cleanly; if it did not, the fault cases could fail for
        // a reason other than the part they swap.
        var c = AnimatorLoader.Parse(JsonNode.Parse(Controller())!, File);
        Assert.Equal(["idle", "run"], c.States.Select(s => s.Name));
        // The event comes back as frame and call name, on the second state because states keep the
        // order of the JSON.
        Assert.Equal((1, "Step"), c.States[1].Events[0]);
        // The condition on Walk is read back as the pair 0 and true, without the parameter's name.
        Assert.Equal([(0, true)], c.Transitions[0].When);
    }

    /// <summary>
    /// An object of null means that the fault belongs to the controller as a whole or to no named
    /// part. Fields inside lists carry their index, as in events[0].frame. The frame 2147483648 is
    /// one more than an int can hold and must still give the ordinary range message. Some rows
    /// write the whole JSON themselves, because Controller can't replace "states", "default" or the
    /// list around the transitions.
    /// </summary>
    public static TheoryData<string, string, string?, string?, string> Faults => new()
    {
        // case, controller, object, field, problem (a piece)
        { "event frame 1.5", Controller(run: "{\"sprite\":\"run\",\"events\":[{\"frame\":1.5,\"call\":\"Step\"}]}"), "run", "events[0].frame", "expected a frame number from 0 to 255, got 1.5" },
        { "event frame 2^31", Controller(run: "{\"sprite\":\"run\",\"events\":[{\"frame\":2147483648,\"call\":\"Step\"}]}"), "run", "events[0].frame", "got 2147483648" },
        { "event frame missing", Controller(run: "{\"sprite\":\"run\",\"events\":[{\"call\":\"Step\"}]}"), "run", "events[0].frame", "missing" },
        { "event call a number", Controller(run: "{\"sprite\":\"run\",\"events\":[{\"frame\":0,\"call\":7}]}"), "run", "events[0].call", "expected a text, got 7" },
        { "events an object", Controller(run: "{\"sprite\":\"run\",\"events\":{}}"), "run", "events", "expected a list" },
        { "an event a number", Controller(run: "{\"sprite\":\"run\",\"events\":[3]}"), "run", "events[0]", "an event is" },
        { "speed \"fast\"", Controller(run: "{\"sprite\":\"run\",\"speed\":\"fast\"}"), "run", "speed", "expected a number from 0 to 100, got \"fast\"" },
        { "speed negative", Controller(run: "{\"sprite\":\"run\",\"speed\":-1}"), "run", "speed", "got -1" },
        { "sprite a list", Controller(run: "{\"sprite\":[\"run\"]}"), "run", "sprite", "expected a text" },
        { "a state a number", Controller(run: "5"), "run", null, "a state must be an object" },
        { "when null", Controller(transition: "{\"from\":\"idle\",\"to\":\"run\",\"when\":null}"), "transitions[0]", "when", "expected an object" },
        { "a when value null", Controller(transition: "{\"from\":\"idle\",\"to\":\"run\",\"when\":{\"Walk\":null}}"), "transitions[0]", "when.Walk", "expected true or false, got null" },
        { "exitTime \"yes\"", Controller(transition: "{\"from\":\"idle\",\"to\":\"run\",\"exitTime\":\"yes\"}"), "transitions[0]", "exitTime", "expected true or false" },
        { "to a number", Controller(transition: "{\"from\":\"idle\",\"to\":3}"), "transitions[0]", "to", "unknown state 3" },
        { "from an object", Controller(transition: "{\"from\":{},\"to\":\"run\"}"), "transitions[0]", "from", "unknown state {}" },
        { "trigger a bool", Controller(transition: "{\"to\":\"run\",\"trigger\":true}"), "transitions[0]", "trigger", "unknown trigger true" },
        { "a transition a text", Controller(transition: "\"run\""), "transitions[0]", null, "a transition must be an object" },
        { "transitions an object", "{\"states\":{\"idle\":{\"sprite\":\"idle\"}},\"transitions\":{\"x\":1}}", null, "transitions", "expected a list" },
        { "parameters a list", Controller(parameters: "[\"Walk\"]"), null, "parameters", "expected an object" },
        { "a parameter null", Controller(parameters: "{\"Walk\":null}"), "Walk", "parameters", "not null" },
        { "states a list", "{\"states\":[{\"sprite\":\"idle\"}]}", null, "states", "needs an object of at least one state" },
        { "default a number", "{\"default\":1,\"states\":{\"idle\":{\"sprite\":\"idle\"}}}", null, "default", "unknown state 1" },
        { "the root a list", "[]", null, null, "must be a JSON object" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Values_of_the_wrong_kind_are_content_errors(string name, string json, string? obj, string? field, string problem)
    {
        // Record.Exception returns null when nothing is thrown, so a fault that is accepted fails
        // at the type check on the next line.
        var e = Record.Exception(() => AnimatorLoader.Parse(JsonNode.Parse(json)!, File));
        // IsType wants exactly this type. An InvalidOperationException or FormatException escaping
        // from the JSON reader would fail here.
        var ce = Assert.IsType<ContentException>(e);
        // Compares the three parts of the location in one go and puts the case name and the full
        // message in the failure, since the JSON alone is hard to tell apart in a test list.
        Assert.True((File, obj, field) == (ce.File, ce.ObjectName, ce.Field), name + ": " + ce.Message);
        // Only a piece of the problem is matched, so the rest of the wording can change freely.
        Assert.Contains(problem, ce.Problem);
    }
}
