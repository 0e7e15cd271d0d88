namespace Skyhop.Engine.Content;

/// <summary>
/// Bad content: names the file, the object and the field so a level designer can find the fault.
/// The program prints <see cref="Exception.Message"/> as one line and exits non-zero.
/// </summary>
public sealed class ContentException : Exception
{
    public string File { get; }
    public string? ObjectName { get; }
    public string? Field { get; }
    public string Problem { get; }

    public ContentException(string file, string? objectName, string? field, string problem, Exception? inner = null)
        : base(Format(file, objectName, field, problem), inner)
    {
        File = file;
        ObjectName = objectName;
        Field = field;
        Problem = problem;
    }

    static string Format(string file, string? obj, string? field, string problem)
    {
        var s = "content error in " + file;
        if (!string.IsNullOrEmpty(obj)) s += ", object '" + obj + "'";
        if (!string.IsNullOrEmpty(field)) s += ", field '" + field + "'";
        return s + ": " + problem;
    }
}
