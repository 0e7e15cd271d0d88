using System.Numerics;
using System.Text.Json.Nodes;

namespace Skyhop.Engine.Content;

/// <summary>
/// A stored object template (characters, pickups, the level's interface): a JSON tree of objects with
/// components and their field values. Instantiated into the running scene by the builder.
/// </summary>
public sealed class Template
{
    public string Key { get; }
    public string File { get; }
    internal JsonObject Root { get; }
    internal ContentLibrary Library { get; }

    internal Template(string key, string file, JsonObject root, ContentLibrary library)
    {
        Key = key; File = file; Root = root; Library = library;
    }

    /// <summary>Creates a copy in the active scene at a world position and rotation (degrees).</summary>
    public GameObject Instantiate(Runtime rt, Vector3 position, float rotation = 0, Transform? parent = null)
    {
        var builder = new ObjectBuilder(rt, Library);
        var go = builder.Build(this, parent, rt.Scenes.Active);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        builder.ResolveReferences();
        rt.Activate(go);
        return go;
    }

    public override string ToString() => Key;
}
