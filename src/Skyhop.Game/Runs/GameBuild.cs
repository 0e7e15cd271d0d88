using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Skyhop.Game;

/// <summary>
/// What a run has to be played with to come out the same again: this build's code and the content's files.
/// A run of another build or other content is refused rather than played, since the same inputs may do
/// something else there.
/// </summary>
public static class GameBuild
{
    /// <summary>
    /// This build: the code of the engine, the game and the physics library (by their modules' ids, which
    /// a rebuild of changed code changes) and the runtime and platform it runs on, whose maths library the
    /// floating point of a run depends on.
    /// </summary>
    public static string Id { get; } = ComputeId();

    static string ComputeId()
    {
        var s = new StringBuilder();
        foreach (var t in new[] { typeof(Engine.Runtime), typeof(GameSession), typeof(nkast.Aether.Physics2D.Dynamics.World) })
            s.Append(t.Assembly.ManifestModule.ModuleVersionId.ToString("N")).Append(';');
        s.Append(RuntimeInformation.RuntimeIdentifier).Append(';').Append(RuntimeInformation.FrameworkDescription);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(s.ToString())).AsSpan(0, 16));
    }

    /// <summary>The folder the Tiled editor's pictures are made into: not content the game reads.</summary>
    const string EditorImages = "tiled-images";

    /// <summary>A hash of every file of the content folder, by its path in the folder and its bytes.</summary>
    public static string ContentHash(string contentDir)
    {
        var root = Path.GetFullPath(contentDir);
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith(EditorImages + "/", StringComparison.Ordinal))
            .OrderBy(f => f, StringComparer.Ordinal);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[8];
        foreach (var f in files)
        {
            var bytes = File.ReadAllBytes(Path.Combine(root, f));
            hash.AppendData(Encoding.UTF8.GetBytes(f + "\n"));
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(length, bytes.Length);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset().AsSpan(0, 16));
    }
}
