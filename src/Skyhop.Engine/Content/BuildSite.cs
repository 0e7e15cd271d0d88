namespace Skyhop.Engine.Content;

/// <summary>Where a value is being set: the file, the template's root, the object being configured
/// ("#self") and the name faults give it. While a plan is made there is no object yet.</summary>
internal sealed record BuildSite(string File, GameObject Root, GameObject Self, string ObjectName)
{
    public static BuildSite Planning(string file, string objectName) => new(file, null!, null!, objectName);

    /// <summary>The same place, for a value written in <paramref name="file"/> (a template's base, the node placing a template).</summary>
    public BuildSite In(string file) => file == File ? this : this with { File = file };
}
