using System.Numerics;
using System.Text.Json.Nodes;

namespace Skyhop.Engine.Content;

/// <summary>
/// What building one object of a template takes, worked out from its JSON the first time it is built and
/// reused for every copy: its settings, its components with their field values already converted (numbers,
/// texts, vectors, colours, templates), and what must still be done per copy (lists, references, event
/// hooks). A level of ten thousand coins reads the coin's JSON once.
/// </summary>
internal sealed class NodePlan
{
    public string Name = "Object";
    public string? Tag;
    public int? Layer;
    public bool? Active;
    public Vector3? Position, Scale;
    public float? Rotation;
    public Vector2? Size;
    public ComponentPlan[] Components = Array.Empty<ComponentPlan>();
    public JsonObject[] Children = Array.Empty<JsonObject>();

    /// <summary>A node that places another template: that template merged with this node's settings.</summary>
    public JsonObject? Merged;
    public string? MergedKey, MergedFile;
    /// <summary>The file that placed the template, and the one that wrote the overrides set on it.</summary>
    public string? PlacedIn, OverridesFile;
    public JsonObject? Overrides;
}
