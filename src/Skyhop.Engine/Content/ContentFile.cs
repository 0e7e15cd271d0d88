namespace Skyhop.Engine.Content;

/// <summary>Reading a content file as text: a file that cannot be read, or is too large to be content, is a content error.</summary>
public static class ContentFile
{
    /// <summary>No content file of the game comes near this; a bigger one is a mistake, not a level.</summary>
    public const long MaxBytes = 16 * 1024 * 1024;

    /// <param name="path">Where the file is.</param>
    /// <param name="shownAs">How errors name it: relative to the content folder.</param>
    public static string ReadText(string path, string shownAs)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxBytes) throw TooLarge(shownAs, stream.Length);
            using var reader = new StreamReader(stream, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ContentException(shownAs, null, null, "the file does not exist", e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new ContentException(shownAs, null, null, "cannot read the file: permission denied", e);
        }
        catch (IOException e)
        {
            // The system's message names the file by its full path; the content folder's name is enough.
            throw new ContentException(shownAs, null, null, "cannot read the file: " + e.Message.Replace(Path.GetFullPath(path), shownAs, StringComparison.Ordinal), e);
        }
    }

    internal static ContentException TooLarge(string shownAs, long size) =>
        new(shownAs, null, null, "the file is " + size + " bytes; a content file is at most " + MaxBytes + " bytes");
}
