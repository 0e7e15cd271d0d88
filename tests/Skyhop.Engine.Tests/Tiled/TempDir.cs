/*
 * Creates a uniquely named folder per instance and deletes it with its contents on disposal.
 */
namespace Skyhop.Engine.Tests.Tiled;

/// <summary>A scratch folder for fixtures that live in several files (external tilesets, templates).</summary>
sealed class TempDir : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("skyhop-tiled-").FullName;

    public string Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        // Lets callers write nested names such as tiles/bad.tsj directly.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public string Full(string relative) => Path.GetFullPath(Path.Combine(Root, relative));

    public void Dispose()
    {
        // A failed delete must not fail the test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
